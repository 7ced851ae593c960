using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Game.Core;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// A mini-game scene's effect player: clips addressed by index on one source, one-shots, and a looping
/// track that fades in and out (-1 as the index fades it out; the clip keeps running silently).
/// </summary>
public sealed class SoundAll : Component
{
    private const float FadeOutSeconds = 1f;
    private const float FadeInSeconds = 0.5f;

    public AudioSource? fxSound;
    public AudioClip?[] audioClips = [];
    public bool isNotSound;
    public SceneObject? objAudio;
    public bool isPlayLoop;

    protected override void Start()
    {
        // A mini-game in a scene of its own brings its own audio; inside the driving world that scene's plays.
        bool inDrivingWorld = GameManager.HaveInstance || Objects.FindFirst<GameManager>() != null;
        if (!inDrivingWorld && SceneObject.Exists(objAudio)) objAudio.SetActive(true);
        isNotSound = false;
    }

    public void PlayFxSound(int numAudio)
    {
        if (isNotSound || fxSound == null || !TryClip(numAudio, out var clip)) return;
        fxSound.PlayOneShot(clip);
    }

    public void PlayFxSoundContinues(int numAudio)
    {
        if (fxSound == null || fxSound.IsPlaying) return;
        PlayFxSound(numAudio);
    }

    public void PlaySoundLoop2(int numAudio)
    {
        if (isNotSound || fxSound == null) return;
        if (numAudio == -1) FadeOut();
        else StartLoop(numAudio);
    }

    /// <summary>Like <see cref="PlaySoundLoop2"/>, but alternating: a fade-out must come before each new track.</summary>
    public void PlaySoundLoop(int numAudio)
    {
        if (isNotSound || fxSound == null) return;
        if (numAudio == -1)
        {
            if (isPlayLoop) return;
            isPlayLoop = true;
            FadeOut();
        }
        else if (isPlayLoop)
        {
            isPlayLoop = false;
            StartLoop(numAudio);
        }
    }

    public void StopFxSound() => fxSound?.Stop();

    public void PauseFxSound() => fxSound?.Pause();

    public void ResumeFxSound() => fxSound?.UnPause();

    private void FadeOut()
    {
        var source = fxSound!;
        source.KillTweens();
        source.VolumeTo(0f, FadeOutSeconds).SetEase(Ease.Linear).SetLink(this);
    }

    private void StartLoop(int numAudio)
    {
        if (!TryClip(numAudio, out var clip)) return;
        var source = fxSound!;
        source.Clip = clip;
        if (source.Volume != 1f)
        {
            source.KillTweens();
            source.VolumeTo(1f, FadeInSeconds).SetEase(Ease.Linear).SetLink(this);
        }
        source.Play();
    }

    private bool TryClip(int index, out AudioClip clip)
    {
        clip = null!;
        if ((uint)index >= (uint)audioClips.Length || audioClips[index] == null)
        {
            Log.Error($"{this}: no clip at index {index} (it has {audioClips.Length})");
            return false;
        }
        clip = audioClips[index]!;
        return true;
    }
}
