using System.Numerics;
using ImGuiNET;

namespace Splashfield.Platform.Gui;

/// <summary>
/// Immediate-mode GUI for overlays and developer tools, called from <c>OnGUI</c>. Rectangles are
/// absolute screen pixels, origin top-left, y down; inside a scroll view or window they are
/// relative to its content. Controls are identified by call order, so draw them in the same order
/// every pass. Drawn with Dear ImGui; headless runs go through the same code without a renderer.
/// </summary>
public static class Gui
{
    internal static void ResetState()
    {
        DefaultFontSize = 16;
        Color = BackgroundColor = ContentColor = Color.White;
    }

    /// <summary>Font size of styles that leave <see cref="GuiStyle.FontSize"/> at 0.</summary>
    public static int DefaultFontSize { get; set; } = 16;

    /// <summary>Tint applied to everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;
    /// <summary>Tint applied to backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Tint applied to text.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>The last pass had a control under the pressed pointer, or one is held: keep game input away.</summary>
    public static bool WantsPointer => GuiPass.WantsPointer;
    /// <summary>A text field has the keyboard.</summary>
    public static bool WantsKeyboard => GuiPass.WantsKeyboard;
    /// <summary>False when Dear ImGui could not be loaded; the widgets then do nothing.</summary>
    public static bool IsAvailable => GuiPass.Available;
    /// <summary>True during the GUI pass, when the widgets may be called.</summary>
    public static bool InPass => GuiPass.InPass;

    /// <summary>Whether a screen point (bottom-left origin, as touches report) is on a control drawn in the last pass.</summary>
    public static bool IsPointerOverGui(Vector2 screenPoint) => GuiPass.IsOverGui(screenPoint);

    /// <summary>Size the text takes in the style, unwrapped.</summary>
    public static Vector2 CalcSize(string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Label;
        var size = FontSize(style);
        var font = GuiFonts.Pick(size, style.Bold);
        return GuiFonts.Measure(font, size, 0f, text ?? string.Empty) +
               new Vector2(style.PaddingLeft + style.PaddingRight, style.PaddingTop + style.PaddingBottom);
    }

    /// <summary>A filled rectangle.</summary>
    public static void DrawRect(GuiRect rect, Color color)
    {
        if (!GuiPass.RequirePass()) return;
        var r = ToScreen(rect);
        ImGui.GetWindowDrawList().AddRectFilled(r.Position, new Vector2(r.XMax, r.YMax), Pack(color * Color));
    }

    /// <summary>A background with text; takes no input.</summary>
    public static void Box(GuiRect rect, string? text, GuiStyle? style = null)
    {
        if (!GuiPass.RequirePass()) return;
        GuiPass.NextControlId();
        style ??= DefaultBox;
        var r = ToScreen(rect);
        var dl = ImGui.GetWindowDrawList();
        Fill(dl, r, style.BackgroundColor);
        DrawText(dl, r, text, style);
    }

    /// <summary>Text, wrapped by default; takes no input.</summary>
    public static void Label(GuiRect rect, string? text, GuiStyle? style = null)
    {
        if (!GuiPass.RequirePass()) return;
        GuiPass.NextControlId();
        style ??= DefaultLabel;
        var r = ToScreen(rect);
        var dl = ImGui.GetWindowDrawList();
        Fill(dl, r, style.BackgroundColor);
        DrawText(dl, r, text, style);
    }

    /// <summary>A button; true in the pass in which it is released over it after a press on it.</summary>
    public static bool Button(GuiRect rect, string? text, GuiStyle? style = null) => ButtonCore(rect, text, style, repeat: false);

    /// <summary>A button that is true in every pass while it is held.</summary>
    public static bool RepeatButton(GuiRect rect, string? text, GuiStyle? style = null) => ButtonCore(rect, text, style, repeat: true);

    private static bool ButtonCore(GuiRect rect, string? text, GuiStyle? style, bool repeat)
    {
        if (!GuiPass.RequirePass()) return false;
        var id = GuiPass.NextControlId();
        style ??= DefaultButton;
        var r = ToScreen(rect);
        var result = false;
        bool hovered = false, held = false;
        if (r.Width > 0 && r.Height > 0)
        {
            ImGui.SetCursorScreenPos(r.Position);
            ImGui.PushID(id);
            var clicked = ImGui.InvisibleButton("##button", r.Size);
            ImGui.PopID();
            hovered = ImGui.IsItemHovered();
            held = ImGui.IsItemActive();
            result = repeat ? held && ImGui.IsMouseDown(ImGuiMouseButton.Left) : clicked;
            GuiPass.AddBlocker(r);
        }
        var fill = held ? style.ActiveColor ?? Lighten(style.BackgroundColor, -0.1f)
            : hovered ? style.HoverColor ?? Lighten(style.BackgroundColor, 0.1f)
            : style.BackgroundColor;
        var dl = ImGui.GetWindowDrawList();
        Fill(dl, r, fill);
        DrawText(dl, r, text, style);
        return result;
    }

