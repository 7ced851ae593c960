/*
 * Registers a builder for each of the two sound players under that player's template path; each
 * builder returns a root object whose audio sources are already routed to the music or effects
 * bus.
 */
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;

namespace Longroad.Game.UI.Sound;

/// <summary>The templates of the two sound players, and the start-up of the sound library.</summary>
public static class SoundTemplates
{
    public static void Register()
    {
        // Hands over the builder method, not a built object, so Templates decides when it runs.
        Templates.Register(SoundManager.TemplatePath, BuildSoundManager);
        Templates.Register(GlobalAudioManager.TemplatePath, BuildAudioManager);
    }

    private static SceneObject BuildSoundManager()
    {
        var root = SceneObject.CreateTemplate("PfSoundManager");
        root.AddComponent<AudioSource>().MixerGroup = AudioMixer.Effects;
        root.AddComponent<SoundManager>();
        return root;
    }

    private static SceneObject BuildAudioManager()
    {
        var root = SceneObject.CreateTemplate("PfAudioManager");
        var music = SceneObject.CreateChild("Music", root).AddComponent<AudioSource>();
        music.MixerGroup = AudioMixer.Music;
        music.Loop = true;
        // The source's own level; the player's music setting is written to the Music bus by
        // VolumeSettings and leaves this 0.55 unchanged.
        music.Volume = 0.55f;
        var single = SceneObject.CreateChild("SingleAudio", root).AddComponent<AudioSource>();
        single.MixerGroup = AudioMixer.Effects;

        var musicClip = SoundLibrary.Get(SoundLibrary.Music);
        music.Clip = musicClip;
        var manager = root.AddComponent<GlobalAudioManager>();
        manager.music = music;
        manager.SingleAudio = single;
        manager.originalMusic = musicClip;
        manager.buttonClickAudio = SoundLibrary.Get(SoundLibrary.ButtonClick);
        manager.buySuccessAudio = SoundLibrary.Get(SoundLibrary.PurchaseSound);
        // A failed purchase shares the LoseGame clip, so replacing that clip changes this sound
        // too.
        manager.buyFailedAudio = SoundLibrary.Get(SoundLibrary.LoseGame);
        // Read after the four clip lookups, so any build time they add is counted.
        Log.Info($"Sound: audio manager template ready (sound library {SoundLibrary.BuildMilliseconds:0.0} ms so far)");
        return root;
    }
}
