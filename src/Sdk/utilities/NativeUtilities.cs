using System.Globalization;
using Splashfield.Platform;

namespace com.brenlo.sdk.utilities;

/// <summary>
/// The installed package's version name and build number. On this platform the running
/// application reports them itself; the names stay those of the phone build callers know.
/// </summary>
public static class NativeUtilities
{
    public static string AppVersion => GetAndroidVersion() ?? string.Empty;

    public static string BuildNumber => GetAndroidBuildNumber() ?? string.Empty;

    /// <summary>The version name, or null when the application has none.</summary>
    public static string? GetAndroidVersion()
    {
        var version = Application.Version;
        return string.IsNullOrEmpty(version) ? null : version;
    }

    /// <summary>The build number as decimal text.</summary>
    public static string? GetAndroidBuildNumber() => Application.BuildNumber.ToString(CultureInfo.InvariantCulture);
}
