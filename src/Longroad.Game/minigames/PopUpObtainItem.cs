using System.Collections;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.MiniGames;

/// <summary>
/// The card that announces something obtained at a checkpoint: names it, shows its icon, saves the unlock
/// and pops up with a slight overshoot. "Claim" closes it and asks for an interstitial (at the eighth
/// checkpoint, where players have seen enough of the game, the rating pop-up instead).
/// </summary>
public class PopUpObtainItem : CustomUICanvas
{
    public const string ClaimPlacement = "inter_endMiniGame";

    /// <summary>The saved checkpoint at which both buttons ask for a rating instead of an interstitial.</summary>
    public const int RatingCheckpoint = 8;

    public const float PopTime = 0.3f;
    public const float HideDelay = 5f;
    public const float HideTime = 0.2f;

    public UiCanvasGroup? popUp;
    public UiText? obtainName;
    public UiImage? obtainIcon;
    public int checkpointIndex;
    public so_RewardData? rewardData;

    /// <summary>The reward shown now; null after an award with no reward record.</summary>
    public RewardData? Reward { get; private set; }

    protected so_RewardData Rewards => rewardData ??= Catalogues.Rewards;

    /// <summary>Awards what checkpoint <paramref name="index"/> gives; false (and nothing shown) when no reward names it.</summary>
    public bool SetUp(int index)
    {
        checkpointIndex = index;
        Reward = Rewards.GetRewardData(index);
        if (Reward == null)
        {
            // A content fault: a gate awards at a checkpoint the catalogue has no reward for.
            Log.Error($"No mini-game reward is awarded at checkpoint {index}");
            if (popUp != null) popUp.SceneObject.SetActive(false);
            return false;
        }
        if (obtainName != null) obtainName.Text = Reward.contentUnlock;
        if (obtainIcon != null) obtainIcon.Color = MiniGameScenes.ColorOf(Reward.miniGame);
        ExtraDataManager.Instance.SetUnlockMiniGame(Reward.miniGame);
        PopUp();
        return true;
    }

    public void PopUp()
    {
        if (VehicleManager.ActivePlayerVehicle is { } vehicle)
            ParticlePool.Play(ParticleType.DoneCheckPoint, vehicle.Transform.Position, vehicle.Transform.Rotation, null);
        SoundManager.PlaySound(SoundEffect.PopUpMiniGame);
        if (popUp == null) return;
        popUp.SceneObject.SetActive(true);
        popUp.Alpha = 0f;
        popUp.FadeTo(1f, PopTime);
        popUp.Transform.LocalScale = Vector3.Zero;
        popUp.Transform.ScaleTo(1f, PopTime).SetEase(Ease.OutBack);
    }

    public void ClaimButton()
    {
        Deactivate();
        AskForRatingOrAd(ClaimPlacement);
    }

    /// <summary>Shrinks the card away after a pause (bound by screens that close on their own).</summary>
    public void HidePopup() => StartRoutine(Hide());

    /// <summary>True while the card is up.</summary>
    public bool IsShowing => popUp != null && popUp.SceneObject.ActiveInHierarchy && SceneObject.ActiveInHierarchy;

    private IEnumerator Hide()
    {
        yield return Wait.Seconds(HideDelay);
        if (popUp == null) yield break;
        popUp.Transform.ScaleTo(0f, HideTime).SetEase(Ease.InBack);
        yield return Wait.Seconds(HideTime);
        Deactivate();
    }

    protected static void AskForRatingOrAd(string placement)
    {
        if (ExtraDataManager.Instance.GetCheckpoint() == RatingCheckpoint) MiniGameLinks.ShowRating();
        else HudLinks.Services.ShowInterstitial(placement);
    }

    /// <summary>The card goes, and with it the screen (so the world takes clicks again).</summary>
    protected void Deactivate()
    {
        if (popUp != null) popUp.SceneObject.SetActive(false);
        CloseDirectly();
    }
}

/// <summary>
/// The pop-up of an awarded mini-game: "Claim" as on any obtained item, or "Go" to leave the vehicle and
/// follow the guide arrow to the mini-game's gate.
/// </summary>
public sealed class PopUpMiniGame : PopUpObtainItem
{
    public const string GoPlacement = "inter_miniGamePopUp";
    public const float BlinkDelay = 0.5f;

    public Transform? gateToMiniGame;
    public ParticleEffect? blinkFx;

    private Action<Transform>? _onTarget;

    protected override void OnEnabled()
    {
        EventManager.OnPopUpMiniGameTarget += _onTarget ??= SetTarget;
        if (blinkFx != null) Invoke(nameof(PlayBlink), BlinkDelay);
    }

    protected override void OnDisabled()
    {
        if (_onTarget != null) EventManager.OnPopUpMiniGameTarget -= _onTarget;
    }

    private void PlayBlink() => blinkFx?.Play();

    // The award halts the vehicles once; while the card is up the player's vehicle stays where it stopped.
    protected override void OnPhysicsStep()
    {
        if (IsShowing) VehicleManager.ActivePlayerVehicle?.GetComponent<Vehicle.Safety.VehicleSafety>()?.StopVehicle();
    }

    public void SetTarget(Transform target) => gateToMiniGame = target;

    public void GoToMiniGame()
    {
        AskForRatingOrAd(GoPlacement);
        if (UIDashboardDisplay.HaveInstance && HudLinks.Game.IsDriving) UIDashboardDisplay.Instance.GetOffButton();
        if (gateToMiniGame != null) EventManager.CallOnShowTutorialToTarget(gateToMiniGame);
        Deactivate();
    }
}
