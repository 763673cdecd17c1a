using Splashfield.Platform;

namespace Splashfield.Desktop.Tests;

/// <summary>How the window opens an address: a browser that started is success; an opener that gives up, or none, is a failure with one line.</summary>
[Collection("Engine")]
public sealed class XdgUrlOpenerTests
{
    [Theory]
    [InlineData("/bin/true", true, null)]
    [InlineData("/bin/false", false, "No browser could open https://example.com/privacy: /bin/false ended with code 1.")]
    [InlineData("/nonexistent/xdg-open", false, "Could not start /nonexistent/xdg-open:")]
    public void Only_an_opener_that_did_not_give_up_counts_as_opened(string opener, bool opened, string? line)
    {
        var errors = new List<string>();
        void Listen(string message, string _, LogType type)
        {
            if (type == LogType.Error) lock (errors) errors.Add(message);
        }
        Application.LogMessageReceivedThreaded += Listen;
        try
        {
            Assert.Equal(opened, XdgUrlOpener.Open(opener, new Uri("https://example.com/privacy")));
        }
        finally
        {
            Application.LogMessageReceivedThreaded -= Listen;
        }
        if (line is null) Assert.Empty(errors);
        else Assert.StartsWith(line, Assert.Single(errors), StringComparison.Ordinal);
    }
}