    /// <summary>A one-line text field; returns the text as edited in this pass.</summary>
    public static string TextField(GuiRect rect, string? text, GuiStyle? style = null, int maxLength = 1024)
    {
        text ??= string.Empty;
        if (!GuiPass.RequirePass()) return text;
        var id = GuiPass.NextControlId();
        style ??= DefaultTextField;
        var r = ToScreen(rect);
        if (r.Width <= 0 || r.Height <= 0) return text;
        var size = FontSize(style);
        var font = GuiFonts.Pick(size, style.Bold);
        ImGui.SetCursorScreenPos(r.Position);
        ImGui.PushFont(font);
        ImGui.SetWindowFontScale(size / font.FontSize);
        ImGui.PushStyleVar(ImGuiStyleVar.FramePadding, new Vector2(style.PaddingLeft, Math.Max(0f, (r.Height - size) / 2f)));
        ImGui.PushStyleColor(ImGuiCol.FrameBg, Pack(style.BackgroundColor * BackgroundColor * Color));
        ImGui.PushStyleColor(ImGuiCol.FrameBgHovered, Pack(Lighten(style.BackgroundColor, 0.05f) * BackgroundColor * Color));
        ImGui.PushStyleColor(ImGuiCol.FrameBgActive, Pack(Lighten(style.BackgroundColor, 0.1f) * BackgroundColor * Color));
        ImGui.PushStyleColor(ImGuiCol.Text, Pack(style.TextColor * ContentColor * Color));
        ImGui.SetNextItemWidth(r.Width);
        // A font taller than the field is cut to the field, as every other widget is.
        ImGui.PushClipRect(r.Position, new Vector2(r.XMax, r.YMax), true);
        ImGui.PushID(id);
        var value = text;
        ImGui.InputText("##field", ref value, (uint)Math.Max(1, Math.Max(maxLength, text.Length)) + 1);
        ImGui.PopID();
        ImGui.PopClipRect();
        ImGui.PopStyleColor(4);
        ImGui.PopStyleVar();
        ImGui.SetWindowFontScale(1f);
        ImGui.PopFont();
        GuiPass.AddBlocker(r);
        return value.Length > maxLength ? value[..maxLength] : value;
    }

