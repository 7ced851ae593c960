using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>The in-app review dialog on screen.</summary>
public sealed class ReviewDialog
{
    internal Action<int>? Finished;

    public bool IsOpen { get; private set; } = true;

    /// <summary>The stars given in the dialog (0 = closed without rating).</summary>
    public int Stars { get; private set; }

    public void Submit(int stars)
    {
        if (!IsOpen) return;
        IsOpen = false;
        Stars = Math.Clamp(stars, 0, 5);
        Finished?.Invoke(Stars);
    }
}

/// <summary>The local review flow: a request hands back a token, the launch shows the game's review dialog.</summary>
public sealed class StandInReviewService(ReviewStandInSettings settings, ServiceScheduler scheduler) : IReviewService
{
    private int _tokens;

    public ReviewStandInSettings Settings { get; set; } = settings;

    public ReviewDialog? Dialog { get; private set; }

    /// <summary>Reviews submitted this run (stars).</summary>
    public List<int> Submitted { get; } = new();


    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> onDone)
    {
        scheduler.After(0.3, () =>
        {
            if (Settings.Outcome == "requestFails") onDone(null, ReviewErrorCode.ErrorRequestingFlow);
            else onDone(new ReviewInfo("review-" + ++_tokens), ReviewErrorCode.NoError);
        });
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> onDone)
    {
        if (Settings.Outcome == "launchFails")
        {
            scheduler.After(0.1, () => onDone(ReviewErrorCode.ErrorLaunchingFlow));
            return;
        }
        var dialog = new ReviewDialog();
        dialog.Finished = stars =>
        {
            Dialog = null;
            if (stars > 0) Submitted.Add(stars);
            onDone(ReviewErrorCode.NoError);
        };
        Dialog = dialog;
    }
}
