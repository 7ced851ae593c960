/*
 * Drives the win, lose and revive screens shared by the scene mini-games, without a game behind
 * them. The constructor registers scenes whose builders only note their number in _built, then
 * builds the screens on the fake services. Each test shows a screen, steps the host through its
 * timers and checks the balance, sounds, ads, callbacks and scene loads that follow. Loads happen
 * behind a loading panel, so tests let about a second pass before they look at _built.
 */
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Tests.Hud;

namespace Longroad.Game.Tests.Voice;

/// <summary>The win, lose and revive screens of the scene mini-games, and the way back to the road.</summary>
public sealed class ResultScreensTests : HudTestBase
{
    private const int MiniGameScene = 2;
    /// <summary>
    /// Numbers of the scenes built, in order: 1 is the road and 2 the mini-game. An empty list
    /// shows that a load is still waiting.
    /// </summary>
    private readonly List<int> _built = new();
    private readonly ResultScreensSet _screens;

    public ResultScreensTests()
    {
        Engine.Scene.Scenes.Register(1, "Driving", _ => _built.Add(1));
        Engine.Scene.Scenes.Register(MiniGameScene, "GlassBridge", _ => _built.Add(MiniGameScene));
        _screens = ResultScreensBuilder.Build("GlassBridge", Services);
        Host.Step();
    }

