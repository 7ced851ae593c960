/*
 * Covers the single GlobalAudioManager: how it is created and kept, and how the stored music,
 * effects and vibration switches govern it. Preferences that matter at start are set first, then
 * Started creates the manager and runs one frame; later changes go through ExtraDataManager, whose
 * event the manager listens to. Haptics.Service is shared static state, so the constructor swaps
 * in a recorder and Dispose puts the previous service back.
 */
using Longroad.Game.Platform;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Tests.Screens;

public sealed class GlobalAudioManagerTests : ScreensTestBase
{
    private readonly RecordingHaptics _haptics = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the service before the
    /// recorder replaces it.
    /// </summary>
    private readonly IHapticsService _previousHaptics = Haptics.Service;

    public GlobalAudioManagerTests()
    {
        SoundTemplates.Register();
        Haptics.Service = _haptics;
    }

    public override void Dispose()
    {
        Haptics.Service = _previousHaptics;
        base.Dispose();
    }

    /// <summary>
    /// Reading Instance creates the manager when there is none, and the step gives it its first
    /// frame, in which the music starts. Stored switches must therefore be set before this call.
    /// </summary>
    private GlobalAudioManager Started()
    {
        var manager = GlobalAudioManager.Instance!;
        Host.Step();
        return manager;
    }

    [Fact]
    public void MadeOnceFromItsTemplateAndKeptAcrossSceneLoads()
    {
        // HaveInstance must not create anything itself, so it is false until Instance is first
        // read.
        Assert.False(GlobalAudioManager.HaveInstance);
        var manager = GlobalAudioManager.Instance;
        Assert.NotNull(manager);
        Assert.True(GlobalAudioManager.HaveInstance);
        Assert.Same(manager, GlobalAudioManager.Instance);
        Assert.Equal(1, Objects.Count<GlobalAudioManager>());

        // Loading a scene that contains nothing but a ground object shows that the manager
        // survives by itself and is not rebuilt.
        Engine.Scene.Scenes.Register(3, "Elsewhere", _ => new SceneObject("Ground"));
        Host.LoadScene(3);
        Host.Step();
        Assert.True(manager!.SceneObject.IsAlive);
        Assert.Same(manager, GlobalAudioManager.Instance);
    }

    /// <summary>
    /// An absent preference counts as 1. The value 2 separates a test for exactly 1 from a test for
    /// non-zero, and here it means silence.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void MusicStartsOnlyWhenTheSwitchIsExactlyOne(int? stored, bool plays)
    {
        if (stored is { } v) Preferences.SetInt("music", v);
        var manager = Started();
        Assert.Equal(plays, manager.music!.IsPlaying);
        Assert.True(manager.music.Loop);
        Assert.Same(AudioMixer.Music, manager.music.MixerGroup);
    }

    [Fact]
    public void TheMusicSwitchStopsAndStartsTheMusicThroughThePreferenceEvent()
    {
        var manager = Started();
        var data = ExtraDataManager.Instance;
        Assert.True(manager.music!.IsPlaying);

        data.UpdatePrefValue("music", 0);
        // The default passed is 1, so reading 0 proves that the value was really stored.
        Assert.Equal(0, Preferences.GetInt("music", 1));
        Assert.False(manager.music.IsPlaying);
        // Several frames later the music is still off, so no per-frame update starts it again.
        Host.Step(5);
        Assert.False(manager.music.IsPlaying);

        data.UpdatePrefValue("SFX", 1);
        Assert.False(manager.music.IsPlaying, "only the music key matters");

        data.UpdatePrefValue("music", 1);
        Assert.True(manager.music.IsPlaying);
        Host.StepSeconds(1f);
        Assert.True(manager.music.IsPlaying);
    }

    [Fact]
    public void ADestroyedPlayerNoLongerListens()
    {
        var manager = Started();
        // The source is kept in a local because it must still be examined after its manager has
        // been destroyed.
        var music = manager.music!;
        Objects.DestroyImmediate(manager.SceneObject);
        Assert.False(GlobalAudioManager.HaveInstance);
        // Raises the preference event after destruction. A handler left subscribed would try to
        // start the music or fail on the dead object.
        ExtraDataManager.Instance.UpdatePrefValue("music", 1);
        Assert.False(music.IsPlaying);
    }

    /// <summary>
    /// Unlike the music switch, the effects switch lets any value tested other than 0 through,
    /// including 2.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void SingleClipsFollowTheEffectsSwitch(int sfx, bool plays)
    {
        Preferences.SetInt("SFX", sfx);
        var manager = Started();
        manager.PlaySound(manager.buttonClickAudio);
        Assert.Equal(plays, manager.SingleAudio!.IsPlaying);
    }

    [Fact]
    public void ASourceIsCutOnlyWhenForced()
    {
        var manager = Started();
        var voice = new SceneObject("Voice").AddComponent<AudioSource>();
        var step = SoundLibrary.Footstep(0);
        var jump = SoundLibrary.Get(SoundLibrary.Jump)!;

        // The voice is idle, so the clip is taken without force. The next unforced call finds it
        // busy and leaves the footstep in place, and the forced one replaces it.
        manager.PlaySound(step, voice, false);
        Assert.Same(step, voice.Clip);
        manager.PlaySound(jump, voice, false);
        Assert.Same(step, voice.Clip);
        manager.PlaySound(jump, voice, true);
        Assert.Same(jump, voice.Clip);
        Assert.True(voice.IsPlaying);

        // The voice is stopped and the effects switched off, so even a forced call must neither
        // change the clip nor play.
        voice.Stop();
        Preferences.SetInt("SFX", 0);
        manager.PlaySound(step, voice, true);
        Assert.Same(jump, voice.Clip);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void ChangingTheMusicIgnoresTheSwitchAndResetGoesBackToTheOriginal()
    {
        // With the switch off nothing plays at the start, so the music heard after ChangeMusic
        // comes from that call alone.
        Preferences.SetInt("music", 0);
        var manager = Started();
        var tune = SoundLibrary.Get(SoundLibrary.WinGame)!;
        manager.ChangeMusic(tune);
        Assert.Same(tune, manager.music!.Clip);
        Assert.True(manager.music.IsPlaying);
        manager.ResetMusic();
        Assert.Same(manager.originalMusic, manager.music.Clip);
        Assert.Equal(SoundLibrary.Music, manager.originalMusic!.Name);
    }

    /// <summary>
    /// Follows the same rule as the music switch: absent or exactly 1 is on, and 2 is off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void HapticsFollowTheVibrationSwitch(int? stored, bool felt)
    {
        if (stored is { } v) Preferences.SetInt("Vibration", v);
        Started().DoHaptic(HapticTypes.HeavyImpact);
        Assert.Equal(felt ? [HapticTypes.HeavyImpact] : Array.Empty<HapticTypes>(), _haptics.Played);
    }

    /// <summary>
    /// Records the requested types in order instead of driving hardware, so an empty list shows
    /// that the switch held the request back.
    /// </summary>
    private sealed class RecordingHaptics : IHapticsService
    {
        public readonly List<HapticTypes> Played = new();

        public void Play(HapticTypes type) => Played.Add(type);
    }
}
