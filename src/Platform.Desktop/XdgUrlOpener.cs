using System.Diagnostics;
using Debug = Splashfield.Platform.Debug;

namespace Splashfield.Desktop;

/// <summary>Opens addresses with xdg-open, passing the address as one argument and never through a shell.</summary>
public static class XdgUrlOpener
{
    public static bool Open(Uri uri)
    {
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogError($"Could not start xdg-open: {e.Message}");
            return false;
        }
    }
}
