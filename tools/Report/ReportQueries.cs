namespace Splashfield.Report;

/// <summary>
/// Every figure of the report as SQL. They read the view <c>ev</c> (one row per record: folder, stream,
/// kind, name, clock time <c>rt</c> and the record's typed fields) and the tables made from it here,
/// so the same queries run over Parquet or any other store of the same lines.
/// </summary>
internal static class ReportQueries
{
    /// <summary>The fields every record has: its clock, kind and name.</summary>
    private static readonly (string Key, string Type)[] CommonFields =
        [("time", "VARCHAR"), ("realtime", "DOUBLE"), ("kind", "VARCHAR"), ("name", "VARCHAR")];

    /// <summary>
    /// The further fields of a record that the queries read, by stand-in, as the stand-ins write them. Only
    /// these are typed: a field of another stand-in's records is never read, so it costs nothing in the scan.
    /// "types" is the map the game-analytics stand-in writes (elsewhere it is an array of parameter kinds).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Key, string Type)[]> StreamFields = new Dictionary<string, (string, string)[]>
    {
        ["analytics"] = [("params", "JSON"), ("value", "VARCHAR")],
        ["gameanalytics"] = [("fields", "MAP(VARCHAR, VARCHAR)"), ("types", "MAP(VARCHAR, VARCHAR)"), ("adType", "VARCHAR"), ("sdkName", "VARCHAR"), ("placement", "VARCHAR")],
        ["attribution"] = [("revenue", "DOUBLE"), ("currency", "VARCHAR")],
        ["mediation"] = [("revenue", "DOUBLE"), ("code", "INTEGER"), ("rewarded", "BOOLEAN")],
        ["anr"] = [("seconds", "DOUBLE"), ("stage", "VARCHAR"), ("running", "VARCHAR")],
        ["crashes"] = [("stage", "VARCHAR"), ("message", "VARCHAR")],
    };

    /// <summary>
    /// The table of one stand-in's scanned lines: each line's file, state, the start of its text where it is not a
    /// record, and the record's fields. Each stand-in has its own, with only its own fields.
    /// </summary>
    public static string LinesTable(string stream) => "lines_" + stream;

