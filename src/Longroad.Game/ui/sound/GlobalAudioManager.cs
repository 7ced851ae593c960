using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Platform;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// The persistent music player and single-clip player. It honours the player's switches — "music"
/// (on only at exactly 1), "SFX" (on unless 0) and "Vibration" (on only at exactly 1) — and follows
/// "music" live through the data manager's preference event. Made from its template on first use.
/// </summary>
public sealed class GlobalAudioManager : Component
{
    public const string TemplatePath = "System/PfAudioManager";
    public const string MusicKey = "music";
    public const string SfxKey = "SFX";
    public const string VibrationKey = "Vibration";

    public AudioSource? music;
    public AudioSource? SingleAudio;
    public AudioClip? originalMusic;
    public AudioClip? buttonClickAudio;
    public AudioClip? buySuccessAudio;
    public AudioClip? buyFailedAudio;

    private ExtraDataManager? _subscribedTo;

    /// <summary>The player, made from the template at <see cref="TemplatePath"/> the first time it is asked for.</summary>
    public static GlobalAudioManager? Instance
    {
        get
        {
            if (SingletonSlot<GlobalAudioManager>.Current is { } known) return known;
            var template = Templates.Load(TemplatePath);
            if (template == null)
            {
                Log.Error($"GlobalAudioManager: no template at \"{TemplatePath}\"");
                return null;
            }
            var copy = Objects.Instantiate(template);
            // The creation step normally claims the instance; an inactive template leaves it to us.
            if (!SingletonSlot<GlobalAudioManager>.IsSet) SingletonSlot<GlobalAudioManager>.Set(copy.GetComponent<GlobalAudioManager>());
            return SingletonSlot<GlobalAudioManager>.Current;
        }
    }

    /// <summary>True when the player exists; never makes it.</summary>
    public static bool HaveInstance => SingletonSlot<GlobalAudioManager>.IsSet;

    private static bool MusicOn => Preferences.GetInt(MusicKey, 1) == 1;
    private static bool SfxOn => Preferences.GetInt(SfxKey, 1) != 0;
    private static bool VibrationOn => Preferences.GetInt(VibrationKey, 1) == 1;

    protected override void OnCreated()
    {
        if (!SingletonSlot<GlobalAudioManager>.Claim(this))
        {
            Objects.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossLoads();
    }

    protected override void Start()
    {
        if (SingletonSlot<GlobalAudioManager>.Current != this) return;
        music?.Stop();
        if (MusicOn) music?.Play();
        _subscribedTo = ExtraDataManager.Instance;
        _subscribedTo.NewPrefValue += OnPrefChanged;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null && ExtraDataManager.HaveInstance && ReferenceEquals(ExtraDataManager.Instance, _subscribedTo))
            _subscribedTo.NewPrefValue -= OnPrefChanged;
        _subscribedTo = null;
        SingletonSlot<GlobalAudioManager>.Release(this);
    }

    private void OnPrefChanged(string name, int value)
    {
        if (name != MusicKey || music == null) return;
        if (value == 1)
        {
            if (!music.IsPlaying) music.Play();
        }
        else
        {
            music.Stop();
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding, unless effects are off.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (SfxOn && clip != null) SingleAudio?.PlayOneShot(clip);
    }

    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/>, cutting what it plays only when <paramref name="forced"/>.</summary>
    public void PlaySound(AudioClip? clip, AudioSource? source, bool forced)
    {
        if (!SfxOn || source == null) return;
        if (source.IsPlaying && !forced) return;
        source.Stop();
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Switches the music to <paramref name="clip"/> and plays it, whatever the music switch says.</summary>
    public void ChangeMusic(AudioClip? clip)
    {
        if (music == null) return;
        music.Clip = clip;
        music.Play();
    }

    public void ResetMusic() => ChangeMusic(originalMusic);

    public void DoHaptic(HapticTypes type)
    {
        if (VibrationOn) Haptics.Service.Play(type);
    }
}
