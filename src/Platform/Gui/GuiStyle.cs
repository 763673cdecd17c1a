namespace Splashfield.Platform.Gui;

/// <summary>How a GUI element looks: font size, colours, text alignment and padding. Styles are plain mutable objects; copy one with <see cref="Clone"/> before changing a shared default.</summary>
public sealed class GuiStyle
{
    /// <summary>Font size in pixels; 0 uses <see cref="Gui.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }
    public bool Bold { get; set; }
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Fill behind the element; fully transparent draws none.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;
    /// <summary>Fill while the pointer is over the element (buttons); null derives one from the background.</summary>
    public Color? HoverColor { get; set; }
    /// <summary>Fill while the element is held (buttons); null derives one from the background.</summary>
    public Color? ActiveColor { get; set; }
    public GuiAlignment Alignment { get; set; } = GuiAlignment.UpperLeft;
    /// <summary>Space between the rectangle's edges and the text, in pixels.</summary>
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool WordWrap { get; set; }
    /// <summary>Clip the text to the rectangle.</summary>
    public bool Clip { get; set; } = true;

    public float Padding
    {
        set => PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = value;
    }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    /// <summary>Grey translucent box, text centred along its top edge.</summary>
    public static GuiStyle Box => new()
    {
        BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.7f),
        Alignment = GuiAlignment.UpperCenter,
        Padding = 4,
        WordWrap = true,
    };

    /// <summary>Text only, upper-left, wrapped.</summary>
    public static GuiStyle Label => new() { WordWrap = true, Padding = 2 };

    public static GuiStyle Button => new()
    {
        BackgroundColor = new Color(0.25f, 0.25f, 0.28f, 0.9f),
        HoverColor = new Color(0.35f, 0.35f, 0.4f, 0.95f),
        ActiveColor = new Color(0.18f, 0.4f, 0.7f, 1f),
        Alignment = GuiAlignment.MiddleCenter,
        Padding = 4,
    };

    public static GuiStyle TextField => new()
    {
        BackgroundColor = new Color(0.05f, 0.05f, 0.05f, 0.9f),
        Alignment = GuiAlignment.MiddleLeft,
        Padding = 4,
    };

    public static GuiStyle Window => new()
    {
        BackgroundColor = new Color(0.12f, 0.12f, 0.14f, 0.95f),
        Alignment = GuiAlignment.UpperCenter,
        Padding = 6,
    };
}
