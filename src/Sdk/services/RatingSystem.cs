/*
 * Runs the platform's in-app review as a coroutine when the ON_RATE event is sent.
 * RatingSystemInit must run first: it stores the review client and subscribes Rate, which starts a
 * new RequestRatingRoutine per call. The routine requests a review flow, then launches it with the
 * info object that request produced. Failures end in the error log and are not returned to the
 * sender.
 */
using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>Starts the platform's in-app review when the rate event is sent. Whether the user rated is never known.</summary>
public static class RatingSystem
{
    public const string LOG_LABEL = "RatingSystem";
    public const string EVENT_HANDLER_NAME = "ReviewEventHandler";

    private static IReviewService? _reviewManager;

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void RatingSystemInit()
    {
        _reviewManager = Services.Review;
        // The review client delivers its results through a persistent scene object.
        var handler = new Node(EVENT_HANDLER_NAME);
        handler.AddComponent<ReviewEventHandler>();
        Node.DontDestroyOnLoad(handler);
        BrenloSDK.AddListener(BrenloEvent.AppRating.ON_RATE, Rate);
    }

    public static void Rate() => RequestRatingAsync();

    public static void RequestRatingAsync() => BrenloSDK.CoroutineRunner.StartCoroutine(RequestRatingRoutine());

    /// <summary>No caller: opens the store page for this app.</summary>
    public static void OpenRatePage() =>
        Application.OpenUrl(string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}&reviewId=0", Application.Identifier));

    private static IEnumerator RequestRatingRoutine()
    {
        // The local copy keeps both calls on one client even if ResetState clears the field during
        // a wait.
        var manager = _reviewManager;
        if (manager is null)
        {
            BrenloSDK.LogError(LOG_LABEL, "No review client on this platform.");
            yield break;
        }
        var request = manager.RequestReviewFlowAsync();
        yield return new WaitUntil(() => request.IsCompleted);
        // IsCompleted is also true for a failed or cancelled request, where reading Result would
        // throw, so those become an error code.
        var prepared = request.IsCompletedSuccessfully ? request.Result : new ReviewFlowResult(ReviewErrorCode.ErrorRequestingFlow, null);
        if (prepared.Error != ReviewErrorCode.NoError || prepared.Info is null)
        {
            // NoError with a null Info is logged as Unspecified, since the launch cannot go ahead
            // without it.
            BrenloSDK.LogError(LOG_LABEL, (prepared.Error == ReviewErrorCode.NoError ? ReviewErrorCode.Unspecified : prepared.Error).ToString());
            yield break;
        }
        var launch = manager.LaunchReviewFlowAsync(prepared.Info);
        yield return new WaitUntil(() => launch.IsCompleted);
        var launched = launch.IsCompletedSuccessfully ? launch.Result : ReviewErrorCode.ErrorLaunchingFlow;
        if (launched != ReviewErrorCode.NoError) BrenloSDK.LogError(LOG_LABEL, launched.ToString());
    }

    /// <summary>
    /// Until RatingSystemInit runs again, a new rating request only logs the missing client.
    /// </summary>
    internal static void ResetState() => _reviewManager = null;
}
