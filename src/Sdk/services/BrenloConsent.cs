using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>
/// The privacy-policy prompt, shown once per install when something first needs consent. Actions
/// that need consent run at once after acceptance, or wait for it.
/// </summary>
public static class BrenloConsent
{
    public const string USER_CONSENT_KEY = SDKConstants.UserDataKeys.USER_CONSENT;
    public const string POPUP_TITLE = "Privacy Policy";
    public const string POPUP_MESSAGE = "Please press \"CONTINUE\" to agree our Privacy Policy and start using the app.";
    public const string BUTTON_CONTINUE = "Continue";
    public const string BUTTON_PRIVACY_POLICY = "Privacy Policy";

    // When no browser could be opened the player is told where the policy is, and the question comes back after.
    public const string NO_BROWSER_TITLE = "No browser could be opened";
    public const string NO_BROWSER_MESSAGE = "Read the Privacy Policy in a browser at this address:\n{0}";
    public const string BUTTON_BACK = "Back";
    public const string BUTTON_COPY_ADDRESS = "Copy Address";

    private static bool _isPopupOpen;
    private static readonly object _mutex = new();

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Initialize() =>
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Privacy.CONSENT_CHECK_ACTION, (Action<object?>)CheckConsentAndDo);

    /// <summary>Runs <paramref name="actionObject"/> (when it is a no-argument callback) once consent is given.</summary>
    public static void CheckConsentAndDo(object? actionObject) => CheckConsentAndDo(actionObject as Action, forceShow: false);

    private static void CheckConsentAndDo(Action? callback, bool forceShow)
    {
        if (UserData.LoadOrDefault(USER_CONSENT_KEY, false))
        {
            callback?.Invoke();
            return;
        }
        lock (_mutex)
        {
            // The flag is still set when the policy button asks again, so without forceShow that
            // second prompt would be parked here and never appear.
            if (_isPopupOpen && !forceShow)
            {
                if (callback is not null) BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Consent.ACCEPTED, callback);
                return;
            }
            _isPopupOpen = true;
        }
        ShowPopup(callback);
    }

    private static void ShowPopup(Action? callback)
    {
        var alert = Services.Alert;
        if (alert is null)
            BrenloSDK.LogError("No alert dialog on this platform: the consent prompt cannot be shown.");
        else
            alert.Show(POPUP_TITLE, POPUP_MESSAGE, BUTTON_CONTINUE, BUTTON_PRIVACY_POLICY, button => OnButtonPressed(button, callback));
        BrenloSDK.SendAnalyticEvent(BrenloEvent.Consent.SHOWN);
        BrenloSDK.SendSDKEvent(BrenloEvent.Consent.SHOWN);
    }

    private static void OnButtonPressed(int button, Action? callback)
    {
        if (button == 1)
        {
            BrenloSDK.SendAnalyticEvent(BrenloEvent.Consent.PRIVACY_POLICY_OPENED);
            BrenloSDK.SendSDKEvent(BrenloEvent.Consent.PRIVACY_POLICY_OPENED);
            var address = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY, string.Empty);
            // With a browser the question is back at once, waiting for the player's return from the page.
            if (Application.OpenUrl(address) || Services.Alert is not { } alert)
            {
                CheckConsentAndDo(callback, forceShow: true);
                return;
            }
            alert.Show(NO_BROWSER_TITLE, string.Format(System.Globalization.CultureInfo.InvariantCulture, NO_BROWSER_MESSAGE, address),
                BUTTON_BACK, BUTTON_COPY_ADDRESS, answer =>
                {
                    if (answer == 1) Splashfield.Platform.Input.Touch.Clipboard.SetText(address);
                    CheckConsentAndDo(callback, forceShow: true);
                });
            return;
        }
        BrenloSDK.SendAnalyticEvent(BrenloEvent.Consent.ACCEPTED);
        BrenloSDK.SendSDKEvent(BrenloEvent.Consent.ACCEPTED);
        UserData.Save(USER_CONSENT_KEY, true);
        callback?.Invoke();
        lock (_mutex) _isPopupOpen = false;
    }

    internal static void ResetState()
    {
        lock (_mutex) _isPopupOpen = false;
    }
}
