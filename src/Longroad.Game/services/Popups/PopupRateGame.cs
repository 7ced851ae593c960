/*
 * Collects a star rating and, for a high one, drives the platform review flow. SelectRating
 * updates the rating state, Refresh copies it to the images and buttons, and Changed tells
 * listeners. Confirm either hides the popup or starts RequestReview, a routine that requests a
 * review, launches it and waits frame by frame for each callback. Its exits go through Finish,
 * which also takes down the waiting canvas.
 */
using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>
/// The five-star rating popup. Four or five stars lead to the platform's review flow; fewer just close it.
/// </summary>
[Singleton(PopupRateGame.TemplatePath, true)]
public sealed class PopupRateGame : Singleton<PopupRateGame>
{
    public const string TemplatePath = "Popup/PopupRateGame";
    public const int StarCount = 5;
    public const float ReviewTimeoutSeconds = 15f;
    public const string WaitingText = "Loading";

    public bool isShow;
    public int star;

    /// <summary>Which star images show the filled sprite (index 0 = first star).</summary>
    public readonly bool[] listImgStarFilled = new bool[StarCount];

    public bool btnConfirmVisible;
    public bool btnNoThanksVisible = true;

    public UiButton? btnConfirm;
    public UiButton? btnNoThanks;
    public UiButton[] listBtnStar = [];
    public UiImage[] listImgStar = [];

    /// <summary>Index 0 the empty star, 1 the filled one.</summary>
    public UiSprite?[] listSprStar = [];

    private static readonly Color EmptyStar = new(0.45f, 0.48f, 0.56f);
    private static readonly Color FilledStar = new(1f, 0.8f, 0.15f);

    private ReviewInfo? _reviewInfo;
    private bool _activated;

    /// <summary>Raised whenever what the popup shows changes (the view follows it).</summary>
    public event Action? Changed;

    /// <summary>True while a review request is under way.</summary>
    public bool IsReviewing { get; private set; }

    protected override void OnAwake()
    {
        if (isDestroy) return;
        btnConfirm?.OnClick.AddListener(Confirm);
        btnNoThanks?.OnClick.AddListener(Hide);
        // Keeps the popup hidden after creation unless isShow was already set.
        if (!isShow) SceneObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        // Lets the set-up run once. Without it, each re-enable would add another listener to the
        // star buttons.
        if (_activated) return;
        _activated = true;
        for (var i = 0; i < listBtnStar.Length; i++)
        {
            // A copy made per pass. The lambdas would otherwise share i and all see its value
            // after the loop.
            var rating = i + 1;
            listBtnStar[i]?.OnClick.AddListener(() => SelectRating(rating));
        }
        star = 0;
        Array.Clear(listImgStarFilled);
        SelectRating(5);
    }

    /// <summary>Star button <paramref name="k"/> (1-based) was pressed.</summary>
    public void SelectRating(int k)
    {
        // Out-of-range input is clamped to 0 to 5. With k = 3, the array is cleared and indexes 0
        // to 2 are filled, so choosing a lower rating also empties the higher stars.
        star = Math.Clamp(k, 0, StarCount);
        Array.Clear(listImgStarFilled);
        for (var i = 0; i < star; i++) listImgStarFilled[i] = true;
        btnConfirmVisible = true;
        Refresh();
    }

    private void Refresh()
    {
        for (var i = 0; i < listImgStar.Length && i < StarCount; i++)
        {
            var img = listImgStar[i];
            if (img == null) continue;
            var filled = listImgStarFilled[i];
            // The sprite changes only when both an empty and a filled one are supplied; the colour
            // is set either way, so the stars remain distinguishable without them.
            if (listSprStar.Length >= 2) img.Sprite = listSprStar[filled ? 1 : 0];
            img.Color = filled ? FilledStar : EmptyStar;
        }
        if (btnConfirm != null) btnConfirm.SceneObject.SetActive(btnConfirmVisible);
        if (btnNoThanks != null) btnNoThanks.SceneObject.SetActive(btnNoThanksVisible);
        Changed?.Invoke();
    }

    public void Show()
    {
        isShow = true;
        SceneObject.SetActive(true);
        // Set after activation on purpose of order: if activating runs OnEnabled for the first
        // time, its SelectRating(5) makes the confirm button visible, and this hides it again
        // until a star is pressed. The star count itself is left alone, so the last rating stays
        // filled.
        btnConfirmVisible = false;
        btnNoThanksVisible = true;
        Refresh();
    }

    public void Confirm()
    {
        // A rating of 3 just closes the popup, while 4 goes on to the review.
        if (star < 4)
        {
            Hide();
            return;
        }
        // A second press during a running review is ignored, so two routines do not share
        // _reviewInfo.
        if (IsReviewing) return;
        // The confirm button's own click (every button clicks) is the sound of this step.
        StartRoutine(RequestReview());
    }

    public void Hide()
    {
        isShow = false;
        Changed?.Invoke();
        SceneObject.SetActive(false);
    }

    private IEnumerator RequestReview()
    {
        IsReviewing = true;
        WaitingCanvas.Instance?.Show(WaitingText, ReviewTimeoutSeconds);
        var review = PlatformServices.Review;
        if (review == null)
        {
            Log.Info("Review flow: " + ReviewErrorCode.PlayStoreNotFound);
            Finish();
            yield break;
        }
        var requested = false;
        var requestError = ReviewErrorCode.NoError;
        review.RequestReviewFlow((info, error) =>
        {
            _reviewInfo = info;
            // A null info reported without an error is turned into an error here. That is why
            // _reviewInfo can be used as non-null in the launch below.
            requestError = info == null && error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : error;
            requested = true;
        });
        while (!requested) yield return null;
        if (requestError != ReviewErrorCode.NoError)
        {
            Log.Info(requestError.ToString());
            Finish();
            yield break;
        }
        var launched = false;
        var launchError = ReviewErrorCode.NoError;
        review.LaunchReviewFlow(_reviewInfo!, error =>
        {
            launchError = error;
            launched = true;
        });
        while (!launched) yield return null;
        // Dropped after the launch, whatever its result; the next review requests a new one.
        _reviewInfo = null;
        if (launchError != ReviewErrorCode.NoError) Log.Info(launchError.ToString());
        Finish();
    }

    /// <summary>
    /// Shared ending for success, failure and a missing service. IsReviewing is cleared so that
    /// Confirm can start another review, and the state is settled before Changed is raised and the
    /// object is switched off.
    /// </summary>
    private void Finish()
    {
        IsReviewing = false;
        WaitingCanvas.Instance?.Hide();
        isShow = false;
        Changed?.Invoke();
        SceneObject.SetActive(false);
    }
}
