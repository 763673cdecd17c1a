using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Popups;

/// <summary>
/// Modal message boxes for developer tools: each <see cref="ShowPopup(TitleInfo, ContentInfo, ButtonInfo, ButtonInfo[])"/> copies the current template
/// (loaded from the content folder on first use) and fills the copy.
/// </summary>
public static class InGamePopups
{
    public const string TemplateResource = "InGamePopups/InGamePopupTemplate";
    public const string ChineseFontResource = "InGamePopups/ChineseFont";

    private static InGamePopup? _currentTemplate;
    private static bool _defaultTemplateTried;

    /// <summary>The template new pop-ups copy; loads the shipped one on first use.</summary>
    public static InGamePopup? CurrentTemplate
    {
        get
        {
            if (_currentTemplate is null && !_defaultTemplateTried)
            {
                // Tried once: a broken resource is reported once, not on every pop-up.
                _defaultTemplateTried = true;
                SetPopupTemplate(InGamePopupTemplate.Build(Resources.LoadText(TemplateResource), TemplateResource), true);
            }
            return _currentTemplate;
        }
    }

    /// <summary>Shows a new pop-up over everything below the console; null when there is no template.</summary>
    public static InGamePopup? ShowPopup(string title_Text, Action<Text>? title_Styling, string content_Text, Action<Text>? content_Styling,
        ButtonInfo closeButton = default, params ButtonInfo[] buttons)
    {
        var template = CurrentTemplate;
        if (template is null) return null;
        var popup = Node.Instantiate(template);
        popup.Node.Name = "InGamePopup";
        Node.DontDestroyOnLoad(popup.Node);
        return popup.ShowPopup(title_Text, title_Styling, content_Text, content_Styling, closeButton, buttons);
    }

    public static InGamePopup? ShowPopup(TitleInfo title, ContentInfo content, ButtonInfo closeButton = default, params ButtonInfo[] buttons) =>
        ShowPopup(title.Text, title.Styling, content.Text, content.Styling, closeButton, buttons);

    /// <summary>
    /// Gives the template's unset text widgets the default font; with the flag, makes it current and adds
    /// the shipped Chinese font as the first fallback of its first text's font (once).
    /// </summary>
    public static void SetPopupTemplate(InGamePopup? inGamePopup, bool forceAddChineseFallbackFontOfThePackage)
    {
        if (inGamePopup is null)
        {
            Debug.LogError("Popup Template is NULL!");
            return;
        }
        var texts = inGamePopup.Node.GetComponentsInChildren<Text>(includeInactive: true);
        foreach (var text in texts) text.Font ??= UiFont.Default;
        if (!forceAddChineseFallbackFontOfThePackage) return;

        _currentTemplate = inGamePopup;
        if (texts.Count == 0 || texts[0].Font is not { } font) return;
        var chinese = UiFont.FromResource(ChineseFontResource);
        if (chinese is null)
        {
            Debug.LogWarning($"Font '{ChineseFontResource}' is missing from the content folder: pop-ups show Chinese text only where the default font's fallback has it.");
            return;
        }
        // First, so Chinese and Japanese keep its shapes; the template's own fallbacks (Hangul) come after.
        if (!font.Fallbacks.Contains(chinese)) font.Fallbacks.Insert(0, chinese);
    }

    internal static void ResetState()
    {
        _currentTemplate = null;
        _defaultTemplateTried = false;
    }
}
