using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// The game-wide effect player: <see cref="PlaySound"/> names a <see cref="SoundEffect"/>, one of the
/// kind's clips is picked at random and played through the kind's mixer group. The first manager made is
/// the player for the rest of the run; a later copy (a scene holding one loaded again) removes itself.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Template the player is made from when something plays before any scene made one.</summary>
    public const string TemplatePath = "System/PfSoundManager";

    /// <summary>The shared effect player while it exists.</summary>
    public static SoundManager? instance => SingletonSlot<SoundManager>.Current;

    /// <summary>The sound catalogue; the shipped one when scene data leaves it empty.</summary>
    public so_Sound? SoundData;

    public AudioSource? audioSource;

    // Sounds started while the listener is paused come from a paused menu (a click on the options
    // panel): they play on a source that ignores the pause instead of waiting until play resumes.
    private AudioSource? _menuSource;
    private AudioClip?[][]? _clips;
    private AudioMixerGroup?[]? _groups;

    /// <summary>Raised for every effect that starts (the log of a run and tests listen).</summary>
    public static event Action<SoundEffect, AudioClip>? Played;

    [ResetOnStart]
    private static void ResetState() => Played = null;

    protected override void OnCreated()
    {
        if (!SingletonSlot<SoundManager>.Claim(this))
        {
            Objects.Destroy(SceneObject);
            return;
        }
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _menuSource = SceneObject.AddComponent<AudioSource>();
        _menuSource.IgnoreListenerPause = true;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        SingletonSlot<SoundManager>.Release(this);
    }

    /// <summary>Plays one clip of <paramref name="sound"/>: on <paramref name="source"/> (restarting it) or, without one, as a one-shot on the shared source.</summary>
    public static void PlaySound(SoundEffect sound, AudioSource? source = null, float volume = 1f)
    {
        var player = EnsureInstance();
        if (player == null || !player.TryPick(sound, out var clip, out var group, out float baseVolume)) return;
        if (source != null)
        {
            source.MixerGroup = group;
            source.Clip = clip;
            source.Volume = baseVolume * volume;
            source.Play();
        }
        else
        {
            var shared = AudioListener.Pause ? player._menuSource! : player.audioSource!;
            shared.MixerGroup = group;
            shared.PlayOneShot(clip, baseVolume * volume);
        }
        Played?.Invoke(sound, clip);
    }

    /// <summary>Length in seconds of one clip of <paramref name="sound"/>, picked at random (0 for an unknown kind).</summary>
    public static float GetClipLength(SoundEffect sound)
    {
        var player = EnsureInstance();
        return player != null && player.TryPick(sound, out var clip, out _, out _) ? clip.Length : 0f;
    }

    /// <summary>Stops everything playing on the shared source.</summary>
    public static void StopShared()
    {
        if (!Exists(instance)) return;
        instance.audioSource?.Stop();
        instance._menuSource?.Stop();
    }

    /// <summary>The player, made from its template if no scene made one yet.</summary>
    public static SoundManager? EnsureInstance()
    {
        if (Exists(instance)) return instance;
        var template = Templates.Load(TemplatePath);
        if (template == null)
        {
            Log.Error($"SoundManager: no player exists and there is no template at \"{TemplatePath}\"");
            return null;
        }
        Objects.Instantiate(template);
        return Exists(instance) ? instance : null;
    }

    // Which variant sounds is the ear's business only: it draws from its own source, so a coin picked up or not
    // (a replay meets coins already taken) leaves the world's random draws as they were. While a drive is recorded
    // or replayed its seed is not taken from the world's source either: a player comes with every traffic car or
    // bot made new rather than taken from a pool, and a replay in a fresh process makes more of them new.
    private readonly Random _pick = new(Engine.Timing.Lockstep.IsOn ? Random.Shared.Next() : GameRandom.Range(0, int.MaxValue));

    private bool TryPick(SoundEffect sound, out AudioClip clip, out AudioMixerGroup? group, out float baseVolume)
    {
        clip = null!;
        group = null;
        baseVolume = 0f;
        var data = SoundData ??= Catalogues.Sounds;
        int kind = (int)sound;
        if ((uint)kind >= (uint)data.sounds.Length)
        {
            Log.Error($"SoundManager: {sound} is not in the sound catalogue");
            return false;
        }
        if (_clips == null || _clips.Length != data.sounds.Length) Resolve(data);
        var variants = _clips![kind];
        if (variants.Length == 0) return false;
        var picked = variants[variants.Length == 1 ? 0 : _pick.Next(0, variants.Length)];
        if (picked == null) return false;
        clip = picked;
        group = _groups![kind];
        baseVolume = data.sounds[kind].volume;
        return true;
    }

    // Clips and groups are looked up once per catalogue, so playing allocates nothing.
    private void Resolve(so_Sound data)
    {
        _clips = new AudioClip?[data.sounds.Length][];
        _groups = new AudioMixerGroup?[data.sounds.Length];
        for (int i = 0; i < data.sounds.Length; i++)
        {
            var entry = data.sounds[i];
            var clips = new AudioClip?[entry.sounds.Length];
            for (int j = 0; j < clips.Length; j++) clips[j] = SoundLibrary.Get(entry.sounds[j]);
            _clips[i] = clips;
            _groups[i] = string.IsNullOrEmpty(entry.mixer) ? AudioMixer.Effects : AudioMixer.Group(entry.mixer);
        }
    }
}
