/*
 * Turns the text of the pop-up resource into a template that InGamePopups keeps and InGamePopup
 * instances are cloned from. The public Build parses the JSON into the private description classes
 * and logs one error and returns null if that fails; otherwise it hands the description to the
 * private Build, which creates the nodes and stores them in the pop-up's fields. Missing or
 * unusable values don't fail the build: each is replaced by a built-in default there. Title, body
 * and caption texts start empty because InGamePopup.ShowPopup fills them on each copy.
 */
using System.Numerics;
using System.Text.Json;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Popups;

/// <summary>
/// Builds the pop-up template from its resource: a small JSON description of the layer, the window,
/// the fonts and the example button. The result is a template node (outside every scene) that each
/// pop-up copies.
/// </summary>
internal static class InGamePopupTemplate
{
    /// <summary>
    /// Keys match in any letter case, and a key that matches no property is skipped silently, so a
    /// misspelt one just leaves the default in force.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The template described by <paramref name="json"/>; null (with one error line naming the resource) when it cannot be read.</summary>
    public static InGamePopup? Build(string? json, string resourceName)
    {
        if (json is null)
        {
            Debug.LogError($"Pop-up template '{resourceName}' is missing from the content folder.");
            return null;
        }
        TemplateDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<TemplateDescription>(json, Options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1. The message is cut at its first full
            // stop, which drops the path and position details the serializer appends.
            Debug.LogError($"Pop-up template '{resourceName}' is not valid JSON (line {e.LineNumber + 1}): {e.Message.Split('.')[0]}.");
            return null;
        }
        // Reached by the JSON literal null; empty text throws JsonException and is reported above
        // instead.
        if (description is null)
        {
            Debug.LogError($"Pop-up template '{resourceName}' is empty.");
            return null;
        }
        return Build(description);
    }