    /// <summary>
    /// Reads and sets the player's stored coins directly, without any count-up, so a test can start
    /// from a known amount.
    /// </summary>
    private static int Balance
    {
        get => ExtraDataManager.Instance.GetCoin();
        set => ExtraDataManager.Instance.Money = value;
    }

    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void TheWinCountsTwoHundredIntoTheBalanceWithGroupedDigitsAndCoinsFlying()
    {
        // Chosen so that 200 more crosses a million, 999,950 to 1,000,150, and the text gains a
        // second comma while it counts.
        Balance = 999_950;
        var win = _screens.Win;
        win.Show(true, true);
        Assert.StartsWith("999,9", win.coinText!.Text); // counting from the balance from the first frame
        Assert.Equal("+ 200", win.coinRewardAmount!.Text);
        Assert.Contains(SoundEffect.WinGame, Sounds);
        var shown = new List<long>();
        var flying = 0;
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            shown.Add(long.Parse(win.coinText.Text.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture));
            // The coin root also holds a hidden template, which is taken off; the highest number
            // seen in any frame is kept.
            flying = Math.Max(flying, win.coinRoot!.Transform.ChildCount - 1);
        }
        // Counting: rising, the balance itself written only at the end.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First));
        Assert.InRange(shown[30], 1_000_000, 1_000_100);
        // The text has already passed a million while the stored balance is unchanged, so leaving
        // this early would find the old amount.
        Assert.Equal(999_950, Balance);
        Assert.True(Sounds.Count(s => s == SoundEffect.CoinAudio) >= 60);
        Assert.InRange(flying, 5, 15);
        Assert.True(win.fxConffeti!.IsPlaying);
        Host.StepSeconds(2.5f);
        Assert.Equal("1,000,150", win.coinText.Text);
        Assert.Equal(1_000_150, Balance);
        Assert.Equal(1, win.coinRoot!.Transform.ChildCount); // only the hidden template: every coin landed
    }

    [Fact]
    public void ADoubledRewardPaysBothCountUpsAndSwapsTheNextButton()
    {
        Balance = 100;
        var win = _screens.Win;
        win.Show(true, true);
        Host.Step();
        win.doubleRewardButton!.OnClick.Invoke();
        Assert.Contains("reward rwd_doubleReward True", Services.Calls);
        Host.StepSeconds(0.5f);
        // Calling the pending reward plays the part of the ad finishing. It lands inside the first
        // count-up, where a second payment could easily replace the first: both must count, 100 +
        // 200 + 200 = 500.
        Services.PendingReward!(); // the ad paid out while the first count-up runs
        Assert.Equal("+ 400", win.coinRewardAmount!.Text);
        Assert.False(win.doubleRewardButton.SceneObject.ActiveSelf);
        Assert.False(win.adsIcon!.ActiveSelf);
        Assert.False(win.btnNext!.SceneObject.ActiveSelf);
        Assert.True(win.btnNext1!.SceneObject.ActiveSelf);
        Host.StepSeconds(4f);
        Assert.Equal(500, Balance);
        Assert.Equal("500", win.coinText!.Text);
        Assert.Equal("+ 400", win.coinRewardAmount.Text);
    }

    [Fact]
    public void WithNoAdTheDoubleButtonStaysAndOnlyTheFirstRewardIsPaid()
    {
        Balance = 0;
        var win = _screens.Win;
        win.Show(true, true);
        // The reward callback is never called, as when no ad is available, so only the plain 200
        // arrives and both buttons stay for another try.
        win.doubleRewardButton!.OnClick.Invoke();
        Host.StepSeconds(3f);
        Assert.Equal(200, Balance);
        Assert.True(win.doubleRewardButton.SceneObject.ActiveSelf);
        Assert.True(win.btnNext!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void HomeClearsTheVoiceModeShowsTheInterstitialAndLoadsTheRoadBehindTheLoadingPanel()
    {
        Preferences.SetInt(MiniGameResults.IsPlayingKey, 2);
        Balance = 10;
        var win = _screens.Win;
        win.Show(true, true);
        // Two seconds outlast the 1.5 s count-up, so the 200 is in the balance before the player
        // leaves: 10 + 200 = 210.
        Host.StepSeconds(2f);
        Host.Step();
        Tap(Key.Escape); // Back on the win screen is Home
        // The default of -1 tells a key that was really set to 0 from one that is merely missing.
        Assert.Equal(0, Preferences.GetInt(MiniGameResults.IsPlayingKey, -1));
        Assert.Contains("inter " + MiniGameResults.BackToDrivingPlacement, Services.Calls);
        Assert.True(win.loadingPanel!.ActiveSelf);
        Assert.Empty(_built);
        Host.StepSeconds(1.2f);
        Assert.Equal([1], _built);
        Assert.Equal(210, Balance); // the balance crosses into the driving world
    }

    [Fact]
    public void NextAndReplayReloadTheMiniGameTheControllerLoaded()
    {
        // Nothing recorded by the game controller here: the scene running now is replayed.
        Host.LoadScene(MiniGameScene);
        // Loading the scene has just run its builder once; clearing the list leaves only the
        // reloads made by the buttons.
        _built.Clear();
        var win = ResultScreensBuilder.Build("GlassBridge", Services).Win;
        win.Show(true, true);
        Host.Step();
        Assert.Same(win.btnNext, UiNavigation.Focused);
        Tap(Key.Enter);
        Host.StepSeconds(1.2f);
        Assert.Equal([MiniGameScene], _built);

        // Next has reloaded the scene, so Replay is tried on a new set of screens. The sounds are
        // cleared to show that losing plays its own sound and no other.
        var again = ResultScreensBuilder.Build("GlassBridge", Services);
        Sounds.Clear();
        again.Lose.Show(true, true);
        Assert.Equal([SoundEffect.LoseGame], Sounds);
        Assert.False(again.Lose.loadingPanel!.ActiveSelf);
        again.Lose.btnReplay!.OnClick.Invoke();
        Host.StepSeconds(1.2f);
        Assert.Equal([MiniGameScene, MiniGameScene], _built);
    }

    [Fact]
    public void TheReviveCountdownRunsOutAfterSixAndAHalfSecondsIntoALoss()
    {
        var revive = _screens.Revive;
        var raised = new List<string>();
        revive.OnRevive = () => raised.Add("revive");
        revive.OnLose = () => raised.Add("lose");
        revive.Show(true, true);
        Assert.False(revive.imgVideo!.SceneObject.ActiveSelf); // the first revive is free
        var digits = new List<string>();
        var t = 0f;
        // The 8 s limit ends the loop if no callback ever comes. Only changes of the text are
        // stored, so a skipped or repeated digit would show in the list.
        while (raised.Count == 0 && t < 8f)
        {
            Host.Step();
            t += Host.FrameSeconds;
            if (digits.Count == 0 || digits[^1] != revive.txtCountdownTime!.Text) digits.Add(revive.txtCountdownTime!.Text);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], digits);
        // The loss is due at 6.5 s; the range leaves room for whole frames and summed rounding.
        Assert.InRange(t, 6.45f, 6.6f);
        Assert.Equal(["lose"], raised);
        Assert.False(revive.IsShow);
    }

    [Fact]
    public void ReviveAtOneRaisesOnlyReviveAndTheNextOfferShowsTheVideoBadge()
    {
        var revive = _screens.Revive;
        var raised = new List<string>();
        revive.OnRevive = () => raised.Add("revive");
        revive.OnLose = () => raised.Add("lose");
        revive.Show(true, true);
        Host.StepSeconds(5.3f);
        Assert.Equal("1", revive.txtCountdownTime!.Text);
        Assert.InRange(revive.imgCountdownFill!.FillAmount, 0f, 0.2f);
        Tap(Key.Enter); // the focus starts on Revive
        // 5.3 s and 3 s together pass the 6.5 s deadline, so a countdown still running after
        // Revive would add a "lose" here.
        Host.StepSeconds(3f);
        Assert.Equal(["revive"], raised);
        // Accepting marks the free revive as used, and the next Show reads that mark to put up the
        // video badge. The countdown also starts again from a full ring.
        Assert.Equal(1, Preferences.GetInt(revive.FreeReviveKey, 0));

        revive.Show(true, true);
        Assert.True(revive.imgVideo!.SceneObject.ActiveSelf);
        Assert.Equal(1f, revive.imgCountdownFill.FillAmount);
        Tap(Key.Escape); // Back declines
        Assert.Equal(["revive", "lose"], raised);
    }

    [Fact]
    public void BalancesAreWrittenTheSameWhateverTheMachinesLanguage()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German groups digits with dots, so 12,345 would come out as 12.345 if the formatting
            // followed the current culture. The finally block puts the old culture back, or later
            // tests on this thread would inherit it.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(["0", "12,345", "1,000,150"], new long[] { 0, 12_345, 1_000_150 }.Select(MiniGameResults.FormatCoins).ToArray());
            // The count runs evenly over 1.5 s and then holds: from 100 to 300 it is 200 at 0.75
            // s, 300 at 1.5 s and still 300 at 9 s.
            Assert.Equal(new long[] { 100, 200, 300, 300 }, new[] { 0f, 0.75f, 1.5f, 9f }.Select(e => MiniGameResults.CountUpValue(100, 300, e)).ToArray());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
