using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// Rides along with one animation state: it measures the state's effect and keeps a wrapping timer while
/// the state runs, and when the state is left it silences the shared effect source, so an effect started
/// for the state does not outlive it. The animator that owns the state calls the three steps.
/// </summary>
public sealed class PlaySoundEnter
{
    public SoundEffect sound;
    public float volume = 1f;
    public float timer;
    public float soundLength;

    public void OnStateEnter() => soundLength = SoundManager.GetClipLength(sound);

    public void OnStateUpdate(float deltaTime)
    {
        timer += deltaTime;
        if (timer > soundLength) timer = 0f;
    }

    public void OnStateExit()
    {
        Log.Info("Stop Anim");
        SoundManager.StopShared();
    }
}
