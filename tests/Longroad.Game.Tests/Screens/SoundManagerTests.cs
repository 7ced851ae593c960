/*
 * Tests how effects reach audio sources, and how the interface sets off clicks and music.
 * SoundManagerTests listens to the static SoundManager.Played event and keeps each effect with its
 * clip in _played, then compares that with the state of the sources while Host moves time on.
 * PlaySound uses the manager's shared source when it is given none, and creates the manager when
 * there is none yet. UiSetupTests follows the same event from button clicks and checks that
 * loading a scene starts the music. Both classes must undo what they attach to static members, or
 * later tests would be affected.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Tests.Screens;

public sealed class SoundManagerTests : ScreensTestBase
{
    private readonly List<(SoundEffect Effect, AudioClip Clip)> _played = new();

    public SoundManagerTests()
    {
        SoundTemplates.Register();
        SoundManager.Played += OnPlayed;
    }

    public override void Dispose()
    {
        // The event is static: a handler left on it would keep this object alive and go on
        // recording plays from other tests.
        SoundManager.Played -= OnPlayed;
        base.Dispose();
    }

    private void OnPlayed(SoundEffect effect, AudioClip clip) => _played.Add((effect, clip));

    [Fact]
    public void WithoutASourceEffectsOverlapOnTheSharedSourceThroughTheirGroup()
    {
        SoundManager.PlaySound(SoundEffect.GainCoin, null, 1f);
        var player = SoundManager.instance!;
        Assert.NotNull(player);
        Assert.True(player.SceneObject.IsAlive);
        SoundManager.PlaySound(SoundEffect.GainCoin, null, 1f);

        var shared = player.audioSource!;
        Assert.True(shared.IsPlaying);
        // Effects on the shared source are played as one-shots, which leave Clip unset; this is
        // what lets the second coin sound overlap the first instead of replacing it.
        Assert.Null(shared.Clip);
        Assert.Same(AudioMixer.Effects, shared.MixerGroup);
        Assert.Equal(2, _played.Count);
        Assert.All(_played, p => Assert.Equal(SoundLibrary.GainCoin, p.Clip.Name));

        Host.StepSeconds(_played[0].Clip.Length + 0.1f);
        Assert.False(shared.IsPlaying, "one-shots end on their own");
    }

    [Fact]
    public void AGivenSourceIsRoutedSetAndRestartedAtTheEntryVolume()
    {
        var source = new SceneObject("Horn").AddComponent<AudioSource>();
        SoundManager.PlaySound(SoundEffect.DoneCheckpoint, source, 0.5f);
        // The catalogue is indexed by the enum's number, so the order of its entries has to match
        // SoundEffect.
        var entry = Catalogues.Sounds.sounds[(int)SoundEffect.DoneCheckpoint];
        Assert.Equal(SoundLibrary.DoneCheckpoint, source.Clip!.Name);
        // The entry's own volume is scaled by the caller's factor, here one half.
        Assert.Equal(entry.volume * 0.5f, source.Volume, 4);
        Assert.Same(AudioMixer.Group(entry.mixer), source.MixerGroup);
        Assert.True(source.IsPlaying);
        // Moves playback well past 0.05 s; otherwise the check on Time below would pass without a
        // restart.
        Host.StepSeconds(0.5f);
        SoundManager.PlaySound(SoundEffect.DoneCheckpoint, source, 1f);
        Assert.True(source.Time < 0.05f, "a second play starts the clip over");
    }

    [Fact]
    public void AnEffectOutsideTheCatalogueIsReportedAndSilent()
    {
        SoundManager.PlaySound((SoundEffect)42, null, 1f);
        Assert.Empty(_played);
        Assert.Contains(Errors, e => e.Contains("42"));
        // The player exists even after a refused effect, so the instance can be read here.
        Assert.False(SoundManager.instance!.audioSource!.IsPlaying);
        Assert.Equal(0f, SoundManager.GetClipLength((SoundEffect)42));
    }

    [Fact]
    public void ClipLengthIsTheLengthOfTheKindsClip()
    {
        Assert.Equal(SoundLibrary.Get(SoundLibrary.LoseGame)!.Length, SoundManager.GetClipLength(SoundEffect.LoseGame));
    }

    [Fact]
    public void TheFirstPlayerStaysAndALaterCopyRemovesItself()
    {
        var first = new SceneObject("Sound").AddComponent<SoundManager>();
        var second = new SceneObject("Sound again").AddComponent<SoundManager>();
        // The later copy is gone once a frame has run; the check that it is not alive relies on
        // this step.
        Host.Step();
        Assert.Same(first, SoundManager.instance);
        Assert.False(second.SceneObject.IsAlive);
        SoundManager.PlaySound(SoundEffect.Jump);
        Assert.True(first.audioSource!.IsPlaying);
    }

    private sealed class Frames : Engine.Timing.IFrameSource
    {
        /// <summary>
        /// Passes the frame time through unchanged, so installing this source marks a recorded
        /// drive without altering the clock.
        /// </summary>
        public float NextFrame(float scaledDelta) => scaledDelta;
    }

    [Fact]
    public void APlayerMadeDuringARecordedDriveLeavesTheWorldsRandomDrawsAsTheyWere()
    {
        // A traffic car or bot made new brings a player with it; one taken from a pool does not. While a drive
        // is recorded or replayed, how many were made new must not shift what the world draws next.
        Engine.GameRandom.SetSeed(77);
        // The first draw after seed 77. Seeding again below must give the same number, which it
        // would not if making the player had used up a draw.
        var expected = Engine.GameRandom.Range(0, int.MaxValue);
        var frames = new Frames();
        Engine.Timing.Time.FrameSource = frames;
        try
        {
            Engine.GameRandom.SetSeed(77);
            _ = new SceneObject("Car's player").AddComponent<SoundManager>();
            Assert.Equal(expected, Engine.GameRandom.Range(0, int.MaxValue));
        }
        finally
        {
            // The frame source is static and has to be cleared even when the assertion fails.
            Engine.Timing.Time.FrameSource = null;
        }
    }

    [Fact]
    public void AClickOnAPausedMenuIsHeardAtOnce()
    {
        SoundManager.EnsureInstance();
        AudioListener.Pause = true;
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        // The shared source obeys the listener's pause, so the click has to come from another
        // source on the same object, one that ignores the pause.
        Assert.False(SoundManager.instance!.audioSource!.IsPlaying);
        var playing = new List<AudioSource>();
        SoundManager.instance.SceneObject.GetComponents(playing);
        Assert.Contains(playing, s => s.IsPlaying && s.IgnoreListenerPause);
    }

    [Fact]
    public void LeavingAnAnimationStateStopsTheSharedSource()
    {
        var state = new PlaySoundEnter { sound = SoundEffect.RepairSound };
        state.OnStateEnter();
        Assert.Equal(SoundLibrary.Get(SoundLibrary.RepairSound)!.Length, state.soundLength);
        // Makes sure the shared source has something to stop, so that the last check is not met by
        // mere silence.
        SoundManager.PlaySound(SoundEffect.RepairSound);
        // The two updates add up to 1.25 clip lengths, which passes the end of the sound and puts
        // the timer back to 0.
        state.OnStateUpdate(state.soundLength * 0.75f);
        state.OnStateUpdate(state.soundLength * 0.5f);
        Assert.Equal(0f, state.timer);
        state.OnStateExit();
        Assert.False(SoundManager.instance!.audioSource!.IsPlaying);
        Assert.Contains("Stop Anim", Infos);
    }
}

public sealed class UiSetupTests : ScreensTestBase
{
    [Fact]
    public void EveryButtonClicksAndTheFirstSceneStartsTheMusic()
    {
        var played = new List<SoundEffect>();
        void OnPlayed(SoundEffect e, AudioClip _) => played.Add(e);
        SoundManager.Played += OnPlayed;
        try
        {
            Longroad.Game.UI.UiSetup.Register();
            var canvas = Engine.UI.UiBuilder.Canvas();
            Engine.UI.UiBuilder.Button(canvas, "Play").Click();
            Engine.UI.UiBuilder.IconButton(canvas, Engine.UI.UiIcons.Pause).Click();
            Assert.Equal([SoundEffect.ButtonClick, SoundEffect.ButtonClick], played);

            // Registering and clicking must not create the music player; it appears only after the
            // scene has loaded and a frame has run.
            Assert.False(GlobalAudioManager.HaveInstance);
            Engine.Scene.Scenes.Register(5, "First", _ => new SceneObject("Ground"));
            Host.LoadScene(5);
            Host.Step();
            Assert.True(GlobalAudioManager.HaveInstance);
            Assert.True(GlobalAudioManager.Instance!.music!.IsPlaying);
        }
        finally
        {
            SoundManager.Played -= OnPlayed;
            // A static hook too: left in place, it would make buttons in other tests play sounds.
            Engine.UI.UiButton.ClickSound = null;
        }
    }
}
