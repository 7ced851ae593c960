/*
 * Drives recording with a WAV file or a signal function as the device, so every expected sample is
 * known beforehand. The usual path is to write a ramp file, register it, start a recording, let
 * time pass, then read the clip and compare it with the ramp at the matching file frame. A source
 * must be registered before `Microphone.Start`, and samples reach the clip only as
 * `AudioSystem.Advance` or `Host.Step` moves time on. The resampler test goes round the devices
 * and pushes samples straight into a clip.
 */
using Longroad.Engine.Audio;

namespace Longroad.Engine.Tests.Audio;

public sealed class MicrophoneTests : AudioTestBase
{
    private const int Rate = 44_100;

    /// <summary>A WAV whose every sample is distinct, so a read shows exactly which part of the file it came from.</summary>
    private string WriteRamp(string name, int frames, int rate = Rate, int channels = 1)
    {
        var s = new float[frames * channels];
        // The offset is multiplied by channels − 1, so mono keeps the bare ramp while stereo gets
        // +0.1 on the left and −0.1 on the right, which cancel when the two sides are averaged.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = RampValue(i) + (c == 0 ? 0.1f : -0.1f) * (channels - 1);
        var path = Path.Combine(DataDir, name);
        // Float32 stores the values without rounding, which lets the tests below compare recorded
        // samples exactly.
        WavFile.Write(path, AudioClip.FromSamples(name, s, rate, channels), WavSampleFormat.Float32);
        return path;
    }

    /// <summary>
    /// Climbs by 0.0001 a frame from −0.5 and starts over after 10,000 frames, so frame 10,003 has
    /// the same value as frame 3, −0.4997.
    /// </summary>
    private static float RampValue(long i) => (i % 10_000) / 10_000f - 0.5f;

