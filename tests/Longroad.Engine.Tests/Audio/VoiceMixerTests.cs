/*
 * Plays clips through `SoundChannel` objects on a `VoiceMixer` of the test's own and checks the
 * samples that come out. Starting a clip adds a voice to the mixer; each `Render` mixes the next
 * stretch and moves playback on, so a later call continues where the one before ended. Output is
 * interleaved stereo, with frame f at indexes 2f and 2f + 1. Group and listener volumes are
 * static, so tests rely on the reset in the base class for their defaults.
 */
using Longroad.Engine.Audio;

namespace Longroad.Engine.Tests.Audio;

/// <summary>What the device would hear: the mixer's rendered samples.</summary>
public sealed class VoiceMixerTests : AudioTestBase
{
    /// <summary>
    /// xUnit creates a new object for every test case, so each starts with an empty mixer.
    /// </summary>
    private readonly VoiceMixer _mixer = new(48_000);

    private float[] Render(int frames)
    {
        var output = new float[frames * 2];
        _mixer.Mix(output);
        return output;
    }

    /// <summary>
    /// The expected value is the clip's level of 0.5 times every stage; the second row works out at
    /// 0.05. Either mute forces 0.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, bool, bool, float> Gains => new()
    {
        // case, source volume, master, effects, listener, scale, source mute, group mute, expected
        { "all at one", 1f, 1f, 1f, 1f, 1f, false, false, 0.5f },
        { "every stage multiplies", 0.5f, 0.8f, 0.5f, 0.5f, 1f, false, false, 0.5f * 0.5f * 0.8f * 0.5f * 0.5f },
        { "one-shot scale", 1f, 1f, 1f, 1f, 0.25f, false, false, 0.125f },
        { "master silent", 1f, 0f, 1f, 1f, 1f, false, false, 0f },
        { "source muted", 1f, 1f, 1f, 1f, 1f, true, false, 0f },
        { "group muted", 1f, 1f, 1f, 1f, 1f, false, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void SourceGroupParentAndListenerVolumesMultiply(string name, float volume, float master, float effects, float listener,
        float scale, bool mute, bool groupMute, float expected)
    {
        // The name serves only to label the case in the test results.
        _ = name;
        var channel = new SoundChannel(_mixer) { Volume = volume, Mute = mute, MixerGroup = AudioMixer.Effects };
        AudioMixer.Master.Volume = master;
        AudioMixer.Effects.Volume = effects;
        AudioMixer.Effects.Mute = groupMute;
        AudioListener.Volume = listener;
        channel.PlayOneShot(Constant(0.1f, 0.5f), scale);

        // The volumes were set before the first render, so no ramp is in progress and the output
        // is flat. The 256 frames also end well within the 4,800 of the clip.
        var output = Render(256);
        Assert.All(output, s => Assert.Equal(expected, s, 5));
    }

    [Fact]
    public void VolumeChangesRampAcrossOneBufferInsteadOfJumping()
    {
        var channel = new SoundChannel(_mixer);
        channel.Clip = Constant(1f, 1f);
        channel.Play();
        // Lets the voice play one buffer at full volume, so the change below has a level to ramp
        // down from.
        Render(256);
        channel.Volume = 0f;
        var ramp = Render(256);
        for (int f = 1; f < 256; f++) Assert.True(ramp[f * 2] < ramp[(f - 1) * 2]);
        // Index ^2 is the left sample of the last frame: the ramp must arrive at zero within this
        // buffer, and the next one must be exactly silent.
        Assert.Equal(0f, ramp[^2], 4);
        Assert.All(Render(64), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(1f, 441)]
    [InlineData(2f, 882)]
    [InlineData(0.5f, 220)]
    public void RateConversionAndPitchKeepTheFrequency(float pitch, int expectedCycles)
    {
        // A 44.1 kHz recording played at 48 kHz must still sound at its own pitch, times the pitch setting.
        var tone = AudioClip.FromSamples("tone", Synth.LoopTone(441f, 441), Synth.SampleRate, 1);
        var channel = new SoundChannel(_mixer) { Loop = true, Pitch = pitch };
        channel.Clip = tone;
        channel.Play();
        var output = Render(48_000);
        var left = new float[48_000];
        // Only the left side is kept, since counting crossings over interleaved samples would
        // compare left with right.
        for (int i = 0; i < left.Length; i++) left[i] = output[i * 2];
        Assert.InRange(SynthTests.RisingZeroCrossings(left), expectedCycles - 1, expectedCycles + 1);
    }

    [Fact]
    public void StereoClipsKeepTheirSidesAndPanMovesMono()
    {
        var stereo = AudioClip.FromSamples("lr", [0.2f, -0.4f, 0.2f, -0.4f, 0.2f, -0.4f, 0.2f, -0.4f], 48_000, 2);
        var a = new SoundChannel(_mixer) { Clip = stereo };
        a.Play();
        var output = Render(4);
        // The clip has the mixer's own rate and the volumes are 1, so its four frames must come
        // through unchanged and end the voice.
        Assert.Equal([0.2f, -0.4f, 0.2f, -0.4f, 0.2f, -0.4f, 0.2f, -0.4f], output);
        Assert.False(a.IsPlaying);

        var mono = new SoundChannel(_mixer) { Clip = Constant(0.1f, 0.5f), PanStereo = 1f };
        mono.Play();
        output = Render(2);
        Assert.Equal(0f, output[0], 5);
        Assert.Equal(0.5f, output[1], 5); // a balance control: the near side keeps its level
    }

    [Fact]
    public void AClipEndsAtItsLastSampleAndOverlappingOneShotsAdd()
    {
        var channel = new SoundChannel(_mixer);
        var beep = Constant(100f / 48_000f, 0.25f);
        channel.PlayOneShot(beep);
        Render(40);
        channel.PlayOneShot(beep);
        // The first beep has played 40 of its 100 frames, so it sounds in frames 0 to 59 here. The
        // second has 20 left afterwards, hence the one active voice.
        var output = Render(80);
        Assert.Equal(0.5f, output[0], 5);       // both sounding
        Assert.Equal(0.5f, output[59 * 2], 5);
        Assert.Equal(0.25f, output[60 * 2], 5);  // the first ended after its 100 frames
        Assert.Equal(1, _mixer.ActiveCount);
        Render(100);
        Assert.Equal(0, _mixer.ActiveCount);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void AFullPoolCutsTheOldestOneShotFirst()
    {
        var music = new SoundChannel(_mixer) { Clip = Constant(1f) };
        music.Play();
        var effects = new SoundChannel(_mixer);
        // With the music this asks for six voices more than the pool holds. The music is older
        // than every one-shot, so cutting by age alone would end it first.
        for (int i = 0; i < VoiceMixer.MaxVoices + 5; i++) effects.PlayOneShot(Constant(1f));

        Assert.Equal(VoiceMixer.MaxVoices, _mixer.ActiveCount);
        Assert.True(music.IsPlaying);
        effects.Stop();
        Assert.Equal(1, _mixer.ActiveCount);
    }

    [Fact]
    public void SilentAdvanceMatchesRenderedLength()
    {
        var silentMixer = new VoiceMixer(48_000);
        var rendered = new SoundChannel(_mixer) { Clip = Constant(0.5f, rate: 44_100), Pitch = 1.5f };
        var silent = new SoundChannel(silentMixer) { Clip = rendered.Clip, Pitch = 1.5f };
        rendered.Play();
        silent.Play();
        for (int i = 0; i < 10; i++)
        {
            Render(480);
            silentMixer.Advance(0.01);
        }
        // `Time` counts seconds of the clip, not of playback: 10 × 0.01 s × 1.5 = 0.15 s.
        Assert.Equal(0.15f, rendered.Time, 4);
        Assert.Equal(0.15f, silent.Time, 4);
        // 0.35 s of clip left at 1.5 times speed: done within another 0.25 s.
        Render(48_000 / 4);
        silentMixer.Advance(0.25);
        Assert.False(rendered.IsPlaying);
        Assert.False(silent.IsPlaying);
    }
}
