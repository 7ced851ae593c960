namespace Longroad.Game.Platform;

public enum ReviewErrorCode
{
    NoError,
    PlayStoreNotFound,
    ErrorRequestingFlow,
    ErrorLaunchingFlow,
    Cancelled,
}

/// <summary>What a review request hands back for the launch.</summary>
public sealed record ReviewInfo(string Token);

/// <summary>The platform's in-app review flow: request, then launch with the returned info.</summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> onDone);

    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> onDone);
}
