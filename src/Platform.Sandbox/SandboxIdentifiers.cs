namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The install's identifiers as the stand-ins know them (the attribution and advertising ids, the
/// user id the game hands to the mediation network). A recording carries stand-ins for them, so the
/// digest of what the services received leaves their values out: a replay with other ids sends the
/// same things in the same order and keeps the same digest.
/// </summary>
internal static class SandboxIdentifiers
{
    // Shorter texts could be ordinary values ("0", "US"); every identifier here is far longer.
    private const int MinLength = 8;
    private const string Placeholder = "\u2039id\u203a";

    private static readonly object Lock = new();
    private static string[] _known = [];

    public static void Add(string? id)
    {
        if (id is not { Length: >= MinLength }) return;
        lock (Lock)
        {
            if (Array.IndexOf(_known, id) >= 0) return;
            _known = [.. _known, id];
        }
    }

    /// <summary><paramref name="text"/> with every known identifier replaced by one placeholder.</summary>
    public static string Mask(string text)
    {
        var known = Volatile.Read(ref _known);
        foreach (var id in known)
            if (text.Contains(id, StringComparison.Ordinal)) text = text.Replace(id, Placeholder, StringComparison.Ordinal);
        return text;
    }

    internal static void ResetState()
    {
        lock (Lock) _known = [];
    }
}
