/*
 * Checks the audio state that the whole engine shares: start-up, mixer groups and listener. The
 * tests set static properties directly and read them back, while `Lines` from the base class shows
 * what was logged. Because that state outlives a test object, each test depends on the engine
 * reset in the base to begin from the defaults.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Audio;

public sealed class AudioSystemTests : AudioTestBase
{
    [Fact]
    public void InitializeWithoutADeviceLogsOneLineAndEverythingKeepsWorking()
    {
        AudioSystem.Initialize();
        AudioSystem.Initialize();
        var line = Assert.Single(Lines);
        if (!AudioSystem.HasDevice) Assert.Contains("running silent", line.Line);

        var source = new SceneObject("coin").AddComponent<AudioSource>();
        source.PlayOneShot(Synth.ToClip("chime", Synth.Tone(880f, 0.25f, Waveform.Sine, Envelope.Pluck)));
        AudioMixer.Effects.Volume = 0.5f;
        AudioListener.Volume = 0.2f;
        // A step is 1/60 s, so 12 steps reach 0.2 s of the 0.25 s tone and 4 more pass its end at
        // about 0.267 s.
        Host.Step(12);
        Assert.True(source.IsPlaying);
        Host.Step(4);
        Assert.False(source.IsPlaying);
        Assert.Single(Lines);
        Assert.Null(Microphone.Start(null, true, 5, 44_100));
    }

    [Fact]
    public void AnEngineResetRestoresGroupsListenerAndRecordings()
    {
        AudioMixer.Music.Volume = 0.1f;
        AudioMixer.Group("Voices").Mute = true;
        AudioListener.Volume = 0.3f;
        AudioListener.Pause = true;

        Longroad.Engine.Hosting.EngineRuntime.Reset();

        Assert.Equal(1f, AudioMixer.Music.Volume);
        Assert.Null(AudioMixer.Find("Voices"));
        Assert.Equal((1f, false), (AudioListener.Volume, AudioListener.Pause));
        // Comparing the whole list also proves that no group made by a test survives the reset.
        Assert.Equal(["Master", "Music", "Effects"], AudioMixer.Groups.Select(g => g.Name));
        Assert.Same(AudioMixer.Master, AudioMixer.Effects.Parent);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void GroupVolumeInDecibels(float decibels, float linear)
    {
        // Gain is 10^(dB/20), so −6.0206 gives 0.5.
        var group = AudioMixer.Group("Ambience", AudioMixer.Effects);
        group.VolumeDecibels = decibels;
        Assert.Equal(linear, group.Volume, 3);
        AudioMixer.Effects.Volume = 0.5f;
        Assert.Equal(linear * 0.5f, group.EffectiveVolume, 3);
        Assert.Same(group, AudioMixer.Group("ambience"));
    }
}
