using System.Net;

namespace com.brenlo.sdk;

/// <summary>
/// One HTTP GET in flight or finished. Poll <see cref="IsDone"/> once a frame from a routine; read the
/// outcome once it is done. A failure (bad address, no connection, an error status) is a result, not
/// an exception.
/// </summary>
public sealed class BrenloWebRequest : IDisposable
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _task;
    private HttpStatusCode? _status;
    private byte[] _data = Array.Empty<byte>();
    private string? _error;

    private BrenloWebRequest(string url)
    {
        Url = url;
        // Only web addresses: anything else (files, other schemes) is refused rather than opened.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _error = "Unsupported address: only absolute http and https addresses can be requested.";
            _task = Task.CompletedTask;
            return;
        }
        _task = Run(uri);
    }

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public static BrenloWebRequest Get(string url) => new(url);

    public string Url { get; }
    public bool IsDone => _task.IsCompleted;

    /// <summary>True when the server answered with a success status.</summary>
    public bool IsSuccess => IsDone && _error is null;

    /// <summary>The HTTP status of the answer; 0 when no answer came.</summary>
    public long ResponseCode => IsDone && _status is { } s ? (long)s : 0;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error => IsDone ? _error : null;

    public byte[] Data => IsDone ? _data : Array.Empty<byte>();

    /// <summary>The answer's body as UTF-8 text (also for an error status, when the server sent one).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    private async Task Run(Uri uri)
    {
        try
        {
            using var response = await Client.GetAsync(uri, _cancel.Token).ConfigureAwait(false);
            _status = response.StatusCode;
            _data = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) _error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            _error = _cancel.IsCancellationRequested ? "The request was cancelled." : "The request timed out.";
        }
        catch (HttpRequestException e)
        {
            _error = e.Message;
        }
    }

    /// <summary>Cancels the request if it is still running and frees it.</summary>
    public void Dispose()
    {
        if (!_task.IsCompleted) _cancel.Cancel();
        _cancel.Dispose();
    }
}
