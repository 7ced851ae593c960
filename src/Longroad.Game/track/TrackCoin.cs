/*
 * Pays out when a body tagged as the player enters the trigger, then hides the coin and reports it
 * through the callback its TrackPart bound with SetUp, which marks it collected in the saved
 * status.
 */
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Track;

/// <summary>A coin on the road: the player driving through it is paid and the piece remembers it is gone.</summary>
public sealed class TrackCoin : Component
{
    public Transform? tf;
    public int coinValue = 1;
    private Action<TrackCoin>? collectAction;

    public Transform TF => tf ??= Transform;

    public void SetUp(Action<TrackCoin> collectAction) => this.collectAction = collectAction;

    protected override void OnTriggerEnter(Collider other) => BodyEntered(TrackTags.BodyTag(other));

    internal void BodyEntered(string tag)
    {
        if (tag != TrackTags.Player) return;
        ExtraDataManager.Instance.ModifyMoney(coinValue);
        if (Vehicle.Hud.UIDashboardDisplay.HaveInstance) Vehicle.Hud.UIDashboardDisplay.Instance.SetCoinTextDisplay();
        ParticlePool.Play(ParticleType.EarnCoin, TF.Position, TF.Rotation, null);
        SoundManager.PlaySound(SoundEffect.GainCoin, null, 1f);
        SceneObject.SetActive(false);
        // Runs after the payment because TrackPart's handler calls SaveGame; with no callback
        // bound, the coin still pays but nothing records it.
        collectAction?.Invoke(this);
    }
}
