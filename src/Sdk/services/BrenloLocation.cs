using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>
/// The user's country, asked once per install from the country-lookup endpoint and kept in the
/// user data. Until an answer is stored, every run asks again.
/// </summary>
public static class BrenloLocation
{
    public const string NOT_SET = "NOT-SET";
    public const string NONE = "none";
    public const string USER_LOCATION = SDKConstants.Location.USER_LOCATION;

    /// <summary>Name of the deployment setting that holds the endpoint's address.</summary>
    public const string ADDRESS_SETTING = nameof(SDKConfig.SDKConfigKeys.STR_COUNTRY_LOOKUP_ADDRESS);

    // A country answer is a short code or name; anything longer is not an answer.
    internal const int MaxAnswerBytes = 256;
    internal const int MaxAnswerLength = 64;
    internal static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private static string _country = NOT_SET;

    /// <summary>The country-lookup endpoint, from the deployment settings.</summary>
    public static string? Address => DeploymentAddress();

    /// <summary>Where the address comes from; tests point it at a local server.</summary>
    internal static Func<string?> DeploymentAddress { get; set; } = DefaultAddress;

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void EarlyBind()
    {
        FetchCountry();
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.IPLocation.GET_IP_LOCATION, (Func<object?>)(() => _country));
    }

    public static void FetchCountry()
    {
        _country = UserData.LoadOrDefault(USER_LOCATION, NOT_SET);
        // A stored value goes into every analytic event: one that no look-up could have answered
        // (a damaged file) is asked again rather than sent on.
        if (_country != NOT_SET && Sanitize(_country) is null)
        {
            BrenloSDK.LogError($"User data key '{USER_LOCATION}' holds a text of {_country?.Length ?? 0} characters that is not a country; it is treated as absent.");
            _country = NOT_SET;
        }
        if (_country != NOT_SET && _country != NONE) return;

        Task<HttpTextResponse> request;
        try
        {
            var address = Address;
            if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
                throw new InvalidOperationException($"The country-lookup address (deployment setting {ADDRESS_SETTING}) is missing or not an address.");
            request = Services.Http.GetTextAsync(uri, MaxAnswerBytes, RequestTimeout);
        }
        catch (Exception e)
        {
            request = Task.FromException<HttpTextResponse>(e);
        }
        request.ContinueOnMainThread(OnCountryResponse);
    }

    private static void OnCountryResponse(Task<HttpTextResponse> task)
    {
        if (task.IsCompletedSuccessfully && Sanitize(task.Result.Text) is { } answer)
        {
            _country = answer;
        }
        else
        {
            var reason = task.IsCompletedSuccessfully
                ? "The country-lookup answer was empty or not a country."
                : task.Exception?.GetBaseException().Message ?? "The country look-up was cancelled.";
            BrenloSDK.LogError(reason);
            _country = NOT_SET;
        }
        UserData.Save(USER_LOCATION, _country);
        BrenloSDK.SendSDKEvent(BrenloEvent.IPLocation.ON_OBTAINED);
    }

    /// <summary>The answer without surrounding white space; none when it is empty, too long or holds control characters.</summary>
    internal static string? Sanitize(string? text)
    {
        var answer = text?.Trim();
        if (string.IsNullOrEmpty(answer) || answer.Length > MaxAnswerLength) return null;
        foreach (var c in answer)
            if (char.IsControl(c) || c == '\uFFFD') return null;
        return answer;
    }

    private static string? DefaultAddress() => SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.STR_COUNTRY_LOOKUP_ADDRESS, string.Empty);

    internal static void ResetState()
    {
        _country = NOT_SET;
        DeploymentAddress = DefaultAddress;
    }
}
