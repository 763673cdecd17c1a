/*
 * Builds the whole report as one HTML string from rows that the database returns. Build makes the
 * shared tables, then calls the section methods in page order; each runs its queries and appends
 * markup to the shared buffer between Section and EndSection. Charts are drawn on a worker in the
 * meantime, with a mark in the buffer at the place of each, and Build swaps the marks for the SVG
 * as its last step. The buffer and the chart list are never cleared, so an instance serves for one
 * Build call.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Splashfield.Report;

/// <summary>A fleet run as the report shows it.</summary>
internal sealed record FleetRun(string Folder, int Seed, int ExitCode, double Seconds, string? Recording, string? Problem);

/// <summary>Writes the report page: every figure from a query of <see cref="ReportQueries"/>, every chart inline SVG.</summary>
internal sealed class ReportPage(ReportDatabase db)
{
    /// <summary>Sessions beyond this many share the tables but get no timeline chart of their own.</summary>
    public const int MaxTimelineCharts = 12;
    /// <summary>Sessions beyond this many are left out of the lifetime-value chart (they stay in its table).</summary>
    public const int MaxLtvLines = 10;
    /// <summary>
    /// The cut is made in BadInput after the query has run, so the bad-lines figure in the summary
    /// still counts the lines behind the rows dropped here.
    /// </summary>
    public const int MaxBadLineRows = 200;

    /// <summary>
    /// The ids that the section methods pass to Section, in the order Build calls them. A section
    /// that is added, renamed or moved has to be changed in both places.
    /// </summary>
    public static readonly string[] Sections = ["summary", "funnel", "pacing", "formats", "ltv", "fps", "stalls", "input", "rules"];

    private readonly StringBuilder _html = new();
    private List<object?[]>? _violations;

    /// <summary>
    /// Queries on the first call and keeps the list, even an empty one, so later calls cost nothing
    /// but would not see records added since.
    /// </summary>
    private List<object?[]> Violations() => _violations ??= db.Rows(ReportQueries.ViolationsByRule);

    /// <summary>
    /// Makes data fit for element text and quoted attributes. Control characters other than the
    /// newline become U+FFFD, so a tab in "a b" shows as a replacement sign. This also keeps NUL
    /// out of the data, which the chart marks rely on: text from a log line can never look like a
    /// mark.
    /// </summary>
    public static string Html(string? text)
    {
        if (text is null) return "";
        var clean = new string(text.Select(c => char.IsControl(c) && c != '\n' ? '\uFFFD' : c).ToArray());
        return WebUtility.HtmlEncode(clean);
    }

    /// <summary>
    /// The result is already encoded and goes into a cell as it is; passing it through Html again
    /// would show the entities as text.
    /// </summary>
    private static string N(object? v) => Html(ReportDatabase.Text(v));
    /// <summary>
    /// Four decimals keep the small revenue of single impressions visible: 0.0123 gives $0.0123,
    /// and 1.5 gives $1.5000.
    /// </summary>
    private static string Money(object? v) => "$" + ReportDatabase.Number(v).ToString("0.0000", CultureInfo.InvariantCulture);
    /// <summary>
    /// Picks the unit by size: 42 gives "42.0 s", 75 gives "1 min 15 s" and 3725 gives "1 h 02
    /// min".
    /// </summary>
    private static string Seconds(object? v)
    {
        var s = ReportDatabase.Number(v);
        // TimeSpan.FromSeconds throws on NaN and infinity, so such values become an empty text
        // first.
        if (!double.IsFinite(s)) return "";
        var t = TimeSpan.FromSeconds(s);
        // The hours come from TotalHours because Hours starts again at 24: 90000 seconds must read
        // "25 h 00 min", not 1 h.
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes:00} min" : t.TotalMinutes >= 1 ? $"{(int)t.TotalMinutes} min {t.Seconds:00} s" : $"{s:0.0} s";
    }

    /// <summary>The command that plays a recording back, quoted for a POSIX shell.</summary>
    public static string ReplayCommand(string recording) =>
        "dotnet run --project src/Platform.Desktop -c Release -- --headless --replay '" + recording.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    /// <summary>Makes the tables the sections share.</summary>
    public void Prepare()
    {
        db.Execute(ReportQueries.Attempts);
        db.Execute(ReportQueries.Violations);
    }

    /// <summary>
    /// The order matters: Prepare comes before the sections, and the marks are replaced only after
    /// the last section has added its charts. A null or empty fleet just leaves out the fleet
    /// table.
    /// </summary>
    public string Build(IReadOnlyList<FleetRun>? fleet, Progress progress)
    {
        // The query must return a row even when there are no records, since the first one is taken
        // unchecked. Its columns are records, lines that are not records, files and bytes.
        var counts = db.Rows(ReportQueries.Counts)[0];
        progress.Step("level attempts");
        Prepare();
        _html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Splashfield play-session report</title>
            <style>
            body { font-family: "DejaVu Sans", system-ui, sans-serif; margin: 0 auto; max-width: 1000px; padding: 16px 24px 48px; color: #1b1f24; background: #fff; }
            h1 { font-size: 1.6em; margin-bottom: 0.2em; } h2 { border-bottom: 2px solid #dde3ea; padding-bottom: 4px; margin-top: 2em; }
            .meta { color: #57606a; font-size: 0.9em; }
            .cards { display: grid; grid-template-columns: repeat(auto-fill, minmax(180px, 1fr)); gap: 10px; }
            .card { border: 1px solid #dde3ea; border-radius: 6px; padding: 8px 12px; } .card b { display: block; font-size: 1.4em; }
            .card span { color: #57606a; font-size: 0.85em; }
            table { border-collapse: collapse; margin: 10px 0; font-size: 0.88em; width: 100%; }
            th, td { border-bottom: 1px solid #e6eaef; padding: 3px 8px; text-align: right; vertical-align: top; }
            th:first-child, td:first-child, td.t, th.t { text-align: left; }
            th { background: #f4f6f8; } code { font-size: 0.95em; word-break: break-all; } .wide { overflow-x: auto; }
            figure.chart { margin: 14px 0; } figure.chart svg { display: block; max-width: 100%; height: auto; }
            figcaption { color: #57606a; font-size: 0.85em; }
            .none { color: #57606a; font-style: italic; } .warn { color: #9a3412; }
            </style></head><body>
            <h1>Splashfield play-session report</h1>
            """);
        var folders = db.Rows(ReportQueries.FilesPerFolder);
        _html.Append($"<p class=\"meta\">Made {Html(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))} from {folders.Count} data folder{(folders.Count == 1 ? "" : "s")}, "
            + $"{N(counts[2])} files ({Html(Progress.Bytes((long)ReportDatabase.Number(counts[3])))}), {N(counts[0])} records"
            + (ReportDatabase.Number(counts[1]) > 0 ? $", <span class=\"warn\">{N(counts[1])} lines that are not records</span> (see <a href=\"#input\">Bad input</a>)" : "") + ".</p>");

        progress.Step("summary"); Summary(fleet);
        progress.Step("level funnel"); Funnel();
        progress.Step("ad pacing"); Pacing();
        progress.Step("ad formats"); Formats();
        progress.Step("lifetime value"); Ltv();
        progress.Step("frame rate"); FrameRate();
        progress.Step("stalls and crashes"); Stalls();
        progress.Step("bad input"); BadInput();
        progress.Step("back-end rules"); Rules();
        // The script sets data-checked on the body only after every figure has its data-rendered
        // value, so a check of the page can wait for that one attribute and then read the others.
        _html.Append("""
            <p class="meta">Every figure is an SQL query (DuckDB) over the data folders' JSON lines; the charts are ScottPlot's SVG.</p>
            <script>
            // Marks each chart the browser has laid out with something to see, for checks of the page after load.
            window.addEventListener('load', function () {
              document.querySelectorAll('figure.chart').forEach(function (f) {
                var svg = f.querySelector('svg');
                var box = svg ? svg.getBoundingClientRect() : null;
                var drawn = svg ? svg.querySelectorAll('path, text, rect, circle, line, polyline, polygon').length : 0;
                f.setAttribute('data-rendered', box && box.width > 0 && box.height > 0 && drawn > 0 ? 'yes' : 'no');
              });
              document.body.setAttribute('data-checked', 'yes');
            });
            </script>
            </body></html>
            """);
        // Waits for each drawing in turn. A drawing that failed throws its own exception here, not
        // an AggregateException, and so ends the build without a page. The SVG goes in unencoded
        // because it is markup.
        for (var i = 0; i < _charts.Count; i++) _html.Replace(ChartMark(i), _charts[i].GetAwaiter().GetResult());
        return _html.ToString();
    }

    /// <summary>
    /// The title is encoded but the intro is appended as it is, so that callers can use code tags
    /// in it; only fixed text belongs there. The section element stays open until EndSection, which
    /// each section method has to reach.
    /// </summary>
    private void Section(string id, string title, string intro)
    {
        _html.Append(CultureInfo.InvariantCulture, $"<section id=\"{id}\" data-section=\"{id}\"><h2>{Html(title)}</h2><p>{intro}</p>");
    }

    private void EndSection() => _html.Append("</section>\n");

    // Charts are drawn one after another on a worker while the next sections' queries run; the page
    // holds a mark where each goes until the end of the build.
    private readonly List<Task<string>> _charts = [];
    /// <summary>
    /// The tail of the chain of drawings. It starts out completed so that the first chart can begin
    /// at once, and each new chart is hung on the one before, so no two are drawn at the same time.
    /// </summary>
    private Task _drawing = Task.CompletedTask;

    /// <summary>
    /// The closing NUL keeps numbers apart: without it, replacing the mark of chart 1 would also
    /// hit the start of the mark of chart 10.
    /// </summary>
    private static string ChartMark(int i) => $"\u0000chart {i}\u0000";

    /// <summary>
    /// The draw function runs later on a pool thread, perhaps after the calling section has
    /// returned. It should therefore work only on rows already fetched and on lists that nobody
    /// changes afterwards, and leave the database and the page buffer to the building thread.
    /// </summary>
    private void Chart(string id, Func<string> draw, string caption)
    {
        // Without continuation options the next drawing starts even if the one before it failed;
        // the failure stays in its own task until Build reads it.
        var chart = _drawing.ContinueWith(_ => draw(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _drawing = chart;
        // The mark takes the count before the task is added, which is the index the task gets on
        // the next line. Swapping the two steps would shift every mark by one.
        _html.Append(CultureInfo.InvariantCulture, $"<figure class=\"chart\" data-chart=\"{Html(id)}\">{ChartMark(_charts.Count)}<figcaption>{Html(caption)}</figcaption></figure>\n");
        _charts.Add(chart);
    }

    /// <summary>
    /// Headers are encoded here but cells are not, so callers encode the data and may wrap it in
    /// tags. With firstColumnsText the first two columns get the class for left-aligned text;
    /// otherwise the style sheet does so for the first column only. The id is put in unencoded.
    /// </summary>
    private void Table(string[] headers, IEnumerable<string[]> rows, string? id = null, bool firstColumnsText = false)
    {
        _html.Append(id is null ? "<table>" : $"<table data-table=\"{id}\">");
        _html.Append("<tr>").Append(string.Concat(headers.Select(h => $"<th>{Html(h)}</th>"))).Append("</tr>");
        foreach (var row in rows)
        {
            _html.Append("<tr>");
            for (var i = 0; i < row.Length; i++) _html.Append(firstColumnsText && i < 2 ? $"<td class=\"t\">{row[i]}</td>" : $"<td>{row[i]}</td>");
            _html.Append("</tr>");
        }
        _html.Append("</table>\n");
    }

    /// <summary>
    /// Empty when everything fits: a count of 40 with 40 shown adds nothing, while 50 with 40 shown
    /// adds "the first 40 of 50 levels".
    /// </summary>
    private static string Beyond(int count, int shown) => count > shown ? $" (the first {shown} of {count} levels; the table holds up to {ReportQueries.MaxTableRows})" : "";

    private void None(string text) => _html.Append(CultureInfo.InvariantCulture, $"<p class=\"none\">{Html(text)}</p>");

    private void Summary(IReadOnlyList<FleetRun>? fleet)
    {
        var rows = db.Rows(ReportQueries.Summary);
        // The row without a session id holds the totals over all sessions. First throws if it is
        // missing, so the query has to deliver it even when there are no sessions.
        var all = rows.First(r => r[0] is null);
        var violations = db.Scalar(ReportQueries.ViolatingRecords);
        var bad = ReportDatabase.Number(db.Scalar("SELECT count(*) FROM bad_lines"));
        Section("summary", "Summary", "What the publisher layer did over all sessions. A session is one start of the game in one data folder (its clock starts from zero).");
        _html.Append("<div class=\"cards\">");
        // The value is inserted as markup and must come encoded, which is why the calls below wrap
        // it in N or Html; the label is encoded here.
        void Card(string key, string value, string label) => _html.Append(CultureInfo.InvariantCulture, $"<div class=\"card\" data-figure=\"{key}\"><b>{value}</b><span>{Html(label)}</span></div>");
        Card("sessions", N(all[11]), "sessions");
        Card("play-time", Html(Seconds(all[2])), "play time (clock)");
        Card("levels", N(ReportDatabase.Number(all[3]) + ReportDatabase.Number(all[4])), $"levels completed ({ReportDatabase.Text(all[3])} normal, {ReportDatabase.Text(all[4])} bonus)");
        Card("interstitials", N(all[5]), "interstitials shown");
        Card("rewarded", N(all[6]), "rewarded videos shown");
        Card("banners", N(all[7]), "banner impressions");
        Card("revenue", Html(Money(all[8])), "ad revenue (impressions, USD)");
        Card("stalls", N(all[9]), "stalls");
        Card("crashes", N(all[10]), "crashes");
        Card("violations", N(violations), "records breaking back-end rules");
        Card("bad-lines", N(bad), "lines that are not records");
        _html.Append("</div>");
        // The totals row is filtered out again, as its figures are already on the cards.
        Table(["session", "play time", "normal levels", "bonus levels", "interstitials", "rewarded", "banner impr.", "revenue", "stalls", "crashes"],
            rows.Where(r => r[0] is not null).Select(r => new[] { N(r[1]), Html(Seconds(r[2])), N(r[3]), N(r[4]), N(r[5]), N(r[6]), N(r[7]), Html(Money(r[8])), N(r[9]), N(r[10]) }),
            "sessions");
        if (fleet is { Count: > 0 })
        {
            _html.Append("<h3>Fleet</h3><p>Headless autoplay runs started side by side, each with its own data folder, ad-network seed and recording.</p>");
            // A run that exits with 0 shows just the number; any other code is marked as a
            // warning, followed by the problem text if there is one.
            Table(["data folder", "ad seed", "exit code", "wall time", "recording"],
                fleet.Select(f => new[]
                {
                    Html(f.Folder), f.Seed.ToString(CultureInfo.InvariantCulture),
                    f.ExitCode == 0 ? "0" : $"<span class=\"warn\">{f.ExitCode}{(f.Problem is null ? "" : " — " + Html(f.Problem))}</span>",
                    $"{f.Seconds:0.0} s", f.Recording is null ? "—" : $"<code>{Html(f.Recording)}</code>",
                }), "fleet", firstColumnsText: true);
        }
        EndSection();
    }

    private void Funnel()
    {
        Section("funnel", "Level funnel", "For each level of the pack as the layer numbers it (<code>LevelIndex</code>, the level the player sees): "
            + "how often it was started, completed, started again before it was completed (a retry), or left when the session ended; the median "
            + "duration is the layer's own <code>m_LevelDurationInSeconds</code>. Bonus levels by their tag (<code>B</code> and the bonus level), where a start that ran out of time is a time-up.");
        // Columns by index: level, starts, completions, retries, left during, median duration.
        var normal = db.Rows(ReportQueries.FunnelNormal);
        if (normal.Count == 0) None("No level was started.");
        else
        {
            // Chart and table are cut separately, each to its own limit, and both keep the order
            // of the query. ToList fixes the rows now, before the drawing reads them on the
            // worker.
            var chartRows = normal.Take(ReportQueries.MaxChartLevels).ToList();
            var cats = chartRows.Select(r => ReportDatabase.Text(r[0])).ToList();
            Chart("funnel-normal", () => Charts.GroupedBars("Normal levels", "attempts", cats,
            [
                ("starts", chartRows.Select(r => ReportDatabase.Number(r[1])).ToArray()),
                ("completions", chartRows.Select(r => ReportDatabase.Number(r[2])).ToArray()),
                ("retries", chartRows.Select(r => ReportDatabase.Number(r[3])).ToArray()),
                ("left", chartRows.Select(r => ReportDatabase.Number(r[4])).ToArray()),
            ]), "Starts, completions, retries and sessions left during the level, per level" + Beyond(normal.Count, ReportQueries.MaxChartLevels) + ".");
            Table(["level", "starts", "completions", "retries", "left during", "median duration (s)"],
                normal.Take(ReportQueries.MaxTableRows).Select(r => new[] { N(r[0]), N(r[1]), N(r[2]), N(r[3]), N(r[4]), N(r[5]) }), "funnel-normal");
        }
        // Unlike the normal levels, these rows are not cut: chart and table show all that the
        // query returns.
        var bonus = db.Rows(ReportQueries.FunnelBonus);
        if (bonus.Count == 0) None("No bonus level was played.");
        else
        {
            var cats = bonus.Select(r => ReportDatabase.Text(r[0])).ToList();
            Chart("funnel-bonus", () => Charts.GroupedBars("Bonus levels", "attempts", cats,
            [
                ("starts", bonus.Select(r => ReportDatabase.Number(r[1])).ToArray()),
                ("completions", bonus.Select(r => ReportDatabase.Number(r[2])).ToArray()),
                ("time-ups", bonus.Select(r => ReportDatabase.Number(r[3])).ToArray()),
            ]), "Starts, completions and time-ups per bonus level.");
            Table(["bonus level", "starts", "completions", "time-ups", "median duration (s)"],
                bonus.Select(r => new[] { N(r[0]), N(r[1]), N(r[2]), N(r[3]), N(r[4]) }), "funnel-bonus");
        }
        EndSection();
    }

    private void Pacing()
    {
        Section("pacing", "Ad pacing", "Per session along its clock: each interstitial request (<code>AD_INT_OPP</code>) and whether it was shown or missed "
            + "in the gap (<code>gapNotReached</code>) or not ready (<code>notFilled</code>); \"disabled\" marks a completed normal level whose request two seconds later left no trace "
            + "(interstitials disabled or the mediation not yet up); no-touch shows (<code>AD_INT_SHOWN_NT</code>); rewarded offers (<code>AD_REW_OPP</code>) and whether the video was "
            + "watched to its reward or skipped; the banner's displays, impressions and hides.");
        db.Execute(ReportQueries.AdTimeline);
        var sessions = db.Rows(ReportQueries.SessionEnds);
        // A lane is known by its position in this array; the queries return that number, so their
        // numbering and the order here must agree.
        var lanes = ReportQueries.AdLanes;
        // Count text by session and lane. ToDictionary throws on a repeated key, so the query may
        // return at most one row for each pair. Converting the ids gives the keys one fixed type
        // for the lookups below, whatever integer type a column has.
        var counts = db.Rows(ReportQueries.PaceCounts).ToDictionary(r => (Convert.ToInt64(r[0], CultureInfo.InvariantCulture), Convert.ToInt32(r[1], CultureInfo.InvariantCulture)), r => ReportDatabase.Text(r[2]));
        // The limit on the number of timelines rests on this query alone, as the loop below draws
        // every session that has points.
        var points = db.Rows(ReportQueries.PacePoints(MaxTimelineCharts));
        var bySession = points.GroupBy(p => Convert.ToInt64(p[0], CultureInfo.InvariantCulture)).ToDictionary(g => g.Key, g => g.ToList());
        var charted = 0;
        foreach (var s in sessions)
        {
            var sid = Convert.ToInt64(s[0], CultureInfo.InvariantCulture);
            // A session without points either asked for no ad or is beyond the limit; the count
            // after the loop tells the two apart.
            if (!bySession.TryGetValue(sid, out var list)) continue;
            charted++;
            // The loop variables are new in each round, so a drawing that runs later still sees
            // its own session and points.
            Chart($"pacing-{sid}", () => Charts.Timeline("Ad pacing: " + ReportDatabase.Text(s[1]), lanes,
                list.Select(p => (ReportDatabase.Number(p[1]), Convert.ToInt32(p[2], CultureInfo.InvariantCulture))).ToList(), ReportDatabase.Number(s[2])),
                $"Session {ReportDatabase.Text(s[1])}.");
        }
        // Sessions with at least one count, charted or not. With 15 of them and 12 charts, the
        // note speaks of 3 left out.
        var withAds = counts.Keys.Select(k => k.Item1).Distinct().Count();
        if (charted == 0) None("No ad was asked for.");
        else if (withAds > charted) None($"Timelines of {withAds - charted} more sessions are left out; their counts are in the table.");
        _html.Append("<div class=\"wide\">");
        // Lists all sessions, charted or not. A lane without a count becomes "0", so each row has
        // as many cells as there are headers.
        Table(["session", .. lanes], sessions.Select(s =>
        {
            var sid = Convert.ToInt64(s[0], CultureInfo.InvariantCulture);
            return new[] { N(s[1]) }.Concat(Enumerable.Range(0, lanes.Length).Select(l => counts.GetValueOrDefault((sid, l), "0"))).ToArray();
        }), "pacing");
        _html.Append("</div>");
        EndSection();
    }

    private void Formats()
    {
        Section("formats", "Ad formats", "What the mediation network was asked and answered, per format: load requests, fills, no-fills (codes 509 and 510), "
            + "other errors of loads and shows, shows (impressions), clicks, and the revenue the impressions carried.");
        var rows = db.Rows(ReportQueries.Formats);
        var cats = rows.Select(r => ReportDatabase.Text(r[0])).ToList();
        // The order follows the query: the name at position i belongs to column i + 1, after the
        // format in column 0, and revenue is column 7. The names serve as both chart legend and
        // table headers, so they must change together with the query.
        string[] names = ["requests", "fills", "no-fills", "errors", "shows", "clicks"];
        Chart("formats", () => Charts.GroupedBars("Per format", "count", cats,
            names.Select((n, i) => (n, rows.Select(r => ReportDatabase.Number(r[i + 1])).ToArray())).ToList()), "Counts per format.");
        // Revenue gets a chart of its own because it is in dollars, while the other bars are
        // counts.
        Chart("formats-revenue", () => Charts.GroupedBars("Revenue per format", "USD", cats,
            [("revenue", rows.Select(r => ReportDatabase.Number(r[7])).ToArray())], 300), "Impression revenue per format.");
        Table(["format", .. names, "revenue"], rows.Select(r => new[] { N(r[0]), N(r[1]), N(r[2]), N(r[3]), N(r[4]), N(r[5]), N(r[6]), Html(Money(r[7])) }), "formats");
        var errors = db.Rows(ReportQueries.ErrorCodes);
        if (errors.Count == 0) None("No load or show failed.");
        else Table(["format", "phase", "error code", "times"], errors.Select(r => new[] { N(r[0]), N(r[1]), N(r[2]), N(r[3]) }), "error-codes", firstColumnsText: true);
        EndSection();
    }

    private void Ltv()
    {
        Section("ltv", "Lifetime value", "The estimated lifetime value (<code>TL_estLTV_ALL</code>) over each session's clock, step by step as the layer stored it, "
            + "with a circle at each conversion event (<code>TL_conv_est_…</code>) at the grid value it names.");
        // Columns are session, clock time, value and kind, where kind 0 is a stored lifetime value
        // and kind 1 a conversion event.
        var rows = db.Rows(ReportQueries.Ltv(MaxLtvLines));
        var per = db.Rows(ReportQueries.LtvPerSession);
        var bySession = rows.GroupBy(r => Convert.ToInt64(r[0], CultureInfo.InvariantCulture)).ToDictionary(g => g.Key, g => g.ToList());
        // Keeps the order of the per-session query, so lines and table rows run alike, and drops
        // sessions that have no points to draw.
        var shown = per.Where(p => bySession.ContainsKey(Convert.ToInt64(p[0], CultureInfo.InvariantCulture))).Take(MaxLtvLines).ToList();
        if (shown.Count == 0) None("No lifetime value was tracked.");
        else
        {
            // Parallel lists: the same index in both means the same session. A session without
            // conversions still adds empty arrays, which keeps them aligned.
            var lines = new List<(string, double[], double[])>();
            var marks = new List<(string, double[], double[])>();
            foreach (var p in shown)
            {
                var list = bySession[Convert.ToInt64(p[0], CultureInfo.InvariantCulture)];
                // Rows without a value are skipped here and for the conversions, since they have
                // no height to be drawn at.
                var values = list.Where(r => Convert.ToInt32(r[3], CultureInfo.InvariantCulture) == 0 && r[2] is not null).ToList();
                var conv = list.Where(r => Convert.ToInt32(r[3], CultureInfo.InvariantCulture) == 1 && r[2] is not null).ToList();
                lines.Add((ReportDatabase.Text(p[1]), values.Select(r => ReportDatabase.Number(r[1])).ToArray(), values.Select(r => ReportDatabase.Number(r[2])).ToArray()));
                marks.Add(("", conv.Select(r => ReportDatabase.Number(r[1])).ToArray(), conv.Select(r => ReportDatabase.Number(r[2])).ToArray()));
            }
            Chart("ltv", () => Charts.Steps("Estimated lifetime value", "clock time (s)", "USD", lines, marks), "One line per session; circles are conversion events.");
            if (bySession.Count > shown.Count) None($"{bySession.Count - shown.Count} more sessions are in the table only.");
        }
        // Written even when no chart was drawn; a session without a last value shows a dash
        // instead of an amount.
        Table(["session", "last lifetime value", "conversion events"], per.Select(r => new[] { N(r[1]), r[2] is null ? "—" : Html(Money(r[2])), N(r[3]) }), "ltv");
        EndSection();
    }

    private void FrameRate()
    {
        Section("fps", "Frame rate", "The layer's own frame-rate reports at the end of each level (<code>SDK_Health_FPS</code>), per level: whiskers from the lowest "
            + "minimum to the highest maximum, the box from the median first quartile to the median third quartile, the line at the median of the medians.");
        var rows = db.Rows(ReportQueries.FrameRate);
        if (rows.Count == 0) None("No frame-rate report was sent.");
        else
        {
            var chartRows = rows.Take(ReportQueries.MaxChartLevels).ToList();
            // The box wants minimum, first quartile, median, third quartile and maximum, but the
            // query returns the median first, in column 2. That is why the indexes run 3, 4, 2, 5,
            // 6.
            Chart("fps", () => Charts.Boxes("Frame rate per level", "frames per second", chartRows.Select(r => ReportDatabase.Text(r[0])).ToList(),
                chartRows.Select(r => (ReportDatabase.Number(r[3]), ReportDatabase.Number(r[4]), ReportDatabase.Number(r[2]), ReportDatabase.Number(r[5]), ReportDatabase.Number(r[6]))).ToList()),
                "Per level, over all sessions" + Beyond(rows.Count, ReportQueries.MaxChartLevels) + ".");
            Table(["level", "reports", "median", "min", "first quartile", "third quartile", "max"],
                rows.Take(ReportQueries.MaxTableRows).Select(r => new[] { N(r[0]), N(r[1]), N(r[2]), N(r[3]), N(r[4]), N(r[5]), N(r[6]) }), "fps");
        }
        EndSection();
    }

    private void Stalls()
    {
        Section("stalls", "Stalls and crashes", "Each stall (a frame that took longer than the watchdog allows, from <code>anr.jsonl</code>) with the frame's stage and what was running, "
            + "and each crash (<code>crashes.jsonl</code>; stalls are also reported there and are counted once). Where the folder holds a recording (<code>recordings/</code>), "
            + "its path and the command that replays it.");
        // Counts stalls only, so a report with crashes and no stalls has no chart but still gets
        // the table below.
        var byStage = db.Rows(ReportQueries.StallsByStage);
        if (byStage.Count > 0)
            Chart("stalls", () => Charts.GroupedBars("Stalls by stage", "count / seconds", byStage.Select(r => ReportDatabase.Text(r[0])).ToList(),
                [("stalls", byStage.Select(r => ReportDatabase.Number(r[1])).ToArray()), ("seconds", byStage.Select(r => ReportDatabase.Number(r[2])).ToArray())], 300),
                "Stalls and their total length per frame stage.");
        // Column 1 is the clock and column 2 the kind of event, and the table swaps them. Column 6
        // holds the folder's recordings as a list; columns 7 and 8 are the log file's path and the
        // line in it, of which just the file name is shown.
        var rows = db.Rows(ReportQueries.Stalls);
        if (rows.Count == 0) None("No stall and no crash.");
        else
            Table(["session", "what", "clock (s)", "seconds", "stage", "detail", "line", "recording and replay"], rows.Select(r => new[]
            {
                N(r[0]), N(r[2]), N(r[1]), N(r[3]), N(r[4]), Html(r[5] as string), $"<code>{Html(Path.GetFileName(r[7] as string))}:{N(r[8])}</code>", RecordingCell(r[6]),
            }), "stalls", firstColumnsText: true);
        // Listed whether or not anything stalled, so that any recorded session can be replayed.
        var recordings = db.Rows(ReportQueries.Recordings);
        if (recordings.Count > 0)
        {
            _html.Append("<h3>Recordings</h3>");
            Table(["data folder", "recording", "replay"], recordings.Select(r => new[]
                { N(r[0]), $"<code>{Html(r[2] as string)}</code>", $"<code>{Html(ReplayCommand((string)r[2]!))}</code>" }), "recordings", firstColumnsText: true);
        }
        else None("No data folder holds a recording.");
        EndSection();
    }

    /// <summary>
    /// Takes the list as the database driver hands it over, whatever its element type. A null or an
    /// empty list gives the plain note, and null elements are dropped.
    /// </summary>
    private static string RecordingCell(object? recordings)
    {
        var list = (recordings as System.Collections.IEnumerable)?.Cast<object?>().Select(o => o?.ToString()).OfType<string>().ToList() ?? [];
        if (list.Count == 0) return "no recording in the folder";
        // The command is quoted for the shell first and encoded for HTML second. For a file
        // it's.rec the shell needs 'it'\''s.rec', and the encoding then lets the browser show, and
        // the reader copy, exactly that.
        return string.Join("<br>", list.Select(r => $"<code>{Html(ReplayCommand(r))}</code>"));
    }

    private void BadInput()
    {
        Section("input", "Bad input", "Lines of the data folders that are not records: damaged or cut lines, lines that are not objects, records of a kind the stand-in "
            + "does not write (unknown events), lines too long or not text. They are left out of every figure above; none stops the report.");
        // One row holds a file, a problem and the number of lines. A null in column 3 means the
        // problem concerns the whole file; otherwise column 4 lists the first line numbers, and
        // column 5 is the start of the first such line.
        var rows = db.Rows(ReportQueries.BadLinesByFile);
        if (rows.Count == 0) None("Every line is a record.");
        else
            Table(["file", "problem", "lines", "first lines", "first line starts"], rows.Take(MaxBadLineRows).Select(r => new[]
            {
                $"<code>{Html(r[0] as string)}</code>", Html(r[1] as string), N(r[2]),
                r[3] is null ? "the whole file" : Html(string.Join(", ", ((System.Collections.IEnumerable?)r[4])?.Cast<object>().Select(ReportDatabase.Text) ?? [])),
                $"<code>{Html(r[5] as string)}</code>",
            }), "bad-input", firstColumnsText: true);
        EndSection();
    }

    private void Rules()
    {
        Section("rules", "Back-end rules", "Records the real services would refuse (names too long or with refused characters, too many parameters, texts too long, "
            + "malformed attribution tokens), checked again over the lines: the stand-ins accept them and only log an error.");
        // These are the rows grouped by rule, so this table can be much shorter than the
        // violations figure in the summary, which counts records.
        var rows = Violations();
        if (rows.Count == 0) None("No record breaks a back-end rule.");
        else Table(["service", "rule", "records", "example", "first at"], rows.Select(r => new[] { N(r[0]), N(r[1]), N(r[2]), Html(r[3] as string), $"<code>{Html(r[4] as string)}</code>" }),
            "rules", firstColumnsText: true);
        EndSection();
    }
}
