/*
 * Turns numbers from the report into SVG text, one chart per call. The public chart methods share
 * one path: NewPlot sets font and titles, the method adds its shapes and axis ticks, and Svg
 * renders the plot and adapts the markup for an HTML page. Categories, lanes and boxes sit at
 * whole-number positions, so the manual ticks must use the same positions as the shapes. Nothing
 * is kept between calls except the palette, which gives an index the same colour in different
 * charts.
 */
using ScottPlot;

namespace Splashfield.Report;

/// <summary>The report's charts, drawn by ScottPlot as SVG text to put inline in the page.</summary>
internal static class Charts
{
    /// <summary>
    /// Drawing width, used both to render and to find the size attributes again in Svg.
    /// </summary>
    public const int Width = 960;
    private static readonly ScottPlot.Palettes.Category10 Palette = new();

    public static Color Colour(int i) => Palette.GetColor(i);

    private static Plot NewPlot(string title, string xLabel, string yLabel)
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");
        plot.Title(Clean(title));
        plot.XLabel(Clean(xLabel));
        plot.YLabel(Clean(yLabel));
        return plot;
    }

    /// <summary>Texts from the data go into the SVG: nothing in them may read as markup.</summary>
    public static string Clean(string text)
    {
        // Filtering comes before the cut, so the limit of 60 counts only kept characters: "a<b>"
        // becomes "ab".
        var chars = text.Where(c => c is not ('<' or '>' or '&' or '"' or '\'') && !char.IsControl(c)).Take(60).ToArray();
        return new string(chars);
    }

    /// <summary>Bars side by side: one group per category, one bar per series.</summary>
    public static string GroupedBars(string title, string yLabel, IReadOnlyList<string> categories, IReadOnlyList<(string Name, double[] Values)> series, int height = 380)
    {
        var plot = NewPlot(title, "", yLabel);
        var groupWidth = 0.8;
        // Categories are 1 apart and a group fills 0.8 of that, leaving a gap of 0.2. With two
        // series a bar slot is 0.4 wide, so category 3 gets bars centred at 2.8 and 3.2. The
        // minimum of 1 keeps the division defined when there are no series.
        var barWidth = groupWidth / Math.Max(1, series.Count);
        for (var s = 0; s < series.Count; s++)
        {
            var bars = new List<Bar>();
            for (var c = 0; c < categories.Count; c++)
            {
                // A series needs a value for each category, as a shorter array throws here. NaN
                // and infinity are drawn as 0.
                var value = series[s].Values[c];
                bars.Add(new Bar
                {
                    Position = c - groupWidth / 2 + barWidth * (s + 0.5),
                    Value = double.IsFinite(value) ? value : 0,
                    Size = barWidth * 0.92,
                    FillColor = Colour(s),
                    LineWidth = 0,
                });
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = Clean(series[s].Name);
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, categories.Count).Select(i => (double)i).ToArray(), categories.Select(Clean).ToArray());
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperRight);
        return Svg(plot, height);
    }

    /// <summary>One row of markers per lane along the clock time.</summary>
    public static string Timeline(string title, IReadOnlyList<string> lanes, IReadOnlyList<(double Seconds, int Lane)> points, double endSeconds)
    {
        var plot = NewPlot(title, "clock time (s)", "");
        for (var lane = 0; lane < lanes.Count; lane++)
        {
            // Points whose lane number is outside the list match no pass of this loop and are not
            // drawn.
            var xs = points.Where(p => p.Lane == lane).Select(p => p.Seconds).ToArray();
            if (xs.Length == 0) continue;
            // Y grows upwards, so the index is flipped to put lane 0 on top: three lanes get 2, 1
            // and 0. The tick positions below repeat this formula and must change with it.
            var ys = xs.Select(_ => (double)(lanes.Count - 1 - lane)).ToArray();
            var markers = plot.Add.Markers(xs, ys, MarkerShape.FilledCircle, 7, Colour(lane));
            markers.LegendText = "";
        }
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, lanes.Count).Select(i => (double)(lanes.Count - 1 - i)).ToArray(), lanes.Select(Clean).ToArray());
        // At least one second is shown, so a run of length 0 still has a usable axis. Three lanes
        // give -0.7 to 2.7, which leaves 0.7 around the outer rows.
        plot.Axes.SetLimits(0, Math.Max(1, endSeconds) * 1.02, -0.7, lanes.Count - 0.3);
        return Svg(plot, 60 + 26 * lanes.Count);
    }

    /// <summary>Step lines (a value that holds until it changes), with markers where something fired.</summary>
    public static string Steps(string title, string xLabel, string yLabel, IReadOnlyList<(string Name, double[] Xs, double[] Ys)> lines,
        IReadOnlyList<(string Name, double[] Xs, double[] Ys)> marks)
    {
        var plot = NewPlot(title, xLabel, yLabel);
        for (var i = 0; i < lines.Count; i++)
        {
            // A skipped line still uses up its index, so the other lines keep their colours.
            if (lines[i].Xs.Length == 0) continue;
            var line = plot.Add.Scatter(lines[i].Xs, lines[i].Ys, Colour(i));
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.LegendText = Clean(lines[i].Name);
        }
        for (var i = 0; i < marks.Count; i++)
        {
            if (marks[i].Xs.Length == 0) continue;
            // Marks take their colour by index, so marks[i] matches lines[i] only if the caller
            // orders both lists alike.
            var markers = plot.Add.Markers(marks[i].Xs, marks[i].Ys, MarkerShape.OpenCircle, 5, Colour(i));
            markers.LegendText = "";
        }
        plot.ShowLegend(Alignment.UpperLeft);
        return Svg(plot, 400);
    }

    /// <summary>Box and whiskers per category: whiskers min to max, box first to third quartile, line at the median.</summary>
    public static string Boxes(string title, string yLabel, IReadOnlyList<string> categories, IReadOnlyList<(double Min, double Q1, double Median, double Q3, double Max)> boxes)
    {
        var plot = NewPlot(title, "", yLabel);
        var list = new List<Box>();
        for (var i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            list.Add(new Box
            {
                Position = i,
                WhiskerMin = b.Min,
                BoxMin = b.Q1,
                BoxMiddle = b.Median,
                BoxMax = b.Q3,
                WhiskerMax = b.Max,
                FillColor = Colour(0).WithAlpha(0.4),
            });
        }
        plot.Add.Boxes(list);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, categories.Count).Select(i => (double)i).ToArray(), categories.Select(Clean).ToArray());
        // Max throws on an empty list of numbers, hence the fixed 60. The axis ends 10% above the
        // largest value and never below 11.
        var top = boxes.Count == 0 ? 60 : boxes.Max(b => b.Max);
        plot.Axes.SetLimitsY(0, Math.Max(10, top) * 1.1);
        return Svg(plot, 360);
    }

    private static string Svg(Plot plot, int height)
    {
        var svg = plot.GetSvgXml(Width, height);
        // Inline in HTML: no XML declaration, and the drawing scales with the page.
        var start = svg.IndexOf("<svg", StringComparison.Ordinal);
        svg = start > 0 ? svg[start..] : svg;
        // The match needs the exact size text of the rendered SVG; if that differs, the text stays
        // unchanged and the drawing keeps its fixed size.
        return svg.Replace($"width=\"{Width}\" height=\"{height}\"", $"viewBox=\"0 0 {Width} {height}\" width=\"100%\" role=\"img\"", StringComparison.Ordinal);
    }
}
