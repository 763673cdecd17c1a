namespace com.brenlo.sdk;

/// <summary>
/// Lengths of text the outside services accept. Longer text is cut before the SDK stores or sends
/// it: the services would drop it anyway, and a remote or configured value of any size must not
/// grow the stored data or the event files without bound.
/// </summary>
internal static class TextLimit
{
    /// <summary>Longest user-property value the analytics service keeps.</summary>
    public const int USER_PROPERTY_VALUE = 36;

    /// <summary>Longest text event parameter the analytics service keeps.</summary>
    public const int EVENT_TEXT_PARAMETER = 100;

    /// <summary>The text cut to at most <paramref name="maxLength"/> characters, never between the halves of a surrogate pair.</summary>
    public static string Cut(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxLength) return text;
        var length = maxLength;
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }
}