    [Fact]
    public void WithoutDevicesNothingRecordsAndOneLineSaysSo()
    {
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, true, 5, Rate));
        Assert.Null(Microphone.Start("", true, 5, Rate));
        AudioSystem.Advance(0.5f);
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.False(Microphone.IsRecording(null));
        Microphone.End(null);
        Assert.Single(Lines);
        Assert.Contains("no recording device", Lines[0].Line);
    }

    [Fact]
    public void AMadeUpVoiceRecordsTheLevelAskedForAsItGoesAndStepsAsideWhenRemoved()
    {
        Assert.True(Microphone.UseFile(WriteRamp("voice.wav", Rate)));
        var level = 0.25f;
        Microphone.UseSignal("Scripted voice", () => level);
        // The signal is listed ahead of the file although it was registered later, and the null
        // device name below picks it.
        Assert.Equal(["Scripted voice", "WAV file voice.wav"], Microphone.Devices);
        var clip = Microphone.Start(null, loop: true, lengthSeconds: 1, Rate)!;
        AudioSystem.Advance(0.1f);
        // The lambda captures the variable, so this assignment changes what the next advance
        // records.
        level = 0.5f;
        AudioSystem.Advance(0.1f);
        var data = new float[(int)(0.2f * Rate)];
        clip.GetData(data, 0);
        // A square wave: every sample of each stretch has the magnitude asked for while it was recorded.
        Assert.All(data[..(int)(0.1f * Rate - 1)], v => Assert.Equal(0.25f, MathF.Abs(v)));
        // The level changes at sample 4,410. The slices end before 4,409 and resume at 4,411,
        // which leaves the two samples at the boundary unchecked.
        Assert.All(data[(int)(0.1f * Rate + 1)..], v => Assert.Equal(0.5f, MathF.Abs(v)));
        Assert.Contains(data, v => v < 0f);
        level = float.NaN;
        AudioSystem.Advance(0.05f);
        clip.GetData(data, (int)(0.2f * Rate));
        // A NaN level must be recorded as silence; this sample lies within the 0.05 s just
        // recorded.
        Assert.Equal(0f, data[10]);

        Microphone.RemoveSignal();
        Assert.False(Microphone.IsRecording("Scripted voice"));
        Assert.Equal(["WAV file voice.wav"], Microphone.Devices);
    }

    [Fact]
    public void ABadFileIsReportedAndLeavesNoDevice()
    {
        var path = Path.Combine(DataDir, "voice.wav");
        File.WriteAllText(path, "not audio");
        // A file that can't be read gives false and one error line, not an exception.
        Assert.False(Microphone.UseFile(path));
        Assert.Empty(Microphone.Devices);
        Assert.Single(Lines);
        Assert.True(Lines[0].Error);
        Assert.Contains("voice.wav", Lines[0].Line);
    }

    [Fact]
    public void LoopingRecordingWrapsAndHoldsWhatTheFilePlayedAtEachPosition()
    {
        // The file (0.7 s) is shorter than the ring (1 s), so the file loops and the ring wraps.
        int fileFrames = (int)(0.7 * Rate);
        Assert.True(Microphone.UseFile(WriteRamp("voice.wav", fileFrames)));
        var device = Assert.Single(Microphone.Devices);
        var clip = Microphone.Start(device, loop: true, lengthSeconds: 1, Rate)!;
        Assert.Equal((Rate, 1, Rate), (clip.Frames, clip.Channels, clip.SampleRate));
        Assert.True(Microphone.IsRecording(device));
        Assert.Equal(0, Microphone.GetPosition(device));

        AudioSystem.Advance(0.25f);
        Assert.Equal(Rate / 4, Microphone.GetPosition(device));
        var newest = new float[1];
        // The position is the next frame to be written, so the newest sample sits one before it.
        clip.GetData(newest, Microphone.GetPosition(device) - 1);
        Assert.Equal(RampValue(Rate / 4 - 1), newest[0]);

        for (int i = 0; i < 21; i++) AudioSystem.Advance(0.05f); // 1.3 s in all
        int position = Microphone.GetPosition(device);
        // 1.3 s less one lap of 1 s leaves 0.3 s, about frame 13,230. One frame either way allows
        // for rounding over the 22 advances.
        Assert.InRange(position, (int)(0.3 * Rate) - 1, (int)(0.3 * Rate) + 1);
        var ring = new float[Rate];
        clip.GetData(ring, 0);
        // Before the write position: the second lap (recorded frames Rate + i); after it: the first lap.
        for (int i = 0; i < Rate; i += 97)
        {
            long recorded = i < position ? Rate + i : i;
            // Slot 97 was overwritten on the second lap by recorded frame 44,197; the modulo then
            // takes off the whole passes through the shorter file.
            Assert.Equal(RampValue(recorded % fileFrames), ring[i]);
        }

        // Reading across the seam wraps to the start of the ring, and offset −1 (the newest sample
        // when the position is 0) is the ring's last sample.
        var seam = new float[4];
        clip.GetData(seam, Rate - 2);
        Assert.Equal(new[] { ring[^2], ring[^1], ring[0], ring[1] }, seam);
        clip.GetData(newest, -1);
        Assert.Equal(ring[^1], newest[0]);
    }

    [Fact]
    public void AStereoFileAtAnotherRateIsMixedToMonoAndResampled()
    {
        // The sides differ by ±0.1, so only a true average of both gives the bare ramp that is
        // expected below.
        Microphone.UseFile(WriteRamp("stereo.wav", 22_050, rate: 22_050, channels: 2));
        var clip = Microphone.Start(null, true, 2, Rate)!;
        AudioSystem.Advance(0.5f);
        var data = new float[Rate / 2];
        clip.GetData(data, 0);
        for (int i = 0; i < data.Length; i += 101)
        {
            // Two recording frames per file frame: even ones land on file samples, odd ones halfway.
            float expected = i % 2 == 0 ? RampValue(i / 2) : 0.5f * (RampValue(i / 2) + RampValue(i / 2 + 1));
            // For i = 101 the expected value lies midway between file frames 50 and 51: (−0.4950 −
            // 0.4949) / 2 = −0.49495.
            Assert.Equal(expected, data[i], 5);
        }
    }

    [Fact]
    public void AOneShotRecordingStopsWhenFullAndARestartBeginsAgain()
    {
        Microphone.UseFile(WriteRamp("voice.wav", Rate * 3));
        var clip = Microphone.Start(null, loop: false, lengthSeconds: 1, Rate)!;
        AudioSystem.Advance(0.6f);
        // The two advances add up to 1.2 s, so this one runs past the end of the 1 s clip. The
        // recording must fill the last 0.4 s, then stop and report position 0.
        AudioSystem.Advance(0.6f);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        var last = new float[1];
        clip.GetData(last, Rate - 1);
        Assert.Equal(RampValue(Rate - 1), last[0]); // nothing past the end overwrote the start

        var again = Microphone.Start(null, loop: true, lengthSeconds: 5, Rate)!;
        // A restart hands out a new clip, so one the caller still holds keeps its samples.
        Assert.NotSame(clip, again);
        Assert.Equal(220_500, again.Frames);
        AudioSystem.Advance(0.1f);
        Assert.Equal(Rate / 10, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void RecordingFollowsTheFrameLoopAndCanBePlayedBack()
    {
        Microphone.UseFile(WriteRamp("voice.wav", Rate));
        var clip = Microphone.Start(null, true, 5, Rate)!;
        Host.Step(30);
        // Thirty steps of 1/60 s record half a second, with two frames of slack for rounding.
        Assert.InRange(Microphone.GetPosition(null), Rate / 2 - 2, Rate / 2 + 2);

        var source = new Longroad.Engine.Scene.SceneObject("mic").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        Host.Step(30);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TheDeviceResamplerKeepsTheSignalAcrossReads()
    {
        // 48 kHz device audio into a 44.1 kHz recording, fed one sample at a time as device reads arrive.
        var clip = new MicrophoneClip("test", Rate, Rate, loop: false);
        var resampler = new StreamResampler();
        resampler.Reset(48_000, Rate);
        for (int i = 0; i < 48_000; i++)
            resampler.Push(MathF.Sin(2f * MathF.PI * 480f * i / 48_000f), clip);
        // One second in must give one second out, 48,000 samples becoming 44,100; the lower bound
        // allows the final one to be still pending.
        Assert.InRange(clip.Written, Rate - 1, Rate);
        var data = new float[Rate];
        clip.GetData(data, 0);
        // A 480 Hz sine has 480 cycles in this second. A resampler that lost its place between
        // pushes would change the count.
        Assert.InRange(SynthTests.RisingZeroCrossings(data), 479, 481);
    }
}
