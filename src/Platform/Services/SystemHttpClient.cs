/*
 * Fetches a text resource with one GET request and returns its status, media type and decoded
 * body. Every call shares one static client and its connection pool, while the time limit and size
 * cap belong to the call. The address is checked first, then the headers, then the body is read in
 * chunks under the cap and decoded as strict UTF-8. Failures surface as exceptions, so a returned
 * response has a success status.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Splashfield.Platform.Services;

/// <summary>HTTP through the runtime's own client. Only http and https addresses are requested.</summary>
public sealed class SystemHttpClient : IHttpClient
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each call sets its own limit through a linked token; a finite value here would cut off
        // longer ones.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public async Task<HttpTextResponse> GetTextAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        // IsAbsoluteUri is tested first because Scheme throws on a relative Uri.
        if (!address.IsAbsoluteUri || address.Scheme is not ("http" or "https"))
            throw new HttpRequestException($"Only http and https addresses are requested, not '{AddressForLog.Of(address)}'.");
        var shown = AddressForLog.Of(address);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);

        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/plain"));
            // Returns once the headers arrive, so status and declared length are checked before
            // the body is buffered.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"GET {shown} answered {status} {response.ReasonPhrase}.", null, response.StatusCode);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new HttpRequestException($"GET {shown} answered {declared} bytes, more than the {maxBytes} accepted.");

            await using var stream = await response.Content.ReadAsStreamAsync(timeoutSource.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeoutSource.Token).ConfigureAwait(false)) > 0)
            {
                // The declared length can be absent, so bytes are counted as well. With maxBytes
                // 10000, reads of 8192 and 1808 pass; one more byte throws before being stored.
                if (buffer.Length + read > maxBytes)
                    throw new HttpRequestException($"GET {shown} answered more than the {maxBytes} bytes accepted.");
                buffer.Write(chunk, 0, read);
            }

            var contentType = response.Content.Headers.ContentType?.MediaType;
            string text;
            // GetBuffer avoids a copy but may have spare room at its end, hence the explicit
            // length.
            try { text = StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
            catch (DecoderFallbackException) { throw new HttpRequestException($"GET {shown} answered a body that is not UTF-8 text."); }
            // GetString keeps a leading byte order mark, so it is dropped here.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return new HttpTextResponse(status, contentType, text);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // Reached when the timer cancelled the work; a caller's own cancellation passes
            // through as OperationCanceledException.
            throw new TimeoutException($"GET {shown} took longer than {timeout.TotalSeconds:0.#} s.");
        }
    }
}
