namespace Splashfield.Platform.Services;

/// <summary>Plain HTTP(S) requests.</summary>
public interface IHttpClient
{
    /// <summary>
    /// GETs <paramref name="address"/> and returns its body as text. Faults with
    /// <see cref="HttpRequestException"/> on a network failure, a status other than 2xx, a body
    /// longer than <paramref name="maxBytes"/>, or a body that is not UTF-8 text; and with
    /// <see cref="TimeoutException"/> after <paramref name="timeout"/>.
    /// </summary>
    Task<HttpTextResponse> GetTextAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken cancellation = default);
}