    public static string CreateLinesTable(string stream) =>
        $"CREATE TABLE {LinesTable(stream)} (file_id INTEGER, state VARCHAR, excerpt VARCHAR, {string.Join(", ", Shape(stream).Select(f => $"\"{f.Key}\" {f.Type}"))})";

    /// <summary>
    /// All scanned lines as one view with every stand-in's fields (null where a stand-in has no such field);
    /// <c>r</c> is the row in its stand-in's table, which counts a file's lines.
    /// </summary>
    public static string LinesView(IEnumerable<string> streams)
    {
        var all = CommonFields.Concat(StreamFields.Values.SelectMany(f => f)).DistinctBy(f => f.Key).ToList();
        return "CREATE VIEW lines AS " + string.Join(" UNION ALL ", streams.Select(s =>
        {
            var own = Shape(s).Select(f => f.Key).ToHashSet();
            var fields = all.Select(f => own.Contains(f.Key) ? $"\"{f.Key}\"" : $"NULL::{f.Type} AS \"{f.Key}\"");
            return $"SELECT rowid AS r, {ReportDatabase.Literal(s)} AS stream, file_id, state, excerpt, {string.Join(", ", fields)} FROM {LinesTable(s)}";
        }));
    }

    private static (string Key, string Type)[] Shape(string stream) => [.. CommonFields, .. StreamFields[stream]];

    // What the stand-in writes, as a list literal, and the state of a parsed record: kind, name and clock present, a kind it writes.
    private static string RecordState(string stream, string record) =>
        $"CASE WHEN {record}kind IS NULL OR {record}name IS NULL OR {record}realtime IS NULL THEN 'incomplete' "
        + $"WHEN NOT list_contains([{string.Join(", ", ReportDatabase.KnownKinds[stream].Select(ReportDatabase.Literal))}], {record}kind) THEN 'unknown' ELSE 'ok' END";

    private static string FieldList(string stream, string record) => string.Join(", ", Shape(stream).Select(f => $"{record}\"{f.Key}\""));

    /// <summary>
    /// Reads the files <paramref name="files"/> of one stand-in as JSON lines typed by the fields the queries
    /// read, into its table of lines (made by the scan where <paramref name="create"/>). It fails on the first line
    /// that is not such a record, and leaves out blank lines (see <see cref="CarefulScan"/>): the caller checks
    /// each file's rows against its count of lines.
    /// </summary>
    public static string FastScan(string stream, IEnumerable<string> files, string paths, bool create)
    {
        var columns = "{" + string.Join(", ", Shape(stream).Select(f => $"{ReportDatabase.Literal(f.Key)}: {ReportDatabase.Literal(f.Type)}")) + "}";
        return $"""
            {(create ? $"CREATE TABLE {LinesTable(stream)} AS" : $"INSERT INTO {LinesTable(stream)} BY NAME")}
            SELECT (list_position({paths}, filename) - 1)::INTEGER AS file_id, {RecordState(stream, "")} AS state, NULL::VARCHAR AS excerpt, {FieldList(stream, "")}
            FROM read_json([{string.Join(", ", files.Select(ReportDatabase.Literal))}], columns = {columns}, format = 'newline_delimited', filename = true,
                           hive_partitioning = false, maximum_object_size = {ReportDatabase.MaxLineBytes})
            """;
    }

    /// <summary>
    /// Reads the lines of <paramref name="source"/> (a scan with the columns <c>filename</c> and <c>line</c>, all
    /// files of <paramref name="stream"/>) into its table of lines, one row for every line whatever it holds: each line
    /// parsed once, straight into the record's fields, with its state and, where it is not a record, the start of
    /// its text. The table keeps the scan's order, so its row id counts the lines; a line's text is not kept.
    /// </summary>
    public static string CarefulScan(string stream, string source, string paths) => $$"""
        INSERT INTO {{LinesTable(stream)}} BY NAME
        WITH l AS (
            SELECT (list_position({{paths}}, filename) - 1)::INTEGER AS file_id, line,
                   -- the common case first: the rest is only looked at where a line does not start with a brace
                   CASE WHEN starts_with(line, '{') THEN 'object'
                        WHEN line IS NULL OR trim(line) = '' THEN 'blank'
                        WHEN starts_with(ltrim(line), '{') THEN 'object'
                        WHEN json_valid(line) THEN 'notobject'
                        ELSE 'bad' END AS pstate
            FROM {{source}}),
        p AS (
            SELECT file_id, line, pstate,
                   CASE WHEN pstate = 'object' THEN TRY(from_json(line, '{{"{" + string.Join(", ", Shape(stream).Select(f => $"\"{f.Key}\": \"{f.Type}\"")) + "}"}}')) END AS r
            FROM l),
        s AS (
            SELECT file_id, line, r,
                   CASE WHEN pstate <> 'object' THEN pstate WHEN r IS NULL THEN 'bad' ELSE {{RecordState(stream, "r.")}} END AS state
            FROM p)
        SELECT file_id, state, CASE WHEN state NOT IN ('ok', 'blank') THEN left(line, 120) END AS excerpt, {{FieldList(stream, "r.")}}
        FROM s
        """;

    /// <summary>
    /// The files whose rows in <c>lines</c> are not one record for each of the file's lines, or with a line the
    /// line-by-line scan refuses as too long (a few bytes of slack for a line end it counts).
    /// </summary>
    public static readonly string FilesToReadCarefully = $"""
        SELECT f.file_id
        FROM files f LEFT JOIN (SELECT file_id, count(*) AS n, bool_and(state = 'ok') AS ok FROM lines GROUP BY file_id) l USING (file_id)
        WHERE l.n IS DISTINCT FROM f.lines OR NOT l.ok OR f.longest_line + 2 >= {ReportDatabase.MaxLineBytes}
        ORDER BY f.file_id
        """;

    /// <summary>
    /// Splits the scanned lines into records (<c>ev</c>, with their run) and findings (<c>bad_lines</c>).
    /// <paramref name="withRejects"/>: the scanner refused lines (too long, not UTF-8), which are missing
    /// from the scan, and each one moves the rows after it one line down.
    /// </summary>
    public static string Classify(bool withRejects) => $$"""
        CREATE TABLE rej AS
        SELECT file_id, line_no, error_type, excerpt,
               line_no - (row_number() OVER (PARTITION BY file_id ORDER BY line_no) - 1) AS threshold
        FROM (SELECT fl.file_id, e.line AS line_no, min(e.error_type) AS error_type, left(min(e.csv_line), 120) AS excerpt
              FROM rejects e
              JOIN reject_scans s ON s.scan_id = e.scan_id AND s.file_id = e.file_id
              JOIN files fl ON fl.path = s.file_path
              GROUP BY fl.file_id, e.line);

        -- where each file's lines start in the scan (a file's lines are together, in order, but files read again come later)
        CREATE TABLE firsts AS
        SELECT f.file_id, f.folder, f.stream, f.path, fi.first_n
        FROM (SELECT file_id, min(r) AS first_n FROM lines GROUP BY file_id) fi JOIN files f USING (file_id);

        CREATE MACRO line_of(file, row_in_file) AS
            {{(withRejects ? "row_in_file + coalesce((SELECT count(*) FROM rej WHERE rej.file_id = file AND rej.threshold <= row_in_file), 0)" : "row_in_file")}};

        CREATE TABLE bad_lines AS
        SELECT file_id, line_of(file_id, l.r - fi.first_n + 1) AS line_no,
               CASE l.state WHEN 'bad' THEN 'not JSON: a damaged or cut line'
                            WHEN 'notobject' THEN 'JSON, but not an object'
                            WHEN 'incomplete' THEN 'a record without kind, name or clock time'
                            ELSE 'unknown event: kind "' || left(l.kind, 40) || '"' END AS reason, l.excerpt
        FROM lines l JOIN firsts fi USING (file_id)
        WHERE l.state NOT IN ('ok', 'blank')
        UNION ALL
        SELECT file_id, line_no,
               CASE error_type WHEN 'LINE SIZE OVER MAXIMUM' THEN 'a line longer than 8 MiB'
                               WHEN 'INVALID ENCODING' THEN 'not UTF-8 text'
                               ELSE 'unreadable: ' || lower(error_type) END, excerpt
        FROM rej
        UNION ALL
        SELECT file_id, NULL, 'the whole file could not be read: ' || message, NULL FROM unreadable;

        -- Pieces: the stretches of one stand-in's lines in a folder whose clock time never starts again from zero
        -- (a new start of the game does), in the order of the lines (a file's, then the next file's of the stand-in).
        -- The clock is compared line by line only inside each file (the files in parallel), and across files from
        -- each file's first and last record; the pieces are ranges of a file's rows, which the records join.
        CREATE TABLE piece_ranges AS
        WITH f AS (
            SELECT file_id, min(r) AS first_r, arg_min(realtime, r) AS first_rt, arg_max(realtime, r) AS last_rt
            FROM lines WHERE state = 'ok' GROUP BY file_id),
        inside AS (
            SELECT file_id, r
            FROM (SELECT file_id, r, realtime AS rt, lag(realtime) OVER (PARTITION BY file_id ORDER BY r) AS prev FROM lines WHERE state = 'ok')
            WHERE rt + 0.25 < prev),
        heads AS (
            SELECT f.file_id, f.first_r AS r,
                   lag(fl.folder) OVER w IS DISTINCT FROM fl.folder OR lag(fl.stream) OVER w IS DISTINCT FROM fl.stream
                       OR f.first_rt + 0.25 < lag(f.last_rt) OVER w AS restart
            FROM f JOIN files fl USING (file_id) WINDOW w AS (ORDER BY f.file_id)),
        marks AS (SELECT file_id, r, true AS restart FROM inside UNION ALL SELECT file_id, r, restart FROM heads)
        SELECT file_id, r AS from_r, coalesce(lead(r) OVER (PARTITION BY file_id ORDER BY r), 9223372036854775807) AS to_r,
               sum(CASE WHEN restart THEN 1 ELSE 0 END) OVER (ORDER BY file_id, r ROWS UNBOUNDED PRECEDING)::INTEGER AS piece
        FROM marks;

        -- The records where the scan left them (their fields are not copied again): n orders them as they were
        -- written, by file, then line.
        CREATE VIEW ev AS
        SELECT fi.folder, l.stream, (l.file_id::BIGINT << 40) + (l.r - fi.first_n) AS n, fi.file_id, line_of(fi.file_id, l.r - fi.first_n + 1) AS line_no,
               l.kind, l.name, l.realtime AS rt, l.time, l.params, l.value, l.revenue, l.code, l.rewarded,
               l.seconds, l.stage, l.running, l.message, l.adType AS ad_type, l.sdkName AS sdk_name, l.placement, l.fields,
               l.types AS field_types, l.currency, p.piece
        FROM lines l JOIN firsts fi USING (file_id) JOIN piece_ranges p ON p.file_id = l.file_id AND l.r >= p.from_r AND l.r < p.to_r
        WHERE l.state = 'ok';

        -- A run is one start of the game in a folder: the pieces of analytics and mediation (written all through a
        -- run) whose wall-clock times overlap. The other stand-ins write now and then (a stall, a crash at the end):
        -- their pieces go to the last run that started before them.
        CREATE TABLE pieces AS
        WITH p AS (SELECT folder, piece, any_value(stream) AS stream, min(time) AS t0, max(time) AS t1 FROM ev GROUP BY folder, piece),
        d AS (SELECT *, stream IN ('analytics', 'mediation') AS main, bool_or(stream IN ('analytics', 'mediation')) OVER (PARTITION BY folder) AS has_main FROM p),
        m AS (SELECT * FROM d WHERE main OR NOT has_main),
        q AS (SELECT *, max(t1) OVER (PARTITION BY folder ORDER BY t0 NULLS LAST, piece ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS before_end FROM m),
        runs AS (
            SELECT folder, piece, t0,
                   (sum(CASE WHEN before_end IS NULL OR t0 > before_end THEN 1 ELSE 0 END) OVER (PARTITION BY folder ORDER BY t0 NULLS LAST, piece ROWS UNBOUNDED PRECEDING) - 1)::INTEGER AS run
            FROM q),
        starts AS (SELECT folder, run, min(t0) AS t0 FROM runs GROUP BY folder, run)
        SELECT folder, piece, run FROM runs
        UNION ALL
        SELECT d.folder, d.piece, coalesce(s.run, 0)
        FROM (SELECT * FROM d WHERE NOT main AND has_main) d ASOF LEFT JOIN starts s ON s.folder = d.folder AND d.t0 >= s.t0;
        """;

    public const string Sessions = """
        CREATE TABLE sessions AS
        WITH s AS (
            SELECT e.folder, p.run, min(e.time) AS started, max(e.rt) - min(e.rt) AS seconds, count(*) AS records,
                   TRY_CAST(min_by(e.params->>'session_num', e.n) FILTER (WHERE e.stream = 'analytics' AND e.kind = 'event') AS INTEGER) AS session_num
            FROM ev e JOIN pieces p USING (piece) GROUP BY e.folder, p.run)
        SELECT s.*, row_number() OVER (ORDER BY s.folder, s.run) AS sid,
               fo.label || CASE WHEN count(*) OVER (PARTITION BY s.folder) > 1 THEN ' · run ' || (s.run + 1) ELSE '' END AS label
        FROM s JOIN folders fo USING (folder);

        CREATE TABLE piece_session AS SELECT p.piece, s.sid FROM pieces p JOIN sessions s ON s.folder = p.folder AND s.run = p.run;
        CREATE VIEW evs AS SELECT e.*, ps.sid FROM ev e JOIN piece_session ps USING (piece);
        """;

    /// <summary>
    /// Level attempts: each "SDK_LevelStart" until the next one. A bonus attempt is known by its
    /// "GD_LevelComplete" or by the end-of-run screen ("UI_Button_NoThanks", "UI_Button_Rewarded_NextLevel")
    /// that follows a time-up, which belongs to the last start at least 0.05 s before it (the next level
    /// may start in the same frame as the press); the attempt after a rewarded replay is the same bonus level, and
    /// an attempt left unfinished right after a completed bonus level is that run's time-up (its level unknown: "B?").
    /// </summary>
    public const string Attempts = """
        CREATE TABLE lvl AS
        SELECT sid, n, name, rt,
               TRY_CAST(p.LevelIndex AS INTEGER) AS level, p.LevelTag AS tag, TRY_CAST(p.m_LevelDurationInSeconds AS DOUBLE) AS duration
        FROM (SELECT sid, n, name, rt, from_json(params, '{"LevelIndex": "VARCHAR", "LevelTag": "VARCHAR", "m_LevelDurationInSeconds": "VARCHAR"}') AS p
              FROM evs
              WHERE stream = 'analytics' AND kind = 'event'
                AND name IN ('SDK_LevelStart', 'SDK_LevelComplete', 'GD_LevelComplete', 'UI_Button_NoThanks', 'UI_Button_Rewarded_NextLevel'));

        CREATE TABLE attempts AS
        WITH numbered AS (
            -- every level record belongs to the attempt of the last start before it (or at it)
            -- (a running sum, which the window keeps as it goes, where a filtered count would be looked up again for each row)
            SELECT *, sum(CASE WHEN name = 'SDK_LevelStart' THEN 1 ELSE 0 END) OVER (PARTITION BY sid ORDER BY n ROWS UNBOUNDED PRECEDING)::BIGINT AS k
            FROM lvl WHERE name IN ('SDK_LevelStart', 'SDK_LevelComplete', 'GD_LevelComplete')),
        s AS (
            SELECT sid, k, n, rt, level, lead(rt) OVER (PARTITION BY sid ORDER BY n) AS next_rt, lead(n) OVER (PARTITION BY sid ORDER BY n) AS next_n
            FROM numbered WHERE name = 'SDK_LevelStart'),
        c AS (
            SELECT sid, k, bool_or(name = 'SDK_LevelComplete') AS completed,
                   min(duration) FILTER (WHERE name = 'SDK_LevelComplete') AS duration,
                   min(rt) FILTER (WHERE name = 'SDK_LevelComplete') AS completed_at,
                   max(tag) FILTER (WHERE name = 'GD_LevelComplete') AS bonus_tag
            FROM numbered WHERE name <> 'SDK_LevelStart' AND k > 0
            GROUP BY sid, k),
        presses AS (
            SELECT x.sid, x.name, x.tag, st.k
            FROM (SELECT sid, name, tag, rt - 0.05 AS before FROM lvl WHERE name IN ('UI_Button_NoThanks', 'UI_Button_Rewarded_NextLevel')) x
            ASOF JOIN s st ON st.sid = x.sid AND x.before > st.rt),
        p AS (SELECT sid, k, max(tag) AS tag, bool_or(name = 'UI_Button_Rewarded_NextLevel') AS replayed FROM presses GROUP BY sid, k),
        joined AS (
            SELECT s.sid, s.k, s.level, s.rt, s.next_rt, s.next_n IS NULL AS last, coalesce(c.completed, false) AS completed, c.duration, c.completed_at,
                   coalesce(c.bonus_tag, p.tag) AS own_tag, coalesce(p.replayed, false) AS replayed
            FROM s LEFT JOIN c ON c.sid = s.sid AND c.k = s.k LEFT JOIN p ON p.sid = s.sid AND p.k = s.k),
        tagged AS (
            SELECT *, coalesce(own_tag,
                               CASE WHEN lag(replayed) OVER w THEN lag(own_tag) OVER w END,
                               -- a bonus run goes on until its time runs out, and the press after a replay's time-up sends nothing
                               CASE WHEN NOT completed AND NOT last AND lag(completed) OVER w AND lag(own_tag) OVER w LIKE 'B%' THEN 'B?' END) AS tag
            FROM joined WINDOW w AS (PARTITION BY sid ORDER BY k))
        SELECT sid, k, level, rt, next_rt, completed, duration, completed_at,
               CASE WHEN tag LIKE 'B%' THEN tag END AS bonus_tag,
               CASE WHEN completed THEN 'completed'
                    WHEN tag LIKE 'B%' THEN 'time-up'
                    WHEN last THEN 'left'
                    ELSE 'retry' END AS outcome
        FROM tagged;
        """;

    public const string FunnelNormal = """
        SELECT level, count(*) AS starts, count(*) FILTER (WHERE completed) AS completions,
               count(*) FILTER (WHERE outcome = 'retry') AS retries, count(*) FILTER (WHERE outcome = 'left') AS left_during,
               median(duration) FILTER (WHERE completed) AS median_seconds
        FROM attempts WHERE bonus_tag IS NULL AND level IS NOT NULL
        GROUP BY level ORDER BY level
        """;

    public const string FunnelBonus = """
        SELECT bonus_tag, count(*) AS starts, count(*) FILTER (WHERE completed) AS completions,
               count(*) FILTER (WHERE outcome = 'time-up') AS time_ups,
               median(duration) FILTER (WHERE completed) AS median_seconds
        FROM attempts WHERE bonus_tag IS NOT NULL
        GROUP BY bonus_tag ORDER BY TRY_CAST(substr(bonus_tag, 2) AS INTEGER) NULLS LAST, bonus_tag
        """;

    /// <summary>Per session and in all (the row whose sid is null): the summary figures.</summary>
    public const string Summary = """
        WITH a AS (
            SELECT sid, count(*) FILTER (WHERE completed AND bonus_tag IS NULL) AS normal_done,
                   count(*) FILTER (WHERE completed AND bonus_tag IS NOT NULL) AS bonus_done
            FROM attempts GROUP BY sid),
        e AS (
            SELECT sid,
                   count(*) FILTER (WHERE stream = 'mediation' AND kind = 'impression' AND name = 'Interstitial') AS interstitials,
                   count(*) FILTER (WHERE stream = 'mediation' AND kind = 'impression' AND name = 'Rewarded') AS rewarded,
                   count(*) FILTER (WHERE stream = 'mediation' AND kind = 'impression' AND name = 'Banner') AS banners,
                   coalesce(sum(revenue) FILTER (WHERE stream = 'mediation' AND kind = 'impression'), 0) AS revenue,
                   count(*) FILTER (WHERE stream = 'anr' AND kind = 'stall') AS stalls,
                   count(*) FILTER (WHERE stream = 'crashes' AND kind = 'exception' AND name NOT LIKE '%ApplicationNotRespondingException') AS crashes
            FROM evs WHERE stream IN ('mediation', 'anr', 'crashes') GROUP BY sid),
        per AS (
            SELECT s.sid, s.label, s.seconds, coalesce(a.normal_done, 0) AS normal_done, coalesce(a.bonus_done, 0) AS bonus_done,
                   coalesce(e.interstitials, 0) AS interstitials, coalesce(e.rewarded, 0) AS rewarded, coalesce(e.banners, 0) AS banners,
                   coalesce(e.revenue, 0) AS revenue, coalesce(e.stalls, 0) AS stalls, coalesce(e.crashes, 0) AS crashes
            FROM sessions s LEFT JOIN a USING (sid) LEFT JOIN e USING (sid))
        SELECT sid, any_value(label) AS label, sum(seconds) AS seconds, sum(normal_done)::BIGINT AS normal_done, sum(bonus_done)::BIGINT AS bonus_done,
               sum(interstitials)::BIGINT AS interstitials, sum(rewarded)::BIGINT AS rewarded, sum(banners)::BIGINT AS banners, sum(revenue) AS revenue,
               sum(stalls)::BIGINT AS stalls, sum(crashes)::BIGINT AS crashes, count(*) AS sessions
        FROM per GROUP BY GROUPING SETS ((sid), ()) ORDER BY sid NULLS FIRST
        """;

    public const string SessionEnds = "SELECT s.sid, s.label, e.last FROM sessions s LEFT JOIN (SELECT sid, max(rt) AS last FROM evs GROUP BY sid) e USING (sid) ORDER BY s.sid";

    /// <summary>
    /// Every point of the ad-pacing timeline: (session, clock time, lane). A request that left no trace
    /// at all (interstitials disabled, or the mediation not yet up) is a completed normal level with no
    /// "AD_INT_OPP" before the next level starts: the game asks for one 2 seconds after each, just before
    /// the next level (a level started at once, without the wait, was never going to ask).
    /// </summary>
    public const string AdTimeline = """
        CREATE TABLE pace AS
        WITH a AS (
            SELECT sid, rt, name, params->>'status' AS status
            FROM evs WHERE stream = 'analytics' AND kind = 'event'
              AND name IN ('AD_INT_OPP', 'AD_INT_DISPLAYED', 'AD_INT_SHOWN_NT', 'AD_REW_OPP')),
        m AS (
            SELECT sid, rt, kind, name, TRY_CAST(rewarded AS BOOLEAN) AS rewarded
            FROM evs WHERE stream = 'mediation' AND ((kind = 'closed' AND name = 'Rewarded') OR kind = 'banner' OR (kind = 'impression' AND name = 'Banner')))
        SELECT sid, rt, 0 AS lane FROM a WHERE name = 'AD_INT_OPP'
        UNION ALL SELECT sid, rt, 1 FROM a WHERE name = 'AD_INT_DISPLAYED'
        UNION ALL SELECT sid, rt, 2 FROM a WHERE name = 'AD_INT_OPP' AND status = 'gapNotReached'
        UNION ALL SELECT sid, rt, 3 FROM a WHERE name = 'AD_INT_OPP' AND status = 'notFilled'
        UNION ALL SELECT t.sid, t.completed_at + 2, 4
            FROM (SELECT * FROM attempts WHERE completed AND bonus_tag IS NULL AND next_rt >= completed_at + 1.5) t
            ASOF LEFT JOIN (SELECT sid, rt FROM a WHERE name = 'AD_INT_OPP') o ON o.sid = t.sid AND o.rt >= t.completed_at
            WHERE o.rt IS NULL OR o.rt > t.next_rt + 0.1
        UNION ALL SELECT sid, rt, 5 FROM a WHERE name = 'AD_INT_SHOWN_NT'
        UNION ALL SELECT sid, rt, 6 FROM a WHERE name = 'AD_REW_OPP'
        UNION ALL SELECT sid, rt, 7 FROM m WHERE kind = 'closed' AND rewarded
        UNION ALL SELECT sid, rt, 8 FROM m WHERE kind = 'closed' AND NOT coalesce(rewarded, false)
        UNION ALL SELECT sid, rt, 9 FROM m WHERE kind = 'banner' AND name = 'display'
        UNION ALL SELECT sid, rt, 10 FROM m WHERE kind = 'impression'
        UNION ALL SELECT sid, rt, 11 FROM m WHERE kind = 'banner' AND name IN ('hide', 'destroy')
        """;

    public const string PaceCounts = "SELECT sid, lane, count(*) FROM pace GROUP BY ALL";

    /// <summary>The timeline's points, at most one per lane in each of <see cref="ChartBins"/> slices of the session's clock.</summary>
    public static string PacePoints(int firstSessions) => $"""
        WITH w AS (SELECT sid, greatest(max(rt), 1) / {ChartBins} AS width FROM evs WHERE sid <= {firstSessions} GROUP BY sid)
        SELECT DISTINCT p.sid, floor(p.rt / w.width) * w.width AS rt, p.lane FROM pace p JOIN w USING (sid) ORDER BY 1, 3, 2
        """;

    /// <summary>Points a chart draws at most per line: more than its pixels would show.</summary>
    public const int ChartBins = 600;

    /// <summary>Levels a chart shows at most; the tables hold up to <see cref="MaxTableRows"/>.</summary>
    public const int MaxChartLevels = 40;
    public const int MaxTableRows = 200;

    public static readonly string[] AdLanes =
    [
        "Interstitial asked", "Interstitial shown", "Missed: in the gap", "Missed: not ready", "Missed: disabled",
        "No-touch shown", "Rewarded offered", "Rewarded watched", "Rewarded skipped", "Banner displayed", "Banner impression", "Banner hidden",
    ];

    /// <summary>Per ad format, from what the mediation network was asked and answered.</summary>
    public const string Formats = """
        WITH m AS (
            SELECT kind, CASE WHEN name IN ('RewardedVideo', 'Rewarded') THEN 'Rewarded' ELSE name END AS format,
                   TRY_CAST(code AS INTEGER) AS code,
                   TRY_CAST(revenue AS DOUBLE) AS revenue
            FROM evs WHERE stream = 'mediation' AND kind IN ('load', 'loaded', 'load_failed', 'show_failed', 'impression', 'clicked')),
        f AS (SELECT unnest(['Interstitial', 'Rewarded', 'Banner']) AS format)
        SELECT f.format,
               count(*) FILTER (WHERE m.kind = 'load') AS requests,
               count(*) FILTER (WHERE m.kind = 'loaded') AS fills,
               count(*) FILTER (WHERE m.kind = 'load_failed' AND m.code IN (509, 510)) AS no_fills,
               count(*) FILTER (WHERE m.kind IN ('load_failed', 'show_failed') AND m.code NOT IN (509, 510)) AS errors,
               count(*) FILTER (WHERE m.kind = 'impression') AS shows,
               count(*) FILTER (WHERE m.kind = 'clicked') AS clicks,
               coalesce(sum(m.revenue) FILTER (WHERE m.kind = 'impression'), 0) AS revenue
        FROM f LEFT JOIN m ON m.format = f.format
        GROUP BY f.format ORDER BY array_position(['Interstitial', 'Rewarded', 'Banner'], f.format)
        """;

    public const string ErrorCodes = """
        SELECT CASE WHEN name IN ('RewardedVideo', 'Rewarded') THEN 'Rewarded' ELSE name END AS format,
               CASE kind WHEN 'load_failed' THEN 'load' ELSE 'show' END AS phase,
               TRY_CAST(code AS INTEGER) AS code, count(*) AS times
        FROM evs WHERE stream = 'mediation' AND kind IN ('load_failed', 'show_failed')
        GROUP BY ALL ORDER BY format, phase, code
        """;

    /// <summary>The estimated lifetime value as the layer stored it, and the conversion events it sent.</summary>
    public static string Ltv(int firstSessions) => $"""
        WITH v AS (
            SELECT sid, rt, TRY_CAST(value AS DOUBLE) AS value, 0 AS conversion
            FROM evs WHERE sid <= {firstSessions} AND stream = 'analytics' AND kind = 'user_property' AND name = 'TL_estLTV_ALL'
            UNION ALL
            SELECT sid, rt, TRY_CAST(replace(substr(name, 13), 'f', '.') AS DOUBLE), 1
            FROM evs WHERE sid <= {firstSessions} AND stream = 'analytics' AND kind = 'event' AND name LIKE 'TL\_conv\_est\_%' ESCAPE '\'),
        w AS (SELECT sid, greatest(max(rt), 1) / {ChartBins} AS width FROM v GROUP BY sid)
        -- the value a slice of the clock ends on (a step line holds it), the highest conversion in it
        SELECT v.sid, min(v.rt), CASE WHEN v.conversion = 0 THEN arg_max(v.value, v.rt) ELSE max(v.value) END, v.conversion
        FROM v JOIN w USING (sid) WHERE v.value IS NOT NULL
        GROUP BY v.sid, v.conversion, floor(v.rt / w.width)
        ORDER BY 1, 4, 2
        """;

    public const string LtvPerSession = """
        WITH v AS (
            SELECT sid, max_by(TRY_CAST(value AS DOUBLE), n) FILTER (WHERE kind = 'user_property' AND name = 'TL_estLTV_ALL') AS ltv,
                   count(*) FILTER (WHERE kind = 'event' AND name LIKE 'TL\_conv\_est\_%' ESCAPE '\') AS conversions
            FROM evs WHERE stream = 'analytics' GROUP BY sid)
        SELECT s.sid, s.label, v.ltv, coalesce(v.conversions, 0) FROM sessions s LEFT JOIN v USING (sid) ORDER BY s.sid
        """;

    /// <summary>The SDK's own frame-rate reports per level ("SDK_Health_FPS"), -1 (no sample) left out.</summary>
    public const string FrameRate = """
        WITH f AS (
            SELECT TRY_CAST(p.LevelIndex AS INTEGER) AS level,
                   TRY_CAST(p.median_fps AS DOUBLE) AS median_fps,
                   TRY_CAST(p.min_fps AS DOUBLE) AS min_fps,
                   TRY_CAST(p.max_fps AS DOUBLE) AS max_fps,
                   TRY_CAST(p.first_quartile_fps AS DOUBLE) AS q1_fps,
                   TRY_CAST(p.third_quartile_fps AS DOUBLE) AS q3_fps
            FROM (SELECT from_json(params, '{"LevelIndex": "VARCHAR", "median_fps": "VARCHAR", "min_fps": "VARCHAR", "max_fps": "VARCHAR",
                                             "first_quartile_fps": "VARCHAR", "third_quartile_fps": "VARCHAR"}') AS p
                  FROM evs WHERE stream = 'analytics' AND kind = 'event' AND name = 'SDK_Health_FPS'))
        SELECT level, count(*) AS reports, median(median_fps) AS median_fps, min(min_fps) AS min_fps,
               median(q1_fps) AS q1_fps, median(q3_fps) AS q3_fps, max(max_fps) AS max_fps
        FROM f WHERE level IS NOT NULL AND median_fps >= 0
        GROUP BY level ORDER BY level
        """;

    public const string Stalls = """
        SELECT s.label, e.rt, 'stall' AS what, TRY_CAST(e.seconds AS DOUBLE) AS seconds,
               e.stage AS stage, coalesce(e.running, e.name) AS detail,
               fo.recordings, fl.path, e.line_no
        FROM evs e JOIN sessions s USING (sid) JOIN folders fo ON fo.folder = e.folder JOIN files fl ON fl.file_id = e.file_id
        WHERE e.stream = 'anr' AND e.kind = 'stall'
        UNION ALL
        SELECT s.label, e.rt, 'crash', NULL, coalesce(e.stage, ''),
               e.name || ': ' || coalesce(split_part(e.message, chr(10), 1), ''),
               fo.recordings, fl.path, e.line_no
        FROM evs e JOIN sessions s USING (sid) JOIN folders fo ON fo.folder = e.folder JOIN files fl ON fl.file_id = e.file_id
        WHERE e.stream = 'crashes' AND e.kind = 'exception' AND e.name NOT LIKE '%ApplicationNotRespondingException'
        ORDER BY 1, 2
        """;

    public const string StallsByStage = """
        SELECT coalesce(stage, '?') AS stage, count(*) AS stalls,
               sum(TRY_CAST(seconds AS DOUBLE)) AS seconds
        FROM evs WHERE stream = 'anr' AND kind = 'stall' GROUP BY 1 ORDER BY 2 DESC, 1
        """;

    public const string Recordings = """
        SELECT label, path, unnest(recordings) AS recording FROM folders ORDER BY folder
        """;

    /// <summary>What the real back ends would refuse, checked again over the lines (the stand-ins only log it).</summary>
    public const string Violations = """
        CREATE TABLE violations AS
        WITH ae AS MATERIALIZED (
            -- one pass over the events, keeping only those that break a rule
            SELECT * FROM (
                SELECT file_id, line_no, name,
                       length(name) > 40 OR NOT regexp_full_match(name, '[A-Za-z][A-Za-z0-9_]*')
                           OR starts_with(name, 'firebase_') OR starts_with(name, 'google_') OR starts_with(name, 'ga_')
                           OR name IN ('ad_activeview', 'ad_click', 'ad_exposure', 'ad_query', 'ad_reward', 'adunit_exposure', 'app_background',
                               'app_clear_data', 'app_exception', 'app_remove', 'app_store_refund', 'app_store_subscription_cancel',
                               'app_store_subscription_convert', 'app_store_subscription_renew', 'app_update', 'app_upgrade',
                               'dynamic_link_app_open', 'dynamic_link_app_update', 'dynamic_link_first_open', 'error', 'first_open', 'first_visit',
                               'in_app_purchase', 'notification_dismiss', 'notification_foreground', 'notification_open', 'notification_receive',
                               'os_update', 'session_start', 'session_start_with_rollout', 'user_engagement') AS bad_name,
                       len(json_keys(params)) > 25 AS too_many,
                       CASE WHEN plain THEN false
                            ELSE len(list_filter(json_keys(params), k -> length(k) > 40 OR NOT regexp_full_match(k, '[A-Za-z][A-Za-z0-9_]*'))) > 0 END AS bad_param,
                       CASE WHEN plain THEN false ELSE len(list_filter(json_extract_string(params, '$.*'), v -> length(v) > 100)) > 0 END AS long_text
                FROM (SELECT e.file_id, e.line_no, e.name, e.params,
                             -- parameters plainly within the rules (names of letters, digits and underscores up to 40, texts without
                             -- escapes up to 100 characters, numbers, true, false, null) need no look at each name and text
                             regexp_full_match(e.params, '\{("[A-Za-z][A-Za-z0-9_]{0,39}":("[^"\\]{0,100}"|[-+.eE0-9]{1,100}|true|false|null),)*("[A-Za-z][A-Za-z0-9_]{0,39}":("[^"\\]{0,100}"|[-+.eE0-9]{1,100}|true|false|null))?\}') AS plain
                      FROM ev e WHERE e.stream = 'analytics' AND e.kind = 'event'))
            WHERE bad_name OR too_many OR bad_param OR long_text)

            SELECT 'Analytics' AS service, 'event name: longer than 40, not letters, digits and underscores, or reserved' AS rule, name, file_id, line_no
            FROM ae WHERE bad_name
            UNION ALL
            SELECT 'Analytics', 'more than 25 parameters', name, file_id, line_no FROM ae WHERE too_many
            UNION ALL
            SELECT 'Analytics', 'parameter name: longer than 40 or not letters, digits and underscores', name, file_id, line_no FROM ae WHERE bad_param
            UNION ALL
            SELECT 'Analytics', 'text parameter longer than 100 characters', name, file_id, line_no FROM ae WHERE long_text
            UNION ALL
            SELECT 'Analytics', 'user property: name longer than 24 or not letters, digits and underscores, or value longer than 36', name, file_id, line_no
            FROM ev WHERE stream = 'analytics' AND kind = 'user_property'
              AND (length(name) > 24 OR NOT regexp_full_match(name, '[A-Za-z][A-Za-z0-9_]*')
                   OR name IN ('first_open_after_install', 'first_open_time', 'first_visit_time', 'last_deep_link_referrer', 'user_id')
                   OR length(coalesce(value, '')) > 36)
            UNION ALL
            SELECT 'Game analytics', 'design event id: more than 5 parts, a part longer than 64 or with refused characters', name, file_id, line_no
            FROM ev WHERE stream = 'gameanalytics' AND kind = 'design'
              AND (len(string_split(name, ':')) > 5
                   OR len(list_filter(string_split(name, ':'), x -> length(x) = 0 OR length(x) > 64 OR NOT regexp_full_match(x, '[A-Za-z0-9\s\-_\.\(\)\!\?]+'))) > 0)
            UNION ALL
            SELECT 'Game analytics', 'design event fields: more than 50, a key not 1 to 64 letters, digits or underscores, a null, a text longer than 256, or not a number or text', name, file_id, line_no
            FROM (SELECT *, field_types AS t FROM ev WHERE stream = 'gameanalytics' AND kind = 'design')
            WHERE cardinality(fields) > 50
               OR len(list_filter(map_keys(fields), k -> length(k) > 64 OR NOT regexp_full_match(k, '[A-Za-z0-9_]+'))) > 0
               OR len(list_filter(map_entries(t), e -> e.value NOT IN ('String', 'Byte', 'SByte', 'Int16', 'UInt16', 'Int32', 'UInt32', 'Int64', 'UInt64', 'Single', 'Double', 'Decimal'))) > 0
               OR len(list_filter(map_entries(fields), e -> t[e.key] = 'String' AND length(e.value) > 256)) > 0
            UNION ALL
            SELECT 'Game analytics', 'ad event: action or ad type Undefined, no ad SDK name, or no placement (or one longer than 64)', name || '/' || coalesce(ad_type, ''), file_id, line_no
            FROM ev WHERE stream = 'gameanalytics' AND kind = 'ad'
              AND (name = 'Undefined' OR ad_type = 'Undefined' OR coalesce(sdk_name, '') = '' OR coalesce(placement, '') = '' OR length(placement) > 64)
            UNION ALL
            SELECT 'Attribution', 'event token: not six lower-case letters or digits', name, file_id, line_no
            FROM ev WHERE stream = 'attribution' AND kind = 'event' AND NOT regexp_full_match(name, '[a-z0-9]{6}')
            UNION ALL
            SELECT 'Attribution', 'revenue without a finite amount or a currency', name, file_id, line_no
            FROM ev WHERE stream = 'attribution' AND kind = 'event' AND revenue IS NOT NULL AND (NOT isfinite(revenue) OR coalesce(currency, '') = '');
        """;

    public const string ViolationsByRule = """
        SELECT c.service, c.rule, count(*) AS times, min(c.name) AS example, arg_min(fl.path || ':' || c.line_no, fl.path || ':' || lpad(c.line_no::VARCHAR, 12, '0')) AS first_at
        FROM violations c JOIN files fl USING (file_id)
        GROUP BY c.service, c.rule ORDER BY c.service, c.rule
        """;

    /// <summary>Records that break at least one rule (the stand-ins log one line for each).</summary>
    public const string ViolatingRecords = "SELECT count(*) FROM (SELECT DISTINCT file_id, line_no FROM violations)";

    public const string BadLinesByFile = """
        SELECT fl.path, b.reason, count(*) AS lines, min(b.line_no) AS first_line,
               coalesce(list(b.line_no ORDER BY b.line_no) FILTER (WHERE b.line_no IS NOT NULL), [])[1:5] AS some_lines, arg_min(b.excerpt, b.line_no) AS excerpt
        FROM bad_lines b JOIN files fl USING (file_id)
        GROUP BY fl.path, b.reason ORDER BY fl.path, first_line
        """;

    public const string Counts = """
        SELECT (SELECT count(*) FROM ev) AS records, (SELECT count(*) FROM bad_lines) AS bad, (SELECT count(*) FROM files) AS files,
               (SELECT coalesce(sum(bytes), 0)::BIGINT FROM files) AS bytes
        """;

    public const string FilesPerFolder = """
        SELECT fo.folder, fo.label, fo.path, count(fl.file_id) AS files FROM folders fo LEFT JOIN files fl ON fl.folder = fo.folder GROUP BY ALL ORDER BY fo.folder
        """;
}
