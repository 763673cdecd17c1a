using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// HTTP as the stand-ins see it: the stand-in country look-up answers its own address with the
/// country from <c>sandbox.json</c>; every other address goes to the real client.
/// </summary>
public sealed class SandboxHttpClient : IHttpClient
{
    /// <summary>The address the stand-in country look-up answers (".invalid" never resolves, so nothing leaves the machine).</summary>
    public const string CountryLookupAddress = "https://country-lookup.sandbox.invalid/country";

    private static readonly Uri CountryLookup = new(CountryLookupAddress);

    public SandboxHttpClient(IHttpClient inner, string country)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(country);
        Inner = inner;
        Country = country;
    }

    /// <summary>The client for every other address.</summary>
    public IHttpClient Inner { get; }

    public string Country { get; }

    public Task<HttpTextResponse> GetTextAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IsCountryLookup(address)) return Inner.GetTextAsync(address, maxBytes, timeout, cancellation);
        // Answered off the caller's thread, as a real response would be.
        return Task.Run(() => new HttpTextResponse(200, "text/plain", Country), cancellation);
    }

    private static bool IsCountryLookup(Uri address) =>
        Uri.Compare(address, CountryLookup, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
