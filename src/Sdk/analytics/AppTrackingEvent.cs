/*
 * Collects what one attribution event should carry until BrenloAdjust.TrackEvent copies it into
 * the service's own event type. Parameters lie in flat lists where a key sits at each even index
 * and its value right after it, and a list stays null until its first parameter arrives.
 */
namespace com.brenlo.sdk;

/// <summary>One attribution event: token, optional revenue, and callback and partner parameters as flat key, value lists.</summary>
public class AppTrackingEvent
{
    private readonly string eventToken;
    private string? currency;
    private string? callbackId;
    private string? transactionId;
    private double? revenue;
    private List<string>? partnerList;
    private List<string>? callbackList;

    public AppTrackingEvent(string eventToken) => this.eventToken = eventToken;

    public string EventToken => eventToken;
    public string? Currency => currency;
    public string? TransactionId => transactionId;
    public double? Revenue => revenue;
    public List<string>? PartnerList => partnerList;
    public List<string>? CallbackList => callbackList;
    public string? CallbackId => callbackId;

    public void setRevenue(double amount, string currency)
    {
        revenue = amount;
        this.currency = currency;
    }

    /// <summary>
    /// Key and value must be added together, since readers walk the list in steps of two: ("a",
    /// "1") then ("b", "2") gives a, 1, b, 2. A repeated key is appended again and does not replace
    /// the earlier pair.
    /// </summary>
    public void addCallbackParameter(string key, string value)
    {
        callbackList ??= new List<string>();
        callbackList.Add(key);
        callbackList.Add(value);
    }

    public void addPartnerParameter(string key, string value)
    {
        partnerList ??= new List<string>();
        partnerList.Add(key);
        partnerList.Add(value);
    }

    public void addCallbackParameters(Dictionary<string, string> callbackParameters)
    {
        ArgumentNullException.ThrowIfNull(callbackParameters);
        foreach (var (key, value) in callbackParameters) addCallbackParameter(key, value);
    }

    public void setTransactionId(string transactionId) => this.transactionId = transactionId;

    public void setCallbackId(string callbackId) => this.callbackId = callbackId;
}
