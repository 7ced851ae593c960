/*
 * Follows the lose panel from opening to each of its ends: the countdown running out, Respawn
 * pressed, or a reward completed. The constructor opens a HUD per test, and the base class's
 * recorders catch the respawn, revive and ad calls. Time moves only when a test steps the host, so
 * seconds are exact and cost no real waiting. Several tests step on past the end to prove that a
 * stopped countdown does not fire later.
 */
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class LosePanelTests : HudTestBase
{
    private readonly UIDashboardDisplay _hud;

    public LosePanelTests()
    {
        _hud = OpenHud();
        // Any distinct index would do; it comes back in the logged "lose 7", showing that the HUD
        // reads it from the controller.
        Game.CurrentCheckPointIndex = 7;
    }

    private int Respawns => Game.Calls.Count(c => c == nameof(RecordingGame.RespawnToCurrentCheckpoint));

    [Fact]
    public void CountdownShowsFifteenDownToOneThenRespawnsASecondLater()
    {
        _hud.DisplayLosePanel();
        Assert.True(_hud.losePanel!.ActiveSelf);
        Assert.Contains(SoundEffect.LoseGame, Sounds);
        Assert.Equal(["lose 7"], Services.Calls);

        // Read half-way through each second, clear of the frame on which the number changes.
        Host.StepSeconds(0.5f);
        var shown = new List<string>();
        // Samples fall at 0.5, 1.5 and so on up to 14.5 seconds. The last step ends at 15.5, just
        // past the respawn due at 15.
        for (var second = 0; second < 15; second++)
        {
            shown.Add(_hud.countDownLabal!.Text);
            Assert.Equal(0, Respawns);
            Host.StepSeconds(1f);
        }
        var expected = Enumerable.Range(1, 15).Reverse().Select(n => "Auto respawn after \n" + n + " sec").ToList();
        Assert.Equal(expected, shown);
        Assert.Equal(1, Respawns);
        Assert.False(_hud.losePanel.ActiveSelf);
        Assert.False(_hud.IsCountingDown);
        // Longer than a full countdown, so one that restarted by itself would show up as a second
        // respawn.
        Host.StepSeconds(20f);
        Assert.Equal(1, Respawns);
    }

    [Fact]
    public void FrozenTimeHoldsTheCountdown()
    {
        _hud.DisplayLosePanel();
        Host.StepSeconds(2.5f);
        Time.TimeScale = 0f;
        Host.StepSeconds(30f);
        Assert.Equal(0, Respawns);
        // After 2.5 seconds the label has gone 15, 14, 13. The 30 frozen seconds must not move it,
        // and 12.5 remain, which the 13 seconds below cover.
        Assert.Equal("Auto respawn after \n13 sec", _hud.countDownLabal!.Text);
        Time.TimeScale = 1f;
        Host.StepSeconds(13f);
        Assert.Equal(1, Respawns);
    }

    [Fact]
    public void RespawnDuringTheCountdownRespawnsAtOnceAndTheCountdownNeverFires()
    {
        _hud.DisplayLosePanel();
        Host.StepSeconds(4f);
        _hud.Respawn();
        Assert.Equal(1, Respawns);
        Assert.False(_hud.losePanel!.ActiveSelf);
        Host.StepSeconds(20f);
        Assert.Equal(1, Respawns);
    }

    [Fact]
    public void ACompletedRewardRevivesAndStopsTheCountdown()
    {
        _hud.DisplayLosePanel();
        _hud.ReviveButton();
        Assert.Contains("reward rwd_continue True", Services.Calls);
        Assert.Contains("Revive", Infos);
        Host.StepSeconds(3f);
        Services.PendingReward!.Invoke();
        // The whole list is compared, so a respawn sent along with the revive would fail here.
        Assert.Equal([nameof(RecordingGame.UnstuckBooster)], Game.Calls);
        Assert.False(_hud.losePanel!.ActiveSelf);
        Host.StepSeconds(20f);
        Assert.Equal(0, Respawns);
    }

    [Fact]
    public void AnUnfinishedRewardLeavesThePanelAndTheCountdownRunning()
    {
        _hud.DisplayLosePanel();
        _hud.ReviveButton();
        Host.StepSeconds(10f);
        Assert.True(_hud.losePanel!.ActiveSelf);
        // Brings the total to 15.5 seconds. Asking for the ad neither paused nor restarted the
        // countdown, or no respawn would be due yet.
        Host.StepSeconds(5.5f);
        Assert.Equal(1, Respawns);
        Assert.DoesNotContain(nameof(RecordingGame.UnstuckBooster), Game.Calls);
    }

    [Fact]
    public void TheLosePanelButtonsWorkThroughTheToolkit()
    {
        _hud.DisplayLosePanel();
        var respawn = _hud.losePanel!.Transform.Find("Card")!.Find("Respawn Button")!.SceneObject.GetComponent<Engine.UI.UiButton>()!;
        var clicksBefore = Clicks;
        // Clicks the real button, which checks its wiring and click sound as well as the method
        // behind it.
        respawn.Click();
        Assert.Equal(1, Respawns);
        Assert.Equal(clicksBefore + 1, Clicks);
    }

    [Fact]
    public void TheKeyboardChoosesRespawnAndEscapeDoesNotDismissTheChoice()
    {
        _hud.DisplayLosePanel();
        Host.Step();
        // Press and release each get their own step, so the HUD sees a full key stroke and the
        // next tap counts as new.
        void Tap(Engine.Input.Key key)
        {
            Host.Input.PressKey(key);
            Host.Step();
            Host.Input.ReleaseKey(key);
            Host.Step();
        }
        Tap(Engine.Input.Key.Escape);
        Assert.True(_hud.losePanel!.ActiveSelf);
        // Escape leaves both the panel and the focus on Revive. Right then moves to Respawn, and
        // Enter presses whichever button has the focus.
        Assert.Equal("Revive Button", Engine.UI.UiNavigation.Focused?.Name);
        Tap(Engine.Input.Key.RightArrow);
        Assert.Equal("Respawn Button", Engine.UI.UiNavigation.Focused?.Name);
        Tap(Engine.Input.Key.Enter);
        Assert.Equal(1, Respawns);
        Assert.False(_hud.losePanel.ActiveSelf);
    }
}
