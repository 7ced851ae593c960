using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Track.Progress;

/// <summary>The "back to your saved checkpoint?" panel: confirming jumps there; closing it in any way clicks.</summary>
public sealed class ConfirmSpawnToCurrentCheckpoint : Component
{
    public void ConfirmButton()
    {
        SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
        Longroad.Engine.Log.Info("Level menu: back to the saved checkpoint " + ExtraDataManager.Instance.GetCheckpoint());
        ProgressBar.Find()?.SpawnToCurrentCheckPoint();
        SceneObject.SetActive(false);
    }

    /// <summary>The panel's No button and Back: closes it.</summary>
    public void CancelButton() => SceneObject.SetActive(false);

    protected override void OnDisabled() => SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
}
