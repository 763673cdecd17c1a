using System.Text.RegularExpressions;

namespace Splashfield.Report;

/// <summary>One JSON-lines file of a data folder: the live file or one of its rotated copies.</summary>
internal sealed record StreamFile(int FolderIndex, string Stream, string Path, int Rotation);

/// <summary>What the report reads from one data folder.</summary>
internal sealed record DataFolder(int Index, string Path, IReadOnlyList<StreamFile> Files, IReadOnlyList<string> Recordings);

/// <summary>Finds the stand-ins' files (live and rotated) and the recordings of each data folder.</summary>
internal static partial class DataFolders
{
    /// <summary>The stand-ins whose files the report reads, by the base name of their file.</summary>
    public static readonly string[] Streams = ["analytics", "gameanalytics", "attribution", "mediation", "anr", "crashes"];

    // The exact base name, then nothing or a rotation number: "analytics.2.jsonl" but never "gameanalytics.jsonl".
    [GeneratedRegex(@"^(?<base>[a-z]+)(\.(?<rot>[0-9]{1,4}))?\.jsonl$")]
    private static partial Regex FileName();

    public static DataFolder Scan(int index, string path)
    {
        var files = new List<StreamFile>();
        foreach (var file in Directory.EnumerateFiles(path, "*.jsonl"))
        {
            var m = FileName().Match(System.IO.Path.GetFileName(file));
            if (!m.Success || Array.IndexOf(Streams, m.Groups["base"].Value) < 0) continue;
            var rotation = m.Groups["rot"].Success ? int.Parse(m.Groups["rot"].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            files.Add(new StreamFile(index, m.Groups["base"].Value, System.IO.Path.GetFullPath(file), rotation));
        }
        // Oldest first inside a stream: the highest rotation number, down to the live file, so lines read in the order they were written.
        files.Sort((a, b) =>
        {
            var byStream = Array.IndexOf(Streams, a.Stream).CompareTo(Array.IndexOf(Streams, b.Stream));
            return byStream != 0 ? byStream : b.Rotation.CompareTo(a.Rotation);
        });
        var recordingsDir = System.IO.Path.Combine(path, "recordings");
        var recordings = Directory.Exists(recordingsDir)
            ? Directory.EnumerateFiles(recordingsDir, "*.sfrec").Select(System.IO.Path.GetFullPath).Order(StringComparer.Ordinal).ToList()
            : [];
        return new DataFolder(index, System.IO.Path.GetFullPath(path), files, recordings);
    }
}
