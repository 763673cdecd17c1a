/*
 * Collects the data of one event for IAttributionService.TrackEvent. Only the token is set at
 * construction; revenue, ids and the two separate parameter lists are filled in afterwards.
 */
namespace Splashfield.Platform.Services;

/// <summary>One event for the attribution service.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> _callbackParameters = new();
    private readonly List<KeyValuePair<string, string>> _partnerParameters = new();

    public AttributionEvent(string? eventToken) => EventToken = eventToken ?? string.Empty;

    public string EventToken { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? TransactionId { get; set; }
    public string? CallbackId { get; set; }
    /// <summary>
    /// A live view of the list, so later additions show up in it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;
    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => _partnerParameters;

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    /// <summary>
    /// Repeated keys are kept as separate entries in call order, and a null value becomes empty
    /// text.
    /// </summary>
    public void AddCallbackParameter(string key, string? value) => _callbackParameters.Add(new(key, value ?? string.Empty));
    public void AddPartnerParameter(string key, string? value) => _partnerParameters.Add(new(key, value ?? string.Empty));
}
