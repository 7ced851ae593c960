/*
 * Checks the coin balance on the HUD, from the number format to the label in a running scene.
 * FormatCoins is called directly under several cultures. The other tests set Money first and then
 * raise the coin event, since the label is refreshed by the event and not by the assignment. Tests
 * that switch the current culture put the old one back in a finally block, so a failed assertion
 * can't leak it into later tests.
 */
using System.Globalization;
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class CoinLabelTests : HudTestBase
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    public void TheBalanceIsGroupedByCommasWhateverTheMachinesCulture(int coins, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "de-DE", "fr-FR", "hi-IN", "en-US" })
            {
                // These cultures group differently: German uses dots, and Hindi would write
                // 1234567 as 12,34,567. Formatting that followed the current culture would fail
                // here.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(shown, UIDashboardDisplay.FormatCoins(coins));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1234567)]
    [InlineData(int.MaxValue)]
    public void TheLabelFitsBesideItsCoinUpToTheLargestBalance(int coins)
    {
        var hud = OpenHud();
        ExtraDataManager.Instance.Money = coins;
        EventManager.CallChangingCoinEvent();
        // Lets the pop of the label finish, so the box is measured at its resting scale.
        Host.StepSeconds(0.3f);
        var label = hud.coinAmountText!;
        var icon = label.Transform.Parent!.Find("Coin Icon")!.SceneObject.GetComponent<Engine.UI.UiRect>()!;
        Assert.True(label.Rect.ScreenRect.Min.X >= icon.ScreenRect.Max.X, $"the label's box ({label.Rect.ScreenRect}) starts right of the coin ({icon.ScreenRect})");
        // Half a unit of slack absorbs rounding in the text measurement.
        Assert.True(label.PreferredSize.X <= label.Rect.Size.X + 0.5f,
            $"\"{label.Text}\" needs {label.PreferredSize.X:0} of {label.Rect.Size.X:0} units at size {label.AppliedFontSize:0}");
        // Small balances must keep the full size of 54; only longer ones may shrink to fit.
        if (coins < 1000) Assert.Equal(54f, label.AppliedFontSize);
    }

    [Fact]
    public void TheLabelFollowsTheCoinEventAndPopsBackToItsSize()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var hud = OpenHud();
            ExtraDataManager.Instance.Money = 25000;
            EventManager.CallChangingCoinEvent();
            Assert.Equal("25,000", hud.coinAmountText!.Text);
            // Caught in the middle of the pop, when the scale is above 1.05; after 0.28 s in total
            // it must be exactly one again.
            Host.StepSeconds(0.08f);
            Assert.True(hud.coinAmountText.Transform.LocalScale.X > 1.05f);
            Host.StepSeconds(0.2f);
            Assert.Equal(Vector3.One, hud.coinAmountText.Transform.LocalScale);

            // A hidden HUD ignores the event and keeps its old text, then catches up with the
            // balance when it is enabled.
            hud.SceneObject.SetActive(false);
            ExtraDataManager.Instance.Money = 7;
            EventManager.CallChangingCoinEvent();
            Assert.Equal("25,000", hud.coinAmountText.Text);
            hud.SceneObject.SetActive(true);
            Assert.Equal("7", hud.coinAmountText.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheLabelStaysIdleWhileTheTutorialRunsAndCountsWithoutOne()
    {
        // With the tutorial unfinished and its panel present, the event leaves the label at "0".
        ExtraDataManager.Instance.SetFinishTutorial(0);
        ExtraDataManager.Instance.Money = 500;
        var hud = OpenHud(tutorialPanel: true);
        EventManager.CallChangingCoinEvent();
        Assert.Equal("0", hud.coinAmountText!.Text);

        // A scene with no tutorial to run shows the balance from the first coin.
        Objects.DestroyImmediate(UIManager.Instance!.tutorialPanel);
        EventManager.CallChangingCoinEvent();
        Assert.Equal("500", hud.coinAmountText.Text);
    }
}
