using System.Globalization;
using DuckDB.NET.Data;

namespace Splashfield.Report;

/// <summary>
/// The data folders' JSON lines in an embedded DuckDB: one scan reads every file, the lines that are
/// not records are set aside with their file and line, and every figure of the report is a query
/// over the table of records (<see cref="ReportQueries"/>).
/// </summary>
internal sealed class ReportDatabase : IDisposable
{
    /// <summary>A line longer than this is refused as a record (and named); the scan itself keeps going.</summary>
    public const int MaxLineBytes = 8 << 20;

    private readonly DuckDBConnection _connection;

    public ReportDatabase()
    {
        _connection = new DuckDBConnection("DataSource=:memory:");
        _connection.Open();
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>What every stand-in writes, by the line's kind; anything else is an unknown event.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> KnownKinds = new Dictionary<string, string[]>
    {
        ["analytics"] = ["event", "user_property", "collection"],
        ["gameanalytics"] = ["initialize", "design", "ad"],
        ["attribution"] = ["start", "attribution", "event", "ad_revenue"],
        ["mediation"] = ["init", "initialized", "user_id", "metadata", "consent", "application_pause", "test_suite", "load", "loaded",
            "load_failed", "show_failed", "opened", "rewarded", "closed", "clicked", "banner", "impression", "ad_quality"],
        ["anr"] = ["stall"],
        ["crashes"] = ["exception", "log"],
    };

    /// <summary>A text as an SQL string literal: quotes doubled, so a file name can never end the literal.</summary>
    public static string Literal(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";

    public void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public List<object?[]> Rows(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Reads every file of <paramref name="folders"/> into the tables <c>files</c>, <c>bad_lines</c>,
    /// <c>ev</c> (the records, with their session) and <c>sessions</c>.
    /// </summary>
    public void Load(IReadOnlyList<DataFolder> folders, Progress progress)
    {
        Execute("CREATE TABLE folders (folder INTEGER, path VARCHAR, label VARCHAR, recordings VARCHAR[])");
        Execute("CREATE TABLE files (file_id INTEGER, folder INTEGER, stream VARCHAR, path VARCHAR, rotation INTEGER, bytes BIGINT, lines BIGINT, longest_line BIGINT)");
        Execute("CREATE TABLE known_kinds (stream VARCHAR, kind VARCHAR)");
        var labels = FolderLabels(folders);
        // One statement a table: a fleet has thousands of files.
        Execute("INSERT INTO folders VALUES " + string.Join(", ", folders.Select(folder =>
            $"({folder.Index}, {Literal(folder.Path)}, {Literal(labels[folder.Index])}, [{string.Join(", ", folder.Recordings.Select(Literal))}]::VARCHAR[])")));
        var all = folders.SelectMany(f => f.Files).ToList();
        var lineCounts = new (long Lines, long Longest)[all.Count];
        // The lines are counted while the scans run: only the check after them needs the counts.
        var counting = Task.Run(() => Parallel.For(0, all.Count, i => lineCounts[i] = CountLines(all[i].Path)));
        Execute("INSERT INTO known_kinds VALUES " + string.Join(", ", KnownKinds.SelectMany(k => k.Value.Select(kind => $"({Literal(k.Key)}, {Literal(kind)})"))));

        var bytes = all.Sum(f => Length(f.Path));
        progress.Step($"reading {all.Count} files ({Progress.Bytes(bytes)}) from {folders.Count} data folder{(folders.Count == 1 ? "" : "s")}");
        Execute("CREATE TABLE unreadable (file_id INTEGER, message VARCHAR)");
        Execute("CREATE TABLE rejects (scan_id UBIGINT, file_id UBIGINT, line UBIGINT, error_type VARCHAR, csv_line VARCHAR);"
            + "CREATE TABLE reject_scans (scan_id UBIGINT, file_id UBIGINT, file_path VARCHAR)");
        var paths = "[" + string.Join(", ", all.Select(f => Literal(f.Path))) + "]::VARCHAR[]";
        var byStream = Enumerable.Range(0, all.Count).GroupBy(i => all[i].Stream).ToList();

        // First as JSON lines typed by the fields the queries read: all of a stand-in's files in one parallel scan.
        var careful = new SortedSet<int>();
        foreach (var group in byStream)
        {
            try
            {
                progress.While(() => Execute(ReportQueries.FastScan(group.Key, group.Select(i => all[i].Path), paths, create: true)));
            }
            catch (DuckDBException)
            {
                // A line that is not such a record, or a file that cannot be read: find which files, one at a time
                // (the failed statement left nothing behind).
                Execute(ReportQueries.CreateLinesTable(group.Key));
                foreach (var i in group)
                {
                    try { Execute(ReportQueries.FastScan(group.Key, [all[i].Path], paths, create: false)); }
                    catch (DuckDBException) { careful.Add(i); }
                }
            }
        }
        Execute(ReportQueries.LinesView(byStream.Select(g => g.Key)));
        counting.GetAwaiter().GetResult();
        Execute("INSERT INTO files VALUES " + string.Join(", ", all.Select((f, i) =>
            $"({i}, {f.FolderIndex}, {Literal(f.Stream)}, {Literal(f.Path)}, {f.Rotation}, {Length(f.Path)}, {lineCounts[i].Lines}, {lineCounts[i].Longest})")));
        // Blank lines are left out of that scan, it takes lines longer than the text scan refuses, and a record of an
        // unknown kind or without its clock is a finding with its text: such files, and the ones it could not take, are
        // read again line by line.
        foreach (var row in Rows(ReportQueries.FilesToReadCarefully)) careful.Add(Convert.ToInt32(row[0], CultureInfo.InvariantCulture));
        if (careful.Count > 0)
        {
            progress.Step($"reading {careful.Count} file{(careful.Count == 1 ? "" : "s")} line by line: not every line is a record");
            var scans = 0;
            foreach (var group in careful.GroupBy(i => all[i].Stream))
            {
                Execute($"DELETE FROM {ReportQueries.LinesTable(group.Key)} WHERE file_id IN ({string.Join(", ", group)})");
                try
                {
                    progress.While(() => Execute(ReportQueries.CarefulScan(group.Key, ScanSource(group.Select(i => all[i].Path)), paths)));
                    KeepRejects(scans++);
                }
                catch (DuckDBException)
                {
                    // One file the scanner cannot take at all: read them one by one, and name the ones that fail.
                    foreach (var i in group)
                    {
                        try
                        {
                            Execute(ReportQueries.CarefulScan(group.Key, ScanSource([all[i].Path]), paths));
                            KeepRejects(scans++);
                        }
                        catch (DuckDBException e) { Execute($"INSERT INTO unreadable VALUES ({i}, {Literal(e.Message.Split('\n')[0])})"); }
                    }
                }
            }
        }
        progress.Step("checking lines");
        var withRejects = Convert.ToInt64(Scalar("SELECT count(*) FROM rejects"), CultureInfo.InvariantCulture) > 0;
        Execute(ReportQueries.Classify(withRejects));
        progress.Step("finding sessions");
        Execute(ReportQueries.Sessions);
    }

    // The refused lines of one scan, kept apart from the next scan's.
    private void KeepRejects(int scan) => Execute($"INSERT INTO rejects SELECT {scan}, file_id, line, error_type, csv_line FROM careful_rejects;"
        + $"INSERT INTO reject_scans SELECT {scan}, file_id, file_path FROM careful_scans;"
        + "DELETE FROM careful_rejects; DELETE FROM careful_scans");

    // Each line is one text column: a JSON line is checked by the query, not by the scanner, so a broken
    // line is a finding, not a failure. The files are read in the given order and the table keeps it.
    private static string ScanSource(IEnumerable<string> paths) => $"""
        read_csv([{string.Join(", ", paths.Select(Literal))}], columns = {"{"}'line': 'VARCHAR'{"}"}, delim = E'\x1f', quote = '', escape = '',
                 new_line = '\n', header = false, auto_detect = false, strict_mode = false, filename = true, max_line_size = {MaxLineBytes},
                 ignore_errors = true, store_rejects = true, rejects_table = 'careful_rejects', rejects_scan = 'careful_scans')
        """;

    // The lines of a file as the careful scan counts them (every newline, and a last line without one) and the
    // length of the longest in bytes. -1 where it cannot be read (the scans then name it).
    private static (long Lines, long Longest) CountLines(string path)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[1 << 20];
            long lines = 0, longest = 0, current = 0, offset = 0;
            int read;
            while ((read = RandomAccess.Read(file, buffer, offset)) > 0)
            {
                var rest = buffer.AsSpan(0, read);
                for (var end = rest.IndexOf((byte)'\n'); end >= 0; end = rest.IndexOf((byte)'\n'))
                {
                    longest = Math.Max(longest, current + end);
                    current = 0;
                    lines++;
                    rest = rest[(end + 1)..];
                }
                current += rest.Length;
                offset += read;
            }
            return current > 0 ? (lines + 1, Math.Max(longest, current)) : (lines, longest);
        }
        catch (IOException) { return (-1, 0); }
        catch (UnauthorizedAccessException) { return (-1, 0); }
    }

    // A file can go between listing and reading (a rotation, a broken link): the scan then names it.
    private static long Length(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // Short names for the folders: the folder's own name, with its parent's when two share one.
    private static Dictionary<int, string> FolderLabels(IReadOnlyList<DataFolder> folders)
    {
        var names = folders.ToDictionary(f => f.Index, f => Path.GetFileName(f.Path.TrimEnd(Path.DirectorySeparatorChar)));
        var clashes = names.Values.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        foreach (var f in folders)
            if (clashes.Contains(names[f.Index]))
                names[f.Index] = Path.GetFileName(Path.GetDirectoryName(f.Path.TrimEnd(Path.DirectorySeparatorChar)) ?? "") + "/" + names[f.Index];
        return names;
    }

    public static string Text(object? value) => value switch
    {
        null => "",
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        decimal m => m.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static double Number(object? value) => value switch
    {
        null => double.NaN,
        System.Numerics.BigInteger b => (double)b,
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => double.NaN,
    };
}
