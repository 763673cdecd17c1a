using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The in-app review: preparing a flow takes a frame; launching it shows a small "Rate" / "Later"
/// modal. As on the phone, the flow ends the same way whichever button is pressed.
/// </summary>
public sealed class SandboxReview : IReviewService
{
    public const string Title = "Enjoying the game?";
    public const string Message = "Tap Rate to leave a review.";

    private readonly SandboxSettings.ReviewSettings _settings;
    private int _flows;

    public SandboxReview(SandboxSettings.ReviewSettings settings) => _settings = settings;

    /// <summary>Buttons pressed in launched flows, in order ("Rate" or "Later").</summary>
    public List<string> Choices { get; } = new();

    public Task<ReviewFlowResult> RequestReviewFlowAsync()
    {
        var source = new TaskCompletionSource<ReviewFlowResult>();
        var error = Parse(_settings.RequestError);
        var id = $"review-{++_flows}";
        MainThread.PostAfterFrames(1, () =>
            source.TrySetResult(error == ReviewErrorCode.NoError ? new ReviewFlowResult(ReviewErrorCode.NoError, new ReviewInfo(id)) : new ReviewFlowResult(error, null)));
        return source.Task;
    }

    public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var source = new TaskCompletionSource<ReviewErrorCode>();
        var error = Parse(_settings.LaunchError);
        if (error != ReviewErrorCode.NoError)
        {
            MainThread.PostAfterFrames(1, () => source.TrySetResult(error));
            return source.Task;
        }
        SandboxModalHost.Show(Title, Message, new[] { "Rate", "Later" }, button =>
        {
            var choice = button == 0 ? "Rate" : "Later";
            Choices.Add(choice);
            if (button == 0) Debug.Log("[Sandbox Review] The user chose to rate; the store page would open here.");
            source.TrySetResult(ReviewErrorCode.NoError);
        });
        return source.Task;
    }

    private static ReviewErrorCode Parse(string? name) =>
        !string.IsNullOrEmpty(name) && Enum.TryParse<ReviewErrorCode>(name, ignoreCase: true, out var code) ? code : ReviewErrorCode.NoError;
}
