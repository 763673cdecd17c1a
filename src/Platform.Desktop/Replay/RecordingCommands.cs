using System.Globalization;
using Splashfield.DevTools.Console;
using Splashfield.Platform;

namespace Splashfield.Desktop.Replay;

/// <summary>The console's commands for recordings: keep what just happened, to replay it later.</summary>
public static class RecordingCommands
{
    public const double KeptSeconds = 60;
    public const string Folder = "recordings";

    /// <summary>The file the last save wrote, or null.</summary>
    public static string? LastSaved { get; private set; }

    internal static void ResetState() => LastSaved = null;

    /// <summary>
    /// Saves the last 60 seconds as a recording in the data folder's recordings folder. Mid-run state
    /// cannot be written down faithfully, so the file holds the run from its start and marks the frame
    /// where the last 60 seconds begin.
    /// </summary>
    [InGameConsoleBindMethod("Save Last 60 s", "RECORDING")]
    public static void SaveLastMinute()
    {
        if (HostRecording.Recorder is not { } recorder || !recorder.KeepsInMemory)
        {
            Debug.LogError("This run keeps no recording to save (a headless run records only with --record, straight to its file).");
            return;
        }
        var name = "session-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + Platform.Replay.RecordingFormat.FileExtension;
        var path = Path.Combine(Application.PersistentDataPath, Folder, name);
        try
        {
            var mark = recorder.SaveRecent(path, KeptSeconds);
            LastSaved = path;
            Debug.Log($"Saved the run as a recording to {path}; the last {KeptSeconds:0} s begin at frame {mark}. Replay it with --replay \"{path}\".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not save the recording to {path}: {e.Message}");
        }
    }
}
