/*
 * Builds random tables and checks that CSVParser.ParseAsCSV gives them back unchanged. FsCheck
 * draws a shape and cells through Tables, Table cuts them into a header and rows, and the property
 * joins these into text, parses it and compares the result with the first row of each key.
 */
using com.brenlo.sdk;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Splashfield.Sdk.Tests.Config;

/// <summary>What the reader does with any table, not only the ones written out by hand.</summary>
[Collection("Engine")]
public sealed class CSVParserProperties
{
    // Cells of every kind the reader may meet, but for the separators it does not quote.
    private static readonly Gen<string> Cell = Gen.Elements('a', 'Z', '0', '9', '.', '-', ' ', '"', ';', 'Ü', '✓', '\t')
        .ArrayOf().Select(chars => new string(chars));

    /// <summary>
    /// Cells are drawn as one flat array: 2 extra columns and 3 rows need 9. Choose includes both
    /// ends, so the key column can also be the last, and a table can have no rows.
    /// </summary>
    private static readonly Gen<(string[] Header, List<string[]> Rows)> Tables =
        from extra in Gen.Choose(2, 5)
        from keyAt in Gen.Choose(0, extra)
        from rows in Gen.Choose(0, 12)
        from cells in Cell.ArrayOf(rows * (extra + 1))
        select Table(extra, keyAt, rows, cells);

    private static (string[] Header, List<string[]> Rows) Table(int extra, int keyAt, int rows, string[] cells)
    {
        var header = Enumerable.Range(0, extra + 1).Select(i => i == keyAt ? "Key Id" : "Column " + i).ToArray();
        var list = new List<string[]>();
        for (var r = 0; r < rows; r++)
        {
            var row = cells.Skip(r * (extra + 1)).Take(extra + 1).ToArray();
            // Keys run from key0 to key6, so the eighth row is the first to repeat one.
            row[keyAt] = "key" + r % 7; // some keys come again
            list.Add(row);
        }
        return (header, list);
    }

    [Property(MaxTest = 200)]
    public Property Every_row_reads_back_cell_for_cell_under_its_key_and_a_repeated_key_keeps_the_first_row() =>
        Prop.ForAll(Tables.ToArbitrary(), table =>
        {
            var (header, rows) = table;
            var text = string.Join("\n", new[] { string.Join(",", header) }.Concat(rows.Select(r => string.Join(",", r))));
            var read = CSVParser.ParseAsCSV(text)!;
            var keyAt = Array.IndexOf(header, "Key Id");
            // GroupBy keeps source order, so First is the earliest row with that key.
            var firsts = rows.GroupBy(r => r[keyAt]).Select(g => g.First()).ToList();
            return read.Count == firsts.Count && firsts.All(row =>
                read.TryGetValue(row[keyAt], out var got) && header.Select((h, i) => (string)got[h] == row[i]).All(same => same));
        });
}