    /// <summary>
    /// Starts a clipped, scrollable area at <paramref name="position"/> whose content is
    /// <paramref name="viewRect"/>; returns the scroll position after this pass's wheel and drags.
    /// Close it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(GuiRect position, Vector2 scrollPosition, GuiRect viewRect,
        bool alwaysShowHorizontal = false, bool alwaysShowVertical = false, float scrollbarWidth = 12f)
    {
        if (!GuiPass.RequirePass()) return scrollPosition;
        var id = GuiPass.NextControlId();
        var r = ToScreen(position);
        var size = new Vector2(Math.Max(1f, r.Width), Math.Max(1f, r.Height));
        ImGui.SetCursorScreenPos(r.Position);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        ImGui.PushStyleVar(ImGuiStyleVar.ScrollbarSize, Math.Max(1f, scrollbarWidth));
        ImGui.SetNextWindowContentSize(viewRect.Size);
        var stored = GuiPass.GetScroll(id);
        if (float.IsNaN(stored.X) || stored != scrollPosition) ImGui.SetNextWindowScroll(scrollPosition);
        var flags = ImGuiWindowFlags.NoSavedSettings;
        if (alwaysShowHorizontal) flags |= ImGuiWindowFlags.AlwaysHorizontalScrollbar;
        else if (viewRect.Width > position.Width) flags |= ImGuiWindowFlags.HorizontalScrollbar;
        if (alwaysShowVertical) flags |= ImGuiWindowFlags.AlwaysVerticalScrollbar;
        ImGui.BeginChild(0x5F000000u + (uint)id, size, false, flags);
        // Touch screens scroll by dragging the content itself.
        if (ImGui.IsWindowHovered() && ImGui.IsMouseDragging(ImGuiMouseButton.Left) && !ImGui.IsAnyItemActive())
        {
            var delta = ImGui.GetIO().MouseDelta;
            ImGui.SetScrollX(ImGui.GetScrollX() - delta.X);
            ImGui.SetScrollY(ImGui.GetScrollY() - delta.Y);
        }
        var current = new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY());
        GuiPass.SetScroll(id, current);
        GuiPass.PushContainer(new GuiContainer(false, ImGui.GetWindowPos() - current - viewRect.Position, id));
        GuiPass.AddBlocker(r);
        return current;
    }

    public static void EndScrollView()
    {
        if (!GuiPass.RequirePass()) return;
        if (!GuiPass.PopContainer(window: false))
            throw new InvalidOperationException("EndScrollView without a matching BeginScrollView.");
    }

    /// <summary>
    /// A window at <paramref name="rect"/> with an optional title bar; <paramref name="draw"/> draws
    /// its content with rectangles relative to the window's top-left. Returns the window's rectangle.
    /// </summary>
    public static GuiRect Window(int id, GuiRect rect, Action<int> draw, string? title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (!GuiPass.RequirePass()) return rect;
        GuiPass.NextControlId();
        style ??= DefaultWindow;
        var r = ToScreen(rect);
        ImGui.SetNextWindowPos(r.Position, ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(Math.Max(1f, r.Width), Math.Max(1f, r.Height)), ImGuiCond.Always);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowMinSize, Vector2.One);
        ImGui.PushStyleColor(ImGuiCol.WindowBg, Pack(style.BackgroundColor * BackgroundColor * Color));
        var flags = ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoCollapse |
                    ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoScrollbar | ImGuiWindowFlags.NoScrollWithMouse;
        if (string.IsNullOrEmpty(title)) flags |= ImGuiWindowFlags.NoTitleBar;
        var visible = ImGui.Begin(WindowLabel(title, id), flags);
        ImGui.PopStyleColor();
        ImGui.PopStyleVar(2);
        GuiPass.PushContainer(new GuiContainer(true, r.Position, 0));
        GuiPass.AddBlocker(r);
        try
        {
            if (visible) draw(id);
        }
        finally
        {
            GuiPass.PopContainer(window: true);
        }
        return rect;
    }

    // Windows without a title are drawn every frame by overlays; their labels are made once.
    private static readonly Dictionary<int, string> UntitledWindowLabels = new();

    private static string WindowLabel(string? title, int id)
    {
        if (!string.IsNullOrEmpty(title)) return $"{title}##GuiWindow{id}";
        if (!UntitledWindowLabels.TryGetValue(id, out var label))
            UntitledWindowLabels[id] = label = $"##GuiWindow{id}";
        return label;
    }

    // ---- drawing helpers -----------------------------------------------------------------------

    private static readonly GuiStyle DefaultBox = GuiStyle.Box;
    private static readonly GuiStyle DefaultLabel = GuiStyle.Label;
    private static readonly GuiStyle DefaultButton = GuiStyle.Button;
    private static readonly GuiStyle DefaultTextField = GuiStyle.TextField;
    private static readonly GuiStyle DefaultWindow = GuiStyle.Window;

    private static float FontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Math.Max(1, DefaultFontSize);

    private static GuiRect ToScreen(GuiRect rect) => rect.Offset(GuiPass.Origin);

    private static uint Pack(Color c) =>
        ImGui.ColorConvertFloat4ToU32(new Vector4(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f)));

    private static Color Lighten(Color c, float by) => c.A <= 0f ? c : new Color(c.R + by, c.G + by, c.B + by, c.A);

    private static void Fill(ImDrawListPtr dl, GuiRect r, Color color)
    {
        var c = color * BackgroundColor * Color;
        if (c.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        dl.AddRectFilled(r.Position, new Vector2(r.XMax, r.YMax), Pack(c));
    }

    private static void DrawText(ImDrawListPtr dl, GuiRect r, string? text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var color = style.TextColor * ContentColor * Color;
        if (color.A <= 0f) return;
        var size = FontSize(style);
        var font = GuiFonts.Pick(size, style.Bold);
        var inner = new GuiRect(r.X + style.PaddingLeft, r.Y + style.PaddingTop,
            Math.Max(0f, r.Width - style.PaddingLeft - style.PaddingRight), Math.Max(0f, r.Height - style.PaddingTop - style.PaddingBottom));
        var wrap = style.WordWrap && inner.Width > 0 ? inner.Width : 0f;
        var extent = GuiFonts.Measure(font, size, wrap, text);
        var x = style.Alignment switch
        {
            GuiAlignment.UpperCenter or GuiAlignment.MiddleCenter or GuiAlignment.LowerCenter => inner.X + (inner.Width - extent.X) / 2f,
            GuiAlignment.UpperRight or GuiAlignment.MiddleRight or GuiAlignment.LowerRight => inner.XMax - extent.X,
            _ => inner.X,
        };
        var y = style.Alignment switch
        {
            GuiAlignment.MiddleLeft or GuiAlignment.MiddleCenter or GuiAlignment.MiddleRight => inner.Y + (inner.Height - extent.Y) / 2f,
            GuiAlignment.LowerLeft or GuiAlignment.LowerCenter or GuiAlignment.LowerRight => inner.YMax - extent.Y,
            _ => inner.Y,
        };
        if (style.Clip) dl.PushClipRect(r.Position, new Vector2(r.XMax, r.YMax), true);
        GuiFonts.Draw(dl, font, size, new Vector2(MathF.Round(x), MathF.Round(y)), Pack(color), text, wrap);
        if (style.Clip) dl.PopClipRect();
    }
}
