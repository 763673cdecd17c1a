namespace Splashfield.Platform.Services;

/// <summary>The platform's in-app review: prepare a flow, then launch it. Whether the user rated is never told.</summary>
public interface IReviewService
{
    Task<ReviewFlowResult> RequestReviewFlowAsync();
    Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info);
}
