using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>
/// Half of the window's launch is compiling the start-up code. The runtime can note which methods a
/// launch compiled and, on the next launch, compile them on other cores ahead of the main thread,
/// which meanwhile creates the window and builds the scene. The note is a cache: it lives in the
/// user's cache folder, a missing or unreadable one only means this launch compiles as it goes
/// (and writes a new one), and it changes nothing about what runs.
/// </summary>
internal static class StartupJitProfile
{
    /// <summary>This executable's note: one per install folder, so two builds on one machine do not overwrite each other's.</summary>
    public static string FileName => FileNameFor(AppContext.BaseDirectory);

    internal static string FileNameFor(string baseDirectory) =>
        "window-startup-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(baseDirectory)))[..12] + ".jitprofile";
    public const string CacheDirVariable = "SPLASHFIELD_CACHE_DIR";

    /// <summary>$SPLASHFIELD_CACHE_DIR, else $XDG_CACHE_HOME (or ~/.cache) joined with the application's identifier; null without a home.</summary>
    public static string? DefaultFolder() =>
        Folder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string? Folder(Func<string, string?> variable, string? home)
    {
        var own = variable(CacheDirVariable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        // A relative XDG path is to be ignored, as the data folder does.
        var xdg = variable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, Application.Identifier);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", Application.Identifier);
    }

    /// <summary>Starts compiling ahead from the last launch's note in <paramref name="folder"/>, and noting this one; the folder used, or null when it cannot be.</summary>
    public static string? Start(string? folder)
    {
        if (folder is null) return null;
        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the launch is slower; nothing to tell the player.
            return null;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(FileName);
        return folder;
    }
}
