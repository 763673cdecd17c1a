using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// Builds UI from code: canvases, rectangles and ready-wired widgets, and finds nodes by name.
/// Every widget is an ordinary node with components, so screens can keep the references they need,
/// show and hide nodes with <see cref="Node.SetActive"/>, and change colours, alpha, scale and position.
/// </summary>
public static class Ui
{
    /// <summary>The rect transform of a node, added when missing.</summary>
    public static RectTransform RectOf(Node node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();

    /// <summary>A screen-wide layer scaled to a reference resolution.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var node = new Node(name);
        RectOf(node);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>Adds a canvas layer to an existing (usually persistent) node.</summary>
    public static Canvas AddCanvas(Node node, int sortOrder, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        RectOf(node);
        var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = referenceResolution;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty rectangle under a parent; stretched over it when asked.</summary>
    public static RectTransform CreateRect(string name, Node parent, bool stretch = false)
    {
        var node = new Node(name, parent.Transform);
        var rt = node.AddComponent<RectTransform>();
        if (stretch) rt.Stretch();
        return rt;
    }

    public static RectTransform CreateRect(string name, Component parent, bool stretch = false) => CreateRect(name, parent.Node, stretch);

    public static Image CreateImage(Node parent, string name, Color color, UiSprite? sprite = null, bool stretch = false)
    {
        var image = CreateRect(name, parent, stretch).Node.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(Node parent, string name, string text, float fontSize = 32, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool stretch = false)
    {
        var label = CreateRect(name, parent, stretch).Node.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: a background image taking touches, with a caption stretched over it.</summary>
    public static Button CreateButton(Node parent, string name, string caption, Color? background = null, Color? textColor = null, float fontSize = 32)
    {
        var image = CreateImage(parent, name, background ?? Color.White);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        CreateText(image.Node, "~text", caption, fontSize, textColor ?? Color.Black, TextAnchor.MiddleCenter, stretch: true).RichText = false;
        return button;
    }

    /// <summary>A button that flips between on and off, showing the given captions.</summary>
    public static Toggle CreateToggle(Node parent, string name, bool isOn, string onCaption = "True", string offCaption = "False",
        Color? background = null, Color? textColor = null, float fontSize = 32)
    {
        var image = CreateImage(parent, name, background ?? Color.Gray);
        var toggle = image.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        toggle.Label = CreateText(image.Node, "~text", offCaption, fontSize, textColor ?? Color.White, TextAnchor.MiddleCenter, stretch: true);
        toggle.OnCaption = onCaption;
        toggle.OffCaption = offCaption;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static InputField CreateInputField(Node parent, string name, ContentType contentType = ContentType.Standard,
        string placeholder = "", Color? background = null, Color? textColor = null, float fontSize = 32)
    {
        var image = CreateImage(parent, name, background ?? new Color(0, 0, 1));
        var field = image.Node.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.ContentType = contentType;
        var text = CreateText(image.Node, "~text", string.Empty, fontSize, textColor ?? Color.White, TextAnchor.MiddleCenter, stretch: true);
        text.RectTransform.Stretch(10, 0, 10, 0);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        var hint = CreateText(image.Node, "~placeholder", placeholder, fontSize, (textColor ?? Color.White).WithAlpha(0.5f), TextAnchor.MiddleCenter, stretch: true);
        hint.RectTransform.Stretch(10, 0, 10, 0);
        field.Placeholder = hint;
        field.Refresh();
        return field;
    }

    public static Dropdown CreateDropdown(Node parent, string name, IEnumerable<string> options, Color? background = null, Color? textColor = null, float fontSize = 32)
    {
        var image = CreateImage(parent, name, background ?? new Color(0, 0, 1));
        var dropdown = image.Node.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        var caption = CreateText(image.Node, "~caption", string.Empty, fontSize, textColor ?? Color.White, TextAnchor.MiddleCenter, stretch: true);
        caption.RichText = false;
        dropdown.CaptionText = caption;
        dropdown.SetOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A scroll view: a viewport that clips, and a content rectangle pinned to the viewport's top
    /// across its width (pivot at the top centre), as tall as its creator makes it.
    /// </summary>
    public static ScrollRect CreateScrollView(Node parent, string name, bool vertical = true, bool horizontal = false, Color? background = null)
    {
        var root = CreateImage(parent, name, background ?? Color.Clear, stretch: true);
        var viewport = CreateRect("~Viewport", root.Node, stretch: true);
        var content = CreateRect(name + "Content", viewport.Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var scroll = root.Node.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        if (viewport.Node.GetComponent<RectMask>() is null) viewport.Node.AddComponent<RectMask>();
        return scroll;
    }

    /// <summary>The first node with this name at or below the root, depth first, hidden ones included.</summary>
    public static Node? Find(Node root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
            if (Find(child.Node, name) is { } found) return found;
        return null;
    }

    public static T? Find<T>(Node root, string name) where T : class => Find(root, name)?.GetComponent<T>();

    /// <summary>The node at a slash-separated path of child names below the root ("Panel/Title").</summary>
    public static Node? FindPath(Node root, string path)
    {
        var t = root.Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t.Node;
    }
}
