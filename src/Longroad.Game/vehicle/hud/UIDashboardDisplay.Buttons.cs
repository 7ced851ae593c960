/*
 * Handles the presses of a run's buttons and the lose panel shown when a run is lost. Handlers
 * pass the world change to HudLinks.Game, toggle the widgets that must match it, and ask
 * HudLinks.Services for an ad when the saved checkpoint allows one. DisplayLosePanel starts a
 * countdown held in countDownRoutine; Revive, Respawn or the countdown's own end closes the panel,
 * and each path must leave that handle cleared. Respawn serves both a press and the timeout.
 */
using System.Collections;
using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Vehicle.Hud;

public sealed partial class UIDashboardDisplay
{
    /// <summary>From this saved checkpoint on, respawn, unstuck and getting off may show an interstitial.</summary>
    public const int FirstCheckpointWithAds = 3;

    public const string RespawnPlacement = "inter_respawn";
    public const string UnstuckPlacement = "inter_unstuck";
    public const string RespawnAfterDiePlacement = "inter_respawnAfterDie";
    public const string TeaBreakGetOffPlacement = "inter_teabreakGetoffVehicle";
    public const string RevivePlacement = "rwd_continue";
    public const string CountdownText = "Auto respawn after \n";

    private Action? _revive;

    /// <summary>
    /// Read afresh on each press, so ads begin as soon as the saved checkpoint reaches 3; at 2 it
    /// is still false.
    /// </summary>
    private static bool AdsDue => ExtraDataManager.Instance.GetCheckpoint() >= FirstCheckpointWithAds;

    public void GetOnButton()
    {
        // DisplayGetOnButton sets this vehicle and HideGetOnButton clears it; with none, only the
        // buttons and meter change.
        var target = selectedVehicle;
        if (target != null)
        {
            HudLinks.Game.SwitchToDrivingView(target);
            target.externalController = false;
            target.canControl = true;
        }
        SetActive(getOnButton, false);
        SetActive(getOffButton, true);
        SetActive(KMHMeters, true);
        Click();
    }

    public void GetOffButton()
    {
        var active = VehicleManager.ActivePlayerVehicle;
        // Without an active vehicle, or with one off the ground, the press is dropped before
        // anything changes, click included.
        if (active == null || !active.isGrounded) return;
        EventManager.CallOnPlayerVehicleStuck("Disable", false);
        HudLinks.Game.SwitchToCharacterView();
        SetActive(getOffButton, false);
        SetActive(KMHMeters, false);
        SetActive(characterButton, true);
        Click();
        if (AdsDue) HudLinks.Services.ShowInterstitialTeaBreak(TeaBreakGetOffPlacement);
    }

    public void RespawnButton()
    {
        if (AdsDue) HudLinks.Services.ShowInterstitial(RespawnPlacement);
        if (HudLinks.Game.IsDriving) HudLinks.Game.RespawnToCurrentCheckpoint();
        else HudLinks.Game.RespawnPlayerToCurrentCheckpoint();
        Click();
    }

    public void UnstuckButton()
    {
        if (AdsDue) HudLinks.Services.ShowInterstitial(UnstuckPlacement);
        if (HudLinks.Game.IsDriving) HudLinks.Game.UnstuckBooster();
        Click();
    }

    public void CallVehicleBack()
    {
        HudLinks.Game.GetBackCurrentVehicle();
        SetActive(getOnButton, false);
    }

    public void ChangeCarButton()
    {
        HudLinks.Game.DisplayCarGargage();
        SetActive(optionPanel, false);
        // Opening the options panel sets the time scale to 0 and pauses audio, so hiding it here
        // has to undo both or the game stays frozen.
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        Click();
        Close(0f);
    }

    public void ReviveButton()
    {
        Log.Info("Revive");
        HudLinks.Services.ShowAdsReward(_revive ??= Revive, RevivePlacement, true);
    }

    /// <summary>The rewarded ad was watched: back on the road where the vehicle was.</summary>
    public void Revive()
    {
        HudLinks.Game.UnstuckBooster();
        SetActive(losePanel, false);
        StopCountDown();
        Click();
    }

    public void Respawn()
    {
        if (AdsDue) HudLinks.Services.ShowInterstitial(RespawnAfterDiePlacement);
        HudLinks.Game.RespawnToCurrentCheckpoint();
        SetActive(losePanel, false);
        StopCountDown();
        Click();
    }

    // ---- lose panel ----

    public void DisplayLosePanel()
    {
        HudLinks.Services.LogEndGameLose(HudLinks.Game.CurrentCheckPointIndex);
        SetActive(losePanel, true);
        SoundManager.PlaySound(SoundEffect.LoseGame, null, 1f);
        // A countdown left from an earlier call is stopped first, or two would run and each would
        // respawn.
        StopCountDown();
        countDownRoutine = StartRoutine(CountDown());
    }

    /// <summary>True while the automatic respawn is counting down.</summary>
    public bool IsCountingDown => countDownRoutine.IsRunning;

    private IEnumerator CountDown()
    {
        var elapsed = 0f;
        // With resetTime at 15 the label goes from 15 down to 1 over fifteen waits, then Respawn
        // runs; zero or less skips the waiting.
        while (elapsed < resetTime)
        {
            if (countDownLabal != null)
                countDownLabal.Text = CountdownText + (resetTime - elapsed).ToString(CultureInfo.InvariantCulture) + " sec";
            yield return oneSecond;
            elapsed += 1f;
        }
        // Cleared first because Respawn calls StopCountDown, which would otherwise stop the very
        // routine that is running it.
        countDownRoutine = default;
        Respawn();
    }

    private void StopCountDown()
    {
        if (countDownRoutine.IsRunning) StopRoutine(countDownRoutine);
        countDownRoutine = default;
    }
}
