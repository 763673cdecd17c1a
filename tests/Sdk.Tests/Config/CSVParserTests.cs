/*
 * Checks CSVParser, which turns text with a header row into rows keyed by their Key Id cell, each
 * holding its cells by column name. Unusable rows are left out, and errors are read through a
 * LogCapture opened before the parse.
 */
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests.Config;

[Collection("Engine")]
public sealed class CSVParserTests
{
    [Fact]
    public void Rows_are_keyed_by_their_Key_Id_cell()
    {
        // Mixes all three line endings. Row y has an empty key and the last row is too short, so
        // both drop out; the fourth cell of z has no header and is ignored.
        var result = CSVParser.ParseAsCSV("Name,Key Id,Value\r\nx,k1,5\ny,,6\rz,k2,7,extra\n\nshort\n");
        Assert.NotNull(result);
        Assert.Equal(["k1", "k2"], result.Keys);
        Assert.Equal(new Dictionary<string, object> { ["Name"] = "x", ["Key Id"] = "k1", ["Value"] = "5" }, result["k1"]);
        Assert.Equal("7", result["k2"]["Value"]);
    }

    [Fact]
    public void A_text_asset_is_parsed_like_its_text()
    {
        var result = CSVParser.ParseAsCSV(new TextAsset("t", "Key Id,A,B\nk,1,2"));
        Assert.Equal("2", result!["k"]["B"]);
    }

    /// <summary>
    /// No Key Id, only two columns, and a different case. A rejected header gives an empty result,
    /// whereas empty content gives null.
    /// </summary>
    [Theory]
    [InlineData("Name,Value,Other\nx,5,1")]
    [InlineData("Key Id,Value\nk,5")]
    [InlineData("Name,Key id,Value\nx,k,5")]
    public void Headers_without_Key_Id_or_with_fewer_than_three_columns_are_rejected(string content)
    {
        using var log = new LogCapture();
        var result = CSVParser.ParseAsCSV(content);
        Assert.NotNull(result);
        Assert.Empty(result);
        Assert.Contains(log.Errors, e => e.Contains("Missing Headers! Be sure Key Id header exist", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_content_is_reported_and_gives_nothing(string? content)
    {
        using var log = new LogCapture();
        Assert.Null(CSVParser.ParseAsCSV(content));
        Assert.Contains(log.Errors, e => e.Contains("Parse CSV Content failed! Content can not be empty!", StringComparison.Ordinal));
    }

    [Fact]
    public void Short_rows_and_repeated_keys_are_reported_and_skipped_instead_of_failing()
    {
        using var log = new LogCapture();
        var result = CSVParser.ParseAsCSV("A,Key Id,B,C\n1,k,2\n1,k,2,3\n4,k,5,6");
        Assert.Equal("3", Assert.Single(result!).Value["C"]);
        Assert.Contains(log.Errors, e => e.Contains("line 2 (key k) has 3 cells", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("line 4 repeats the key k", StringComparison.Ordinal));
    }
}
