/*
 * Checks the logs panel on a headless screen: the recycled rows, their colours, the details text
 * and scrolling by wheel, drag and tap. Open starts a host, shows the panel and cuts the list down
 * to one "reset" entry, so a test's own lines begin at index 1. Rows are 42 units high, which
 * gives the expected heights and positions. Changes show up only after frames are stepped, so each
 * test writes or scrolls, steps, and then reads the panel.
 */
using System.Numerics;
using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Tests;

/// <summary>
/// Shares the collection of the other console tests, so they do not run at the same time on the
/// same static console.
/// </summary>
[Collection("Engine")]
public sealed class LogsPanelTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. With quiet set to false the start-up
    /// entries stay in the list.
    /// </summary>
    private static ConsoleHost Open(bool quiet = true)
    {
        var host = new ConsoleHost();
        host.StartView();
        host.View.ShowPanel(ActivePanelTypes.Logs);
        host.Step();
        if (quiet) ClearList(host);
        return host;
    }

    // Starting the console logs a line or two; a list of exactly what a test writes is easier to read.
    private static void ClearList(ConsoleHost host)
    {
        // Lowering the limit trims nothing until an entry arrives. "reset" is that entry and is
        // left alone in the list; only then is the limit of 200 restored.
        InGameConsoleConfig.SetMaxTrackedLogCount(1);
        Debug.Log("reset");
        host.Step();
        InGameConsoleConfig.SetMaxTrackedLogCount(200);
        InGameConsoleConfig.SetTrackingLogTypes(true, true, true, true, true);
        host.Step();
    }

    private static float ContentHeight(ConsoleHost host) => host.Logs.LogsContent.Rect.Height;

    [Fact]
    public void The_list_is_as_tall_as_its_entries_and_never_shorter_than_the_view()
    {
        using var host = new ConsoleHost();
        // Emptied before the view is built, so that start-up lines do not fill the list and the
        // empty case can be seen.
        InGameConsoleConfig.SetTrackingLogTypes(false, false, false, false, false);
        host.StartView();
        host.View.ShowPanel(ActivePanelTypes.Logs);
        host.Step(2);
        var panel = host.Logs;
        Assert.Equal(0, InGameConsole.LogCount);
        Assert.Equal(panel.HeightOfLogsView, ContentHeight(host), 3);
        Assert.Empty(panel.VisibleLogs);

        InGameConsoleConfig.SetTrackingLogTypes(true, true, true, true, true);
        host.Log(200);
        // 200 entries of 42 units each make 8400.
        Assert.Equal(8400, ContentHeight(host), 3);
        // The number of row objects depends on the view, not on the 200 entries.
        Assert.True(panel.VisibleLogs.Count <= panel.MaxRows);
    }

    [Fact]
    public void Rows_alternate_backgrounds_and_take_their_severity_colour_and_weight()
    {
        using var host = Open();
        // With the flag on, the exception would end capture, and the warning and error rows would
        // never appear.
        InGameConsoleConfig.StopAfterAnyException = false;
        Debug.LogException(new InvalidOperationException("bad"));
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        host.Step(2);
        var rows = host.Logs.VisibleLogs;
        // Row 0 is the "reset" entry left by Open; the exception, the warning and the error follow
        // as 1, 2 and 3. Even rows are dark grey and odd ones black.
        Assert.Equal([0, 1, 2, 3], rows.Select(r => r.CurrentLogIndex));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), rows[0].Behaviour.BackgroundImage.Color);
        Assert.Equal(new Color(0, 0, 0, 1), rows[1].Behaviour.BackgroundImage.Color);
        var log = rows[0].Behaviour.LogText;
        Assert.Equal((Color.White, FontStyle.Normal), (log.Color, log.FontStyle));
        var exception = rows[1].Behaviour.LogText;
        Assert.Equal((new Color(1, 0, 1, 1), FontStyle.Bold, "InvalidOperationException: bad"), (exception.Color, exception.FontStyle, exception.Value));
        Assert.Equal(new Color(1, 0.5f, 0.3f, 1), rows[2].Behaviour.LogText.Color);
        Assert.Equal(new Color(1, 0, 0, 1), rows[3].Behaviour.LogText.Color);
        // Positions count downwards as negative values, so row 2 lies at -84.
        Assert.Equal(42 * 2, -rows[2].Behaviour.RectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void When_the_oldest_entry_goes_every_row_keeps_its_place_and_shows_the_next_entry()
    {
        using var host = Open();
        // With "reset" this makes exactly 200, so the next line pushes the oldest entry out.
        host.Log(199, "e");
        Assert.Equal(200, InGameConsole.LogCount);
        // Copies the list but keeps the same row objects, so the comparison below is about those
        // very rows.
        var rows = host.Logs.VisibleLogs.ToList();
        var places = rows.Select(r => (r.CurrentLogIndex, r.Behaviour.RectTransform.AnchoredPosition)).ToList();
        Debug.Log("e199");
        host.Step();
        Assert.Equal(places, rows.Select(r => (r.CurrentLogIndex, r.Behaviour.RectTransform.AnchoredPosition)));
        // Row 0 showed "reset" and row 1 showed e0. After the shift the rows stay where they are
        // and only their content moves up by one entry.
        Assert.Equal("e0", rows[0].Behaviour.LogText.Value);
        Assert.Equal("e1", rows[1].Behaviour.LogText.Value);
        Assert.Equal(8400, ContentHeight(host), 3);
    }

    [Fact]
    public void Pressing_a_row_shows_its_message_in_bold_and_its_stack_trace_small_in_its_colour()
    {
        using var host = Open();
        Debug.LogWarning("look here");
        host.Step(2);
        var row = host.Logs.VisibleLogs.Single(r => r.Log?.Message == "look here");
        host.Tap(row.Behaviour.BackgroundImage);
        var details = host.Logs.DetailsText;
        Assert.StartsWith("<b>look here</b>\n<size=32>", details.Value, StringComparison.Ordinal);
        // The warning is logged directly from this method, so its name must be in the stack trace;
        // nameof keeps the check right after a rename.
        Assert.Contains(nameof(Pressing_a_row_shows_its_message_in_bold_and_its_stack_trace_small_in_its_colour), details.Value, StringComparison.Ordinal);
        Assert.EndsWith("</size>", details.Value, StringComparison.Ordinal);
        Assert.Equal(new Color(1, 0.5f, 0.3f, 1), details.Color);
        // The base size is 75, so a last run of size 32 can only come from the markup in the text.
        var runs = RichTextParser.Parse(details.Value, new TextStyle(FontStyle.Normal, 75, Color.White));
        Assert.Equal(FontStyle.Bold, runs[0].Style.FontStyle);
        Assert.Equal(32, runs[^1].Style.Size);
    }

    [Fact]
    public void The_open_row_is_marked_wherever_it_scrolls_and_the_wheel_scrolls_the_details_under_the_pointer()
    {
        using var host = Open();
        host.Log(3);
        // Eighty extra lines make the details long enough to scroll, and the 60 entries written
        // next do the same for the list. The warning sits at index 4, near the top, so it is on
        // screen at offset 0.
        Debug.LogWarning("look here\n" + string.Join("\n", Enumerable.Range(0, 80).Select(i => $"detail line {i}")));
        host.Log(60, "after ");
        host.Step(2);
        var panel = host.Logs;
        var row = panel.VisibleLogs.Single(r => r.Log?.Message.StartsWith("look here", StringComparison.Ordinal) == true);
        host.Tap(row.Behaviour.BackgroundImage);
        host.Step();
        Assert.Equal(InGameConsoleLogItem.SelectedColor, row.Behaviour.BackgroundImage.Color);
        Assert.All(panel.VisibleLogs.Where(r => r != row), r => Assert.NotEqual(InGameConsoleLogItem.SelectedColor, r.Behaviour.BackgroundImage.Color));

        // Scrolled away and back, the row that shows the entry (a recycled one, perhaps) is marked again.
        var list = panel.LogItemsScrollRect;
        // Goes to the far end, where the opened entry is out of view and its row can be reused for
        // another one.
        list.VerticalOffset = list.ScrollRange.Y;
        host.Step(2);
        list.VerticalOffset = 0;
        host.Step(2);
        // Looked up again by message, because the earlier row object may show a different entry by
        // now.
        var again = panel.VisibleLogs.Single(r => r.Log?.Message.StartsWith("look here", StringComparison.Ordinal) == true);
        Assert.Equal(InGameConsoleLogItem.SelectedColor, again.Behaviour.BackgroundImage.Color);
        Assert.Single(panel.VisibleLogs, r => r.Behaviour.BackgroundImage.Color == InGameConsoleLogItem.SelectedColor);

        // The wheel over the details half scrolls the details, and leaves the list where it is.
        var details = panel.LogDetailScrollRect;
        var over = details.RectTransform.ScreenRect.Center;
        Assert.True(details.ScrollRange.Y > 0, "the details must be longer than their half for this test");
        var listAt = list.VerticalOffset;
        for (var i = 0; i < 3; i++)
        {
            // Places the pointer over the details without pressing. The negative wheel step below
            // moves towards the end, so the offset grows.
            host.Host.TouchUp(over);
            Splashfield.Platform.Input.Touch.AddScroll(-1.5f);
            host.Step();
        }
        Assert.True(details.VerticalOffset > 0, "the wheel did not scroll the details");
        Assert.Equal(listAt, list.VerticalOffset, 3);
    }

    [Fact]
    public void New_entries_grow_the_list_below_without_moving_what_is_shown()
    {
        using var host = Open();
        // 101 entries with "reset", 4242 units, so an offset of 1000 lies in the middle. The 50
        // more make 151, still below the limit of 200: nothing leaves the front, and the view has
        // no reason to move.
        host.Log(100);
        var scroll = host.Logs.LogItemsScrollRect;
        scroll.VerticalOffset = 1000;
        host.Step();
        host.Log(50, "more ");
        Assert.Equal(1000, scroll.VerticalOffset, 3);
        Assert.Equal(151 * 42, ContentHeight(host), 3);
    }

    [Fact]
    public void Scrolling_500_entries_keeps_only_the_band_and_its_margin_and_reuses_rows()
    {
        using var host = Open();
        // The limit is raised first, since 499 lines and "reset" would otherwise be cut to 200.
        InGameConsoleConfig.SetMaxTrackedLogCount(500);
        host.Log(499);
        Assert.Equal(500, InGameConsole.LogCount);
        var panel = host.Logs;
        var scroll = panel.LogItemsScrollRect;
        var created = InGameConsoleLogItemPool.CreatedCount;
        var wheelAt = scroll.RectTransform.ScreenRect.Center;
        var range = scroll.ScrollRange.Y;
        var frames = 0;
        // Run after each scroll movement, so a gap or a stale row in the middle of the way is
        // caught too.
        void Check()
        {
            var rows = panel.VisibleLogs;
            Assert.True(rows.Count <= panel.MaxRows, $"{rows.Count} rows for at most {panel.MaxRows}");
            var (top, bottom) = scroll.VisibleBand();
            // The row under the upper edge: at top 1000 this is 23, which starts at 966.
            var first = (int)(top / 42);
            // At the very end the lower edge is 21000, which gives 500, one past the last index;
            // hence the cap.
            var last = Math.Min(499, (int)(bottom / 42));
            Assert.True(rows[0].CurrentLogIndex <= first && rows[^1].CurrentLogIndex >= last, $"rows {rows[0].CurrentLogIndex}..{rows[^1].CurrentLogIndex} do not cover {first}..{last}");
            // Allows the margin of 64 on either side and one more row for a partly covered edge.
            // At top 1000 no row may start above 894, so 22 is the earliest index.
            Assert.True(rows[0].CurrentLogIndex * 42 >= top - 64 - 42 && rows[^1].CurrentLogIndex * 42 <= bottom + 64 + 42, "a row lies outside the band and its margin");
            for (var i = 1; i < rows.Count; i++) Assert.Equal(rows[i - 1].CurrentLogIndex + 1, rows[i].CurrentLogIndex);
            foreach (var row in rows)
            {
                Assert.True(InGameConsole.TryGetLogItem(row.CurrentLogIndex, out var entry));
                // The same object and not just equal text, so a reused row still holding its
                // former entry is found.
                Assert.Same(entry, row.Log);
            }
        }
        // Down with the wheel, as a mouse scrolls it...
        while (scroll.VerticalOffset < range - 1 && frames++ < 400)
        {
            // The wheel scrolls what lies under the pointer, which hovers without pressing.
            host.Host.TouchUp(wheelAt);
            Splashfield.Platform.Input.Touch.AddScroll(-1.5f);
            host.Step();
            Check();
        }
        // The loop also ends after 400 frames, so reaching the end has to be checked separately.
        // One unit is left for rounding.
        Assert.True(scroll.VerticalOffset >= range - 1, "the wheel did not reach the end");
        // ...and back up by dragging, as a finger does.
        for (var i = 0; i < 12; i++)
        {
            // Twelve drags of 300 units pull the content back towards the start; the check below
            // asks only for more than 1000 units in all.
            host.Host.Drag(wheelAt + new Vector2(0, 150), wheelAt - new Vector2(0, 150), 8);
            Check();
        }
        Assert.True(scroll.VerticalOffset < range - 1000, $"offset {scroll.VerticalOffset} of {range}");
        // Both trips over 500 entries get by with as many row objects as fit at one time, which
        // shows that rows go back to the pool.
        Assert.True(InGameConsoleLogItemPool.CreatedCount <= panel.MaxRows, $"{InGameConsoleLogItemPool.CreatedCount} rows were made");
        Assert.True(InGameConsoleLogItemPool.CreatedCount - created <= panel.MaxRows);
    }

    [Fact]
    public void A_huge_message_with_control_characters_and_markup_is_shown_cut_and_escaped()
    {
        using var host = Open();
        var huge = "start\u0007bell\u001b[31m<b>not bold</b><color=red>x" + new string('y', 1_000_000) + "\nsecond line";
        Debug.LogError(huge);
        host.Step(2);
        // Finding the entry by its full text shows that it is stored whole and only cut for
        // display.
        var row = host.Logs.VisibleLogs.Single(r => r.Log?.Message == huge);
        var shown = row.Behaviour.LogText.Value;
        // The 20 spare characters leave room for growth: each escape turns one character into six,
        // so the two here add 10, and the ellipsis adds 1.
        Assert.True(shown.Length <= ConsoleText.RowCharacters + 20, $"{shown.Length} characters in a row");
        Assert.DoesNotContain(shown, char.IsControl);
        Assert.StartsWith("start\\u0007bell\\u001B[31m<b>not bold</b>", shown, StringComparison.Ordinal);
        Assert.EndsWith("…", shown, StringComparison.Ordinal);
        // Rows take their text literally, so tags in a message need no escaping there. The details
        // do parse markup and have to neutralise it.
        Assert.False(row.Behaviour.LogText.RichText);

        host.Tap(row.Behaviour.BackgroundImage);
        var details = host.Logs.DetailsText.Value;
        Assert.True(details.Length <= 2 * (ConsoleText.DetailCharacters + 100), $"{details.Length} characters in the details");
        Assert.Contains("more characters not shown", details, StringComparison.Ordinal);
        // Line breaks are allowed because the details, unlike a row, span several lines.
        Assert.DoesNotContain(details, c => char.IsControl(c) && c != '\n');
        // The message's own markup is text: only the details' bold and size runs style it.
        var runs = RichTextParser.Parse(details, new TextStyle(FontStyle.Normal, 75, Color.White));
        // Zero-width spaces can stand between the characters of the shown text, so they are
        // removed before the message's own tags are looked for as plain text.
        var plain = string.Concat(runs.Select(r => r.Text)).Replace("\u200B", "", StringComparison.Ordinal);
        Assert.Contains("<b>not bold</b><color=red>x", plain, StringComparison.Ordinal);
        // A red run would mean that the message's color tag had been obeyed as markup.
        Assert.DoesNotContain(runs, r => r.Style.Color == Color.Red);
        Assert.Equal(FontStyle.Bold, runs[0].Style.FontStyle);
        Assert.Equal(32, runs[^1].Style.Size);
    }
}