    private static InGamePopup Build(TemplateDescription d)
    {
        var root = Node.CreateTemplate("InGamePopup");
        // The pattern needs exactly two numbers, both above zero: [1080] or [0, 1920] both give
        // 1080 by 1920.
        var reference = d.ReferenceResolution is [var rw, var rh] && rw > 0 && rh > 0 ? new Vector2(rw, rh) : new Vector2(1080, 1920);
        var canvas = Ui.AddCanvas(root, d.SortOrder, reference, 0.5f);
        var popup = root.AddComponent<InGamePopup>();
        popup._canvas = canvas;
        // Title, body and example caption share this one instance, so the fallback
        // SetPopupTemplate inserts into the first text's font reaches them all. When it is null,
        // SetPopupTemplate assigns the default font.
        var font = d.Font?.ToFont();

        popup._bgBlocker = Ui.CreateImage(root, "~bgBlocker", ColorOr(d.Blocker, new Color(0, 0, 0, 0.65f)), stretch: true);

        var w = d.Window ?? new WindowDescription();
        var frame = Ui.CreateImage(root, "~popupWindow", ColorOr(w.Frame, Color.Black));
        popup._popupWindowRT = frame.RectTransform;
        popup._popupWindowRT.SizeDelta = new Vector2(Positive(w.Width, 920), Positive(w.Height, 1180));
        var background = Ui.CreateImage(frame.Node, "~popupWindowBG", ColorOr(w.Background, Color.White), stretch: true);
        // Insets of 6 on each side leave the frame image showing as a border around the
        // background.
        background.RectTransform.Stretch(6, 6, 6, 6);
        popup._popupWindowBG = background;
        // Zero is a valid padding here, so only negatives are corrected; an absent value is
        // already 40.
        var pad = Math.Max(0, w.Padding);

        var t = d.Title ?? new TextDescription { FontSize = 54 };
        var title = Ui.CreateText(background.Node, "~titleText", string.Empty, Positive(t.FontSize, 54), ColorOr(t.Color, Color.Black));
        var titleHeight = Positive(t.Height, 110);
        title.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Offsets run down from the top edge: with padding 40 and height 110 the title spans -150
        // to -40.
        title.RectTransform.OffsetMin = new Vector2(pad, -pad - titleHeight);
        title.RectTransform.OffsetMax = new Vector2(-pad, -pad);
        title.FontStyle = FontStyle.Bold;
        title.Font = font;
        popup._titleText = title;

        var b = d.Button ?? new ButtonDescription();
        var buttonHeight = Positive(b.Height, 120);
        var c = d.Content ?? new TextDescription { FontSize = 40 };
        var content = Ui.CreateText(background.Node, "~contentText", string.Empty, Positive(c.FontSize, 40), ColorOr(c.Color, Color.Black), TextAnchor.MiddleCenter);
        // Keeps the body clear of the title and the button row, with one padding between each.
        // With the defaults it starts 40 * 2 + 120 = 200 above the bottom and ends 40 * 2 + 110 =
        // 190 below the top.
        content.RectTransform.Stretch(pad, pad * 2 + buttonHeight, pad, pad * 2 + titleHeight);
        content.BestFit = true;
        content.MaxSize = content.FontSize;
        // Capped so the range never inverts: a body font size of 12 gives a minimum of 12, not 18.
        content.MinSize = Math.Min(Positive(c.MinSize, 18), content.MaxSize);
        content.HorizontalOverflow = HorizontalWrapMode.Wrap;
        content.Font = font;
        // Bodies may carry links; a press on one opens it through the platform's URL opener.
        content.Node.AddComponent<TextLinkHandler>();
        popup._contentText = content;

        var buttons = Ui.CreateRect("~buttonsField", background.Node);
        buttons.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        buttons.Pivot = new Vector2(0.5f, 0);
        buttons.OffsetMin = new Vector2(pad, pad);
        buttons.OffsetMax = new Vector2(-pad, pad + buttonHeight);
        var row = buttons.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Math.Max(0, b.Spacing);
        row.ChildControlWidth = row.ChildControlHeight = true;
        // Expansion makes the children share the row's whole width, which is why an empty rect
        // from InGamePopup.AddEmptyPlace can hold a button's place.
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        popup._buttonsField = buttons;

        var example = Ui.CreateButton(buttons.Node, "~exampleButton", string.Empty, ColorOr(b.Background, Color.Gray), ColorOr(b.TextColor, Color.White), Positive(b.FontSize, 44));
        if (example.Node.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Font = font;
        // Stays inactive as a pattern only; InGamePopup.AddButton clones it and activates the
        // clone.
        example.Node.SetActive(false);
        popup._exampleButtonObject = example;
        return popup;
    }

    /// <summary>
    /// An absent JSON number arrives as 0, so zero means "not set" and yields the fallback, as do
    /// negative, NaN and infinite values.
    /// </summary>
    private static float Positive(float value, float fallback) => value > 0 && float.IsFinite(value) ? value : fallback;

    /// <summary>
    /// A colour that does not parse falls back without a log line.
    /// </summary>
    private static Color ColorOr(string? hex, Color fallback) => Color.TryParseHex(hex, out var color) ? color : fallback;

    private sealed class TemplateDescription
    {
        // Above the developer console's layer: pop-ups are opened from its commands and must be seen at once.
        public int SortOrder { get; set; } = Canvas.AboveGuiSortOrder + 1;
        public float[]? ReferenceResolution { get; set; }
        public string? Blocker { get; set; }
        public WindowDescription? Window { get; set; }
        public FontDescription? Font { get; set; }
        public TextDescription? Title { get; set; }
        public TextDescription? Content { get; set; }
        public ButtonDescription? Button { get; set; }
    }

    /// <summary>
    /// Width and Height have no initializer because Positive replaces their zeros; Padding needs
    /// one because its zero is meaningful.
    /// </summary>
    private sealed class WindowDescription
    {
        public float Width { get; set; }
        public float Height { get; set; }
        public string? Background { get; set; }
        public string? Frame { get; set; }
        public float Padding { get; set; } = 40;
    }

    /// <summary>
    /// Shared by title and body, but Height is read only for the title and MinSize only for the
    /// body.
    /// </summary>
    private sealed class TextDescription
    {
        public float Height { get; set; }
        public float FontSize { get; set; }
        public float MinSize { get; set; }
        public string? Color { get; set; }
    }

    private sealed class ButtonDescription
    {
        public float Height { get; set; }
        public float Spacing { get; set; } = 24;
        public float FontSize { get; set; }
        public string? Background { get; set; }
        public string? TextColor { get; set; }
    }

    private sealed class FontDescription
    {
        public string? Regular { get; set; }
        public string? Bold { get; set; }
        public string? Italic { get; set; }
        public string? BoldItalic { get; set; }
        /// <summary>Font files tried, in order, for characters the faces lack (a script of their own, such as Hangul).</summary>
        public string[]? Fallbacks { get; set; }

        // A font of the template's own, so adding the Chinese fallback never changes the game's default font.
        public UiFont? ToFont()
        {
            // Without a regular face the other faces and the fallbacks are ignored too.
            if (string.IsNullOrEmpty(Regular)) return null;
            var font = new UiFont("InGamePopupFont", Regular)
            {
                BoldPath = Bold,
                ItalicPath = Italic,
                BoldItalicPath = BoldItalic,
            };
            foreach (var path in Fallbacks ?? [])
                if (!string.IsNullOrEmpty(path)) font.AddFallback(path == UiFont.KoreanFallback.RegularPath ? UiFont.KoreanFallback : new UiFont(Path.GetFileNameWithoutExtension(path), path));
            return font;
        }
    }
}
