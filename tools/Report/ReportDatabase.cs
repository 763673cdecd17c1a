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
        Execute("CREATE TABLE files (file_id INTEGER, folder INTEGER, stream VARCHAR, path VARCHAR, rotation INTEGER, bytes BIGINT)");
        Execute("CREATE TABLE known_kinds (stream VARCHAR, kind VARCHAR)");
        var labels = FolderLabels(folders);
        foreach (var folder in folders)
        {
            var recordings = "[" + string.Join(", ", folder.Recordings.Select(Literal)) + "]::VARCHAR[]";
            Execute($"INSERT INTO folders VALUES ({folder.Index}, {Literal(folder.Path)}, {Literal(labels[folder.Index])}, {recordings})");
        }
        var all = folders.SelectMany(f => f.Files).ToList();
        for (var i = 0; i < all.Count; i++)
        {
            var f = all[i];
            Execute($"INSERT INTO files VALUES ({i}, {f.FolderIndex}, {Literal(f.Stream)}, {Literal(f.Path)}, {f.Rotation}, {Length(f.Path)})");
        }
        foreach (var (stream, kinds) in KnownKinds)
            foreach (var kind in kinds)
                Execute($"INSERT INTO known_kinds VALUES ({Literal(stream)}, {Literal(kind)})");

        var bytes = all.Sum(f => Length(f.Path));
        progress.Step($"reading {all.Count} files ({Progress.Bytes(bytes)}) from {folders.Count} data folder{(folders.Count == 1 ? "" : "s")}");
        Execute("CREATE TABLE unreadable (file_id INTEGER, message VARCHAR)");
        var paths = "[" + string.Join(", ", all.Select(f => Literal(f.Path))) + "]::VARCHAR[]";
        try
        {
            progress.While(() => Execute(ReportQueries.ScanLines(ScanSource(all.Select(f => f.Path)), "CREATE TABLE lines AS", paths)));
        }
        catch (DuckDBException)
        {
            // One file the scanner cannot take at all: read them one by one, and name the ones that fail.
            Execute("DROP TABLE IF EXISTS lines; DROP TABLE IF EXISTS rejects; DROP TABLE IF EXISTS reject_scans");
            Execute("CREATE TABLE kept_rejects (scan_id UBIGINT, file_id UBIGINT, line UBIGINT, error_type VARCHAR, csv_line VARCHAR);"
                + "CREATE TABLE kept_scans (scan_id UBIGINT, file_id UBIGINT, file_path VARCHAR)");
            var created = false;
            for (var i = 0; i < all.Count; i++)
            {
                try
                {
                    progress.While(() => Execute(ReportQueries.ScanLines(ScanSource([all[i].Path]), created ? "INSERT INTO lines" : "CREATE TABLE lines AS", paths)));
                    created = true;
                    // Keep this file's refused lines apart from the next scan's.
                    Execute($"INSERT INTO kept_rejects SELECT {i}, file_id, line, error_type, csv_line FROM rejects;"
                        + $"INSERT INTO kept_scans SELECT {i}, file_id, file_path FROM reject_scans;"
                        + "DELETE FROM rejects; DELETE FROM reject_scans");
                }
                catch (DuckDBException e) { Execute($"INSERT INTO unreadable VALUES ({i}, {Literal(e.Message.Split('\n')[0])})"); }
            }
            if (!created) Execute(ReportQueries.ScanLines("(SELECT NULL::VARCHAR AS filename, NULL::VARCHAR AS line WHERE false)", "CREATE TABLE lines AS", paths));
            Execute("DROP TABLE IF EXISTS rejects; DROP TABLE IF EXISTS reject_scans;"
                + "CREATE TABLE rejects AS SELECT * FROM kept_rejects; CREATE TABLE reject_scans AS SELECT * FROM kept_scans");
        }
        progress.Step("checking lines");
        var withRejects = Convert.ToInt64(Scalar("SELECT count(*) FROM rejects"), CultureInfo.InvariantCulture) > 0;
        Execute(ReportQueries.Classify(withRejects));
        Execute("DROP TABLE lines");
        progress.Step("finding sessions");
        Execute(ReportQueries.Sessions);
    }

    // Each line is one text column: a JSON line is checked by the query, not by the scanner, so a broken
    // line is a finding, not a failure. The files are read in the given order and the table keeps it.
    private static string ScanSource(IEnumerable<string> paths) => $"""
        read_csv([{string.Join(", ", paths.Select(Literal))}], columns = {"{"}'line': 'VARCHAR'{"}"}, delim = E'\x1f', quote = '', escape = '',
                 new_line = '\n', header = false, auto_detect = false, strict_mode = false, filename = true, max_line_size = {MaxLineBytes},
                 ignore_errors = true, store_rejects = true, rejects_table = 'rejects', rejects_scan = 'reject_scans')
        """;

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
