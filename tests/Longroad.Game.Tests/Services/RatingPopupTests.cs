/*
 * Follows the rating popup from opening to closing. ShowPopup opens it and checks its preset,
 * SelectRating reveals the confirm button, and Confirm either hides the popup at once or keeps it
 * open behind the waiting canvas until the review flow ends. Install comes first because it
 * registers the templates before PopupRateGame.Instance is read.
 */
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Services;

public sealed class RatingPopupTests : ServicesTestBase
{
    private static PopupRateGame ShowPopup()
    {
        var popup = PopupRateGame.Instance!;
        Assert.False(popup.SceneObject.ActiveSelf, "hidden until shown");
        popup.Show();
        Assert.True(popup.SceneObject.ActiveSelf);
        // Five stars are filled in advance, but Confirm stays hidden until SelectRating is called,
        // so the preset alone cannot be confirmed.
        Assert.Equal(5, popup.star);
        Assert.All(popup.listImgStarFilled, Assert.True);
        Assert.False(popup.btnConfirmVisible);
        Assert.True(popup.btnNoThanksVisible);
        return popup;
    }

    public static TheoryData<int, bool> Ratings => new()
    {
        { 1, false }, { 2, false }, { 3, false }, { 4, true }, { 5, true },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void OnlyFourOrFiveStarsLeadToTheReviewFlow(int stars, bool reviews)
    {
        Install();
        var popup = ShowPopup();
        popup.SelectRating(stars);
        // Count and prefix together fix the pattern: 3 stars must give true, true, true, false,
        // false.
        Assert.Equal(stars, popup.listImgStarFilled.Count(f => f));
        Assert.True(popup.listImgStarFilled.Take(stars).All(f => f));
        Assert.True(popup.btnConfirmVisible);
        popup.Confirm();
        if (!reviews)
        {
            Assert.False(popup.SceneObject.ActiveSelf);
            // Waiting a second would expose a review dialog that opens late.
            Host.StepSeconds(1);
            Assert.Null(StandIns.Review.Dialog);
            // On this path the canvas may not exist, so Instantiated is tested before Instance is
            // read.
            Assert.False(WaitingCanvas.Instantiated && WaitingCanvas.Instance!.isShow);
            return;
        }
        Assert.True(WaitingCanvas.Instance!.isShow);
        Assert.Equal("Loading", WaitingCanvas.Instance.text);
        Host.StepSeconds(1);
        var dialog = StandIns.Review.Dialog;
        Assert.NotNull(dialog);
        Assert.True(popup.SceneObject.ActiveSelf, "the popup waits for the review");
        dialog!.Submit(stars);
        Host.Step(2);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.False(WaitingCanvas.Instance.isShow);
        Assert.Equal([stars], StandIns.Review.Submitted);
    }

    [Fact]
    public void AFailedReviewRequestJustClosesThePopupAndNoThanksHidesIt()
    {
        Install(tweak: s => s.Review.Outcome = "requestFails");
        var popup = ShowPopup();
        popup.SelectRating(5);
        popup.Confirm();
        Host.StepSeconds(1);
        Assert.Null(StandIns.Review.Dialog);
        // A failed request ends like a finished one, with popup and waiting canvas closed, and the
        // popup can be shown again.
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.False(WaitingCanvas.Instance!.isShow);
        Assert.Contains(Infos, l => l == "ErrorRequestingFlow");

        popup.Show();
        popup.Hide();
        Assert.False(popup.SceneObject.ActiveSelf);
    }
}
