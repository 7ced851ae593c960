/*
 * Checks audio source timing by stepping the host 60 frames to the second and reading the source's
 * state and the mixer's count of active sounds. Each test builds its own source, usually with a
 * constant clip of known length, so the expected position follows from the number of steps. Checks
 * for an end step slightly past it, so that rounding on the last frame cannot decide the result.
 * The mixer count shows what the source alone cannot: how many sounds overlap, or whether any
 * outlive it.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Audio;

/// <summary>Sources in a headless run: nothing is heard, but every sound lasts exactly as long on the frame clock.</summary>
public sealed class AudioSourceTests : AudioTestBase
{
    private static AudioSource NewSource(string name = "speaker") => new SceneObject(name).AddComponent<AudioSource>();

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void IsPlayingLastsTheClipLengthDividedByPitch(float pitch, float expectedSeconds)
    {
        var source = NewSource();
        source.Clip = Constant(0.5f);
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);

        // At pitch 2 the 0.5 s clip lasts 0.25 s, or 15 frames; the test looks after 13 and again
        // after 16.
        int frames = (int)Math.Round(expectedSeconds * 60);
        Host.Step(frames - 2);
        Assert.True(source.IsPlaying);
        // Time counts seconds within the clip, not on the clock, so each frame adds pitch / 60. At
        // pitch 2 the two missing frames leave it at 0.5 − 0.067 = 0.433.
        Assert.Equal(expectedSeconds * pitch - 2f / 60f * pitch, source.Time, 3);
        Host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.False(Lines.Exists(l => l.Error));
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndWrapsItsTime()
    {
        var source = NewSource();
        source.Clip = Constant(0.5f);
        source.Loop = true;
        source.Play();
        Host.Step(45); // 0.75 s
        Assert.True(source.IsPlaying);
        // 0.75 s into a 0.5 s loop is one full pass plus 0.25 s.
        Assert.Equal(0.25f, source.Time, 3);

        // Clearing the loop mid-pass lets the current pass finish: 0.25 s remain, which is 15
        // frames, and 16 are stepped.
        source.Loop = false;
        Host.Step(16);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheMainClip()
    {
        var source = NewSource();
        var chime = Constant(0.2f);
        source.PlayOneShot(chime);
        Host.Step(6); // 0.1 s
        source.PlayOneShot(chime, 0.5f);
        // One-shots are added as separate sounds, so the second does not cut off the first.
        Assert.Equal(2, AudioSystem.Mixer.ActiveCount);

        Host.Step(7); // the first ends at 0.2 s, the second at 0.3 s
        Assert.Equal(1, AudioSystem.Mixer.ActiveCount);
        // No main clip has been played yet: a sounding one-shot is enough for IsPlaying.
        Assert.True(source.IsPlaying);
        Host.Step(6);
        Assert.False(source.IsPlaying);

        source.Clip = Constant(1f);
        source.Play();
        source.PlayOneShot(chime);
        source.Play(); // restarting the main clip leaves the one-shot sounding
        // The restart replaces the earlier main sound; were it kept, the count would be 3.
        Assert.Equal(2, AudioSystem.Mixer.ActiveCount);
    }

    [Fact]
    public void PauseHoldsEverySoundAndStopEndsThem()
    {
        var source = NewSource();
        source.Clip = Constant(0.5f);
        source.Play();
        source.PlayOneShot(Constant(0.3f));
        Host.Step(6);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Two seconds, far longer than either sound, so any progress during the pause would show.
        Host.Step(120);
        Assert.Equal(0.1f, source.Time, 3);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Host.Step(6);
        Assert.Equal(0.2f, source.Time, 3);

        // At 0.2 s the 0.3 s one-shot is still sounding, so Stop has two sounds to end.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Mixer.ActiveCount);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ListenerPauseHoldsSourcesExceptThoseThatIgnoreIt()
    {
        var music = NewSource("music");
        var menu = NewSource("menu");
        music.Clip = Constant(1f);
        menu.Clip = Constant(1f);
        // The exemption is set per source, while the pause below is shared by all of them.
        menu.IgnoreListenerPause = true;
        music.Play();
        menu.Play();

        AudioListener.Pause = true;
        Host.Step(30);
        Assert.Equal(0f, music.Time, 3);
        Assert.Equal(0.5f, menu.Time, 3);
        Assert.True(music.IsPlaying); // paused by the listener, not by itself

        AudioListener.Pause = false;
        Host.Step(30);
        // Music resumes from where it was held: only the second 30 frames count.
        Assert.Equal(0.5f, music.Time, 3);
    }

    [Fact]
    public void DisablingOrDestroyingTheComponentStopsItsSounds()
    {
        var source = NewSource();
        source.Clip = Constant(1f);
        source.Play();
        source.PlayOneShot(Constant(1f));
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Both the main clip and the one-shot must be gone, which IsPlaying alone would not tell
        // apart from a miscount in the mixer.
        Assert.Equal(0, AudioSystem.Mixer.ActiveCount);

        source.Play(); // a disabled source stays silent
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        // Played again so that destroying the object has a live sound to end; the mixer is asked
        // because the source is gone.
        source.Play();
        Objects.DestroyImmediate(source.SceneObject);
        Assert.Equal(0, AudioSystem.Mixer.ActiveCount);
    }

    [Fact]
    public void PlayOnEnableStartsTheClipOnEveryEnable()
    {
        var obj = new SceneObject("hum");
        // Inactive first, so the clip and the flag are in place before the first enable.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Constant(1f);
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        Host.Step(30);
        obj.SetActive(false);
        obj.SetActive(true);
        // Half a second had played, so zero shows that enabling restarts the clip instead of
        // resuming it.
        Assert.Equal(0f, source.Time, 3);
    }

    [Fact]
    public void TemplateCopiesKeepTheSettingsAndPlayOnTheirOwn()
    {
        var clip = Constant(1f);
        var template = SceneObject.CreateTemplate("engine");
        var original = template.AddComponent<AudioSource>();
        original.Clip = clip;
        original.Volume = 0.3f;
        original.Pitch = 1.5f;
        original.Loop = true;
        original.MixerGroup = AudioMixer.Effects;
        // The template itself must stay silent despite this flag; only the instantiated copy is
        // enabled and plays.
        original.PlayOnEnable = true;

        var copy = Objects.Instantiate(template).GetComponent<AudioSource>()!;
        // The copy shares the clip object and the mixer group rather than duplicating them.
        Assert.Same(clip, copy.Clip);
        Assert.Equal((0.3f, 1.5f, true), (copy.Volume, copy.Pitch, copy.Loop));
        Assert.Same(AudioMixer.Effects, copy.MixerGroup);
        Assert.True(copy.IsPlaying);
        Assert.False(original.IsPlaying);
    }

    [Fact]
    public void TheFrameLoopAdvancesAudioOnceAFrameEvenIfTheHostAlsoCallsUpdate()
    {
        var source = NewSource();
        source.Clip = Constant(1f);
        source.Play();
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            AudioSystem.Update();
        }
        // A call between frames takes the next frame's turn, so at most one frame extra, never double.
        Assert.InRange(source.Time, 0.499f, 0.5f + 1f / 60f + 0.001f);
    }

    [Fact]
    public void SeekingAndSwitchingClips()
    {
        var source = NewSource();
        source.Clip = Constant(1f);
        // A position set before Play is where playback starts, leaving 0.25 s, or 15 frames.
        source.Time = 0.75f;
        source.Play();
        Assert.Equal(0.75f, source.Time, 3);
        Host.Step(16);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Clip = Constant(2f); // a new clip replaces the sounding one
        // Assigning the clip stops the old sound but does not start the new one; that takes
        // another Play.
        Assert.False(source.IsPlaying);
    }
}
