/*
 * Exercises SoundAll, a clip player that works on a single audio source, with the constructor
 * building the player, its source and a scene audio object for each test. The looping calls take a
 * clip index, with -1 meaning fade out or make ready for the next track. Tests call the player,
 * step the host so that fades advance, and read the source's clip, volume and playing state.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Tests.Screens;

public sealed class SoundAllTests : ScreensTestBase
{
    private readonly SoundAll _player;
    private readonly AudioSource _source;
    private readonly SceneObject _sceneAudio;

    public SoundAllTests()
    {
        var obj = new SceneObject("Mini-game sound");
        _source = obj.AddComponent<AudioSource>();
        _source.Loop = true;
        _sceneAudio = new SceneObject("Scene audio");
        // Starts switched off, and isNotSound starts true, so the first test can see that the
        // player itself changed both.
        _sceneAudio.SetActive(false);
        _player = obj.AddComponent<SoundAll>();
        _player.fxSound = _source;
        _player.objAudio = _sceneAudio;
        _player.isNotSound = true;
        // The tests refer to these by position: 0 jump, 1 win, 2 lose, 3 music.
        _player.audioClips =
        [
            SoundLibrary.Get(SoundLibrary.Jump), SoundLibrary.Get(SoundLibrary.WinGame),
            SoundLibrary.Get(SoundLibrary.LoseGame), SoundLibrary.Get(SoundLibrary.Music),
        ];
        // The first frame comes only after the fields are filled, because the player's start-up
        // uses them.
        Host.Step();
    }

    [Fact]
    public void StartingInItsOwnSceneSwitchesOnTheSceneAudioAndTheSound()
    {
        Assert.True(_sceneAudio.ActiveSelf);
        Assert.False(_player.isNotSound);
    }

    [Fact]
    public void InsideTheDrivingWorldTheSceneAudioStaysOff()
    {
        // The GameManager has to exist before the player's first frame; its presence is what marks
        // the driving world.
        new SceneObject("Game").AddComponent<Longroad.Game.Core.GameManager>();
        var sceneAudio = new SceneObject("Other audio");
        sceneAudio.SetActive(false);
        var player = new SceneObject("Pushing game sound").AddComponent<SoundAll>();
        player.objAudio = sceneAudio;
        Host.Step();
        Assert.False(sceneAudio.ActiveSelf);
    }

    [Fact]
    public void AFadeOutInterruptedByANewTrackRestartsItAndFadesInFromWhereItWas()
    {
        _player.PlaySoundLoop2(1);
        Assert.Same(_player.audioClips[1], _source.Clip);
        Host.StepSeconds(1.2f);
        _player.PlaySoundLoop2(-1);
        Host.StepSeconds(0.5f);
        float faded = _source.Volume;
        // Half a second into the fade-out the volume is about halfway. The range allows for frame
        // rounding, and the measured value is the base for the checks below.
        Assert.InRange(faded, 0.3f, 0.7f);
        Assert.True(_source.IsPlaying, "the clip runs on silently");

        _player.PlaySoundLoop2(3);
        Assert.Same(_player.audioClips[3], _source.Clip);
        Assert.True(_source.Time < 0.05f);
        Host.Step();
        // The new track goes on from the faded volume, with no jump to 0 or 1.
        Assert.InRange(_source.Volume, faded, faded + 0.1f);
        Host.StepSeconds(0.25f);
        Assert.InRange(_source.Volume, faded + 0.1f, 0.99f);
        Host.StepSeconds(0.4f);
        Assert.Equal(1f, _source.Volume);
        // Another second at full volume shows that the interrupted fade-out is not still running
        // and pulling it down.
        Host.StepSeconds(1f);
        Assert.Equal(1f, _source.Volume);
    }

    /// <summary>
    /// isPlayLoop is the gate: -1 opens it, and the next track passes and closes it again. A track
    /// asked for while it is closed changes nothing.
    /// </summary>
    [Fact]
    public void TheAlternatingLoopNeedsAFadeOutBeforeEachTrack()
    {
        _player.PlaySoundLoop(3);
        Assert.Null(_source.Clip);
        _player.PlaySoundLoop(-1);
        Assert.True(_player.isPlayLoop);
        _player.PlaySoundLoop(3);
        Assert.False(_player.isPlayLoop);
        Assert.Same(_player.audioClips[3], _source.Clip);
        _player.PlaySoundLoop(1);
        Assert.Same(_player.audioClips[3], _source.Clip);
    }

    [Fact]
    public void OneShotsStopPauseAndSilence()
    {
        _source.Loop = false;
        _player.PlayFxSound(0);
        Assert.True(_source.IsPlaying);
        _player.PauseFxSound();
        Assert.False(_source.IsPlaying);
        _player.ResumeFxSound();
        Assert.True(_source.IsPlaying);
        _player.StopFxSound();
        Assert.False(_source.IsPlaying);

        _player.PlayFxSoundContinues(0);
        Host.Step();
        _player.PlayFxSoundContinues(1);
        // Waits just past the end of clip 0. A second clip that had been queued would be sounding
        // now.
        Host.StepSeconds(_player.audioClips[0]!.Length + 0.05f);
        Assert.False(_source.IsPlaying, "the second call found the source busy and played nothing");

        // With the sound switched off, neither one-shots nor loops may start the source.
        _player.isNotSound = true;
        _player.PlayFxSound(1);
        _player.PlaySoundLoop2(1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void AnIndexOutsideTheListIsReportedAndSilent()
    {
        // The list has four entries, so 9 is past its end, and -2 lies below the -1 that means
        // fade out. Each call logs one error and does not throw.
        _player.PlayFxSound(9);
        _player.PlaySoundLoop2(-2);
        Assert.False(_source.IsPlaying);
        Assert.Equal(2, Errors.Count);
    }
}
