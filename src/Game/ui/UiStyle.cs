using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The look every screen shares: a bright palette, bold rounded shapes and big type. Shapes come
/// from the game's interface images; when a file is missing a plain rounded shape is drawn in code
/// so a screen never comes up empty.
/// </summary>
public static class UiStyle
{
    /// <summary>Layout units of every screen; the canvas scales them to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(720, 1280);

    public static readonly Color Sky = Hex("#4CC9F0");
    public static readonly Color Blue = Hex("#3A86FF");
    public static readonly Color Violet = Hex("#8338EC");
    public static readonly Color Pink = Hex("#FF006E");
    public static readonly Color Orange = Hex("#FB8500");
    public static readonly Color Yellow = Hex("#FFBE0B");
    public static readonly Color Green = Hex("#2EC47A");
    public static readonly Color Red = Hex("#EF233C");
    public static readonly Color Ink = Hex("#2B2D42");
    public static readonly Color Muted = Hex("#8D99AE");
    public static readonly Color Cream = Hex("#FFF8EC");
    public static readonly Color Soft = Hex("#EAF4FF");
    public static readonly Color Shade = new(0.08f, 0.1f, 0.2f, 0.55f);
    public static readonly Color Veil = new(0.11f, 0.13f, 0.26f, 0.72f);

    private static readonly Dictionary<string, UiSprite?> Sprites = new(StringComparer.Ordinal);

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>Rounded button face with a built-in drop shadow (tint it with <see cref="Graphic.Color"/>).</summary>
    public static UiSprite Button => Load("ui/button", new Vector4(44, 52, 44, 44)) ?? Generated("rounded-button", 128, 40, 10);
    /// <summary>Rounded flat panel.</summary>
    public static UiSprite Panel => Load("ui/panel", new Vector4(36, 36, 36, 36)) ?? Generated("rounded-panel", 96, 32, 0);
    public static UiSprite Circle => Load("ui/circle", Vector4.Zero) ?? Generated("circle", 128, 64, 0);
    /// <summary>A fully rounded pill for bars and tracks (a circle stretched by 9-slicing).</summary>
    public static UiSprite Pill => Load("ui/circle", new Vector4(63, 63, 63, 63), "pill") ?? Generated("pill", 128, 63, 0, sliced: true);

    /// <summary>An icon of the game's content by resource path ("ui/gear", "skins/icon_2"); null when missing.</summary>
    public static UiSprite? Icon(string? resourcePath) => string.IsNullOrEmpty(resourcePath) ? null : Load(resourcePath, Vector4.Zero);

    private static UiSprite? Load(string resourcePath, Vector4 border, string? key = null)
    {
        var cacheKey = key ?? resourcePath;
        lock (Sprites)
        {
            if (Sprites.TryGetValue(cacheKey, out var known)) return known;
            UiSprite? sprite = null;
            var file = Resources.Locate(resourcePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".png");
            if (file is not null)
            {
                var texture = Texture2D.FromFile(file);
                if (texture.Width > 0 && texture.Height > 0)
                    sprite = new UiSprite((object)texture, texture.Width, texture.Height) { Name = cacheKey, Border = border };
            }
            Sprites[cacheKey] = sprite;
            return sprite;
        }
    }

    // A white rounded rectangle (or circle) with soft edges; a shadow band at the bottom when asked.
    private static UiSprite Generated(string name, int size, float radius, int shadow, bool sliced = true)
    {
        lock (Sprites)
        {
            if (Sprites.TryGetValue(name, out var known) && known is not null) return known;
            var texture = new Texture2D(size, size) { Name = name };
            var pixels = new Color32[size * size];
            var faceBottom = shadow;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var face = Coverage(x + 0.5f, y + 0.5f, 0, faceBottom, size, size, radius);
                    var drop = shadow > 0 ? Coverage(x + 0.5f, y + 0.5f, 0, 0, size, size - shadow, radius) : 0f;
                    var c = face > 0 ? new Color(1, 1, 1, face) : new Color(0.72f, 0.74f, 0.8f, drop);
                    pixels[y * size + x] = (Color32)c;
                }
            texture.SetPixels(pixels);
            texture.Apply();
            var b = sliced ? radius + shadow : 0;
            var sprite = new UiSprite((object)texture, size, size) { Name = name, Border = new Vector4(b, b, b, b) };
            Sprites[name] = sprite;
            return sprite;
        }
    }

    private static float Coverage(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        var cx = Math.Clamp(px, x0 + r, x1 - r);
        var cy = Math.Clamp(py, y0 + r, y1 - r);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

    internal static void ResetState()
    {
        lock (Sprites) Sprites.Clear();
    }

    // ---- building blocks ---------------------------------------------------------------------

    /// <summary>A rectangle anchored at one point of its parent (anchor = pivot), placed and sized in layout units.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>A bold label that does not take touches; one line that shrinks to fit unless it may wrap.</summary>
    public static Text Label(Node parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var label = Ui.CreateText(parent, name, text, size, color, alignment);
        label.FontStyle = FontStyle.Bold;
        label.RichText = false;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.BestFit = true;
        label.MaxSize = size;
        label.MinSize = Math.Max(10, size * 0.5f);
        return label;
    }

    /// <summary>A label stretched over its parent (captions inside buttons and pills).</summary>
    public static Text Caption(Node parent, string text, float size, Color color, float inset = 12, bool wrap = false)
    {
        var label = Label(parent, "~caption", text, size, color, wrap: wrap);
        label.RectTransform.Stretch(inset, 6, inset, 6);
        return label;
    }

    public static Image Shape(Node parent, string name, UiSprite sprite, Color color, bool raycast = false)
    {
        var image = Ui.CreateImage(parent, name, color, sprite);
        image.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image IconImage(Node parent, string name, UiSprite? sprite, Color color)
    {
        var image = Ui.CreateImage(parent, name, color, sprite);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A big rounded button: coloured face, bold caption and an optional icon on the left.</summary>
    public static Button PushButton(Node parent, string name, string caption, Color face, float fontSize = 44, UiSprite? icon = null)
    {
        var image = Shape(parent, name, Button, face, raycast: true);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        var text = Caption(image.Node, caption, fontSize, Color.White);
        if (icon is not null)
        {
            var glyph = IconImage(image.Node, "~icon", icon, Color.White);
            glyph.RectTransform.AnchorMin = new Vector2(0, 0.5f);
            glyph.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            glyph.RectTransform.Pivot = new Vector2(0, 0.5f);
            glyph.RectTransform.AnchoredPosition = new Vector2(26, 4);
            glyph.RectTransform.SizeDelta = new Vector2(fontSize * 1.3f, fontSize * 1.3f);
            text.RectTransform.Stretch(26 + fontSize * 1.3f + 8, 10, 20, 4);
        }
        else text.RectTransform.Stretch(16, 10, 16, 4);
        return button;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button RoundButton(Node parent, string name, UiSprite? icon, Color face, float size)
    {
        var image = Shape(parent, name, Circle, face, raycast: true);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        var glyph = IconImage(image.Node, "~icon", icon, Color.White);
        glyph.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        return button;
    }

    /// <summary>A node that fades and scales as a whole (what the screens' animations drive).</summary>
    public static CanvasGroup Group(RectTransform rt)
    {
        var g = rt.Node.GetComponent<CanvasGroup>() ?? rt.Node.AddComponent<CanvasGroup>();
        return g;
    }
}
