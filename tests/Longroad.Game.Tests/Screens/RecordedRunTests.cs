/*
 * Plays about three seconds of music and one coin chime in real time into a wave file, then
 * searches that file for the chime. The configuration file and environment variable must be in
 * place before AudioSystem.Initialize, and the device must be shut down before the file is read.
 * ReadMono turns the file into mono samples, Resample brings the original clip to the same rate,
 * and Correlation scores the clip at each position. The best position has to agree with the
 * stopwatch time at which the chime was played.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Longroad.Engine.Audio;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Xunit.Abstractions;

namespace Longroad.Game.Tests.Screens;

/// <summary>
/// Plays a drive's worth of sound through the real audio device path, with OpenAL Soft's wave-file
/// driver standing in for the speakers, and looks for the coin chime in the recording.
/// </summary>
public sealed class RecordedRunTests : ScreensTestBase
{
    /// <summary>
    /// Seconds into the run. The stretch before it holds music only and serves as the comparison;
    /// the rest leaves room for device delay and the chime itself.
    /// </summary>
    private const float CoinAt = 1.5f;
    private readonly ITestOutputHelper _output;

    public RecordedRunTests(ITestOutputHelper output) => _output = output;

    private const float RunSeconds = 3f;

    /// <summary>
    /// Called natively because on Unix Environment.SetEnvironmentVariable changes only the
    /// runtime's own copy, which a native library reading the process environment does not see.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvNative(byte[] name, byte[] value, int overwrite);

    // setenv takes NUL-terminated UTF-8 strings.
    private static int SetEnv(string name, string value, int overwrite) =>
        SetEnvNative(System.Text.Encoding.UTF8.GetBytes(name + "\0"), System.Text.Encoding.UTF8.GetBytes(value + "\0"), overwrite);

    [LinuxFact]
    public void TheRecordingHasTheCoinChimeWhereTheCoinWasTaken()
    {
        var wav = Path.Combine(DataDir, "run.wav");
        var conf = Path.Combine(DataDir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        // OpenAL Soft reads its configuration from the process environment when it opens a device.
        Assert.Equal(0, SetEnv("ALSOFT_CONF", conf, 1));

        SoundTemplates.Register();
        AudioSystem.Initialize();
        Assert.True(AudioSystem.HasDevice, "the wave driver opens as an audio device");
        // Started once the device is open, so stopwatch seconds and positions in the recording
        // count from roughly the same moment.
        var opened = Stopwatch.StartNew();
        _ = GlobalAudioManager.Instance;
        SoundManager.EnsureInstance();

        // Negative means not played yet, which also keeps the chime to a single play.
        double coinPlayedAt = -1;
        while (opened.Elapsed.TotalSeconds < RunSeconds)
        {
            // Keep game time in step with the device, which consumes sound in real time.
            var frameStart = opened.Elapsed.TotalSeconds;
            if (coinPlayedAt < 0 && frameStart >= CoinAt)
            {
                SoundManager.PlaySound(SoundEffect.GainCoin, null, 1f);
                coinPlayedAt = frameStart;
            }
            Host.Step();
            // Sleeps off what is left of the frame: with a 0.020 s frame and 0.005 s of work,
            // 0.015 s. A frame that overran gives a negative value and is not slept at all.
            var sleep = Host.FrameSeconds - (opened.Elapsed.TotalSeconds - frameStart);
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
        // The device is closed and given a moment before the file is read, since samples are still
        // being written while it is open.
        AudioSystem.Shutdown();
        Thread.Sleep(200);

        var (recording, rate) = ReadMono(wav);
        Assert.Equal(AudioSystem.OutputSampleRate, rate);
        Assert.True(recording.Length > rate * 2, $"only {recording.Length / (float)rate:0.00} s were recorded");
        var coin = Resample(SoundLibrary.Get(SoundLibrary.GainCoin)!, rate);

        // One millisecond in samples, 48 at 48000 Hz. Trying each sample would cost far more, and
        // the time check below needs nothing finer.
        int hop = rate / 1000;
        float best = 0f, bestBefore = 0f;
        double bestAt = -1;
        for (int at = 0; at + coin.Length <= recording.Length; at += hop)
        {
            float c = Correlation(recording, at, coin);
            double seconds = at / (double)rate;
            if (c > best)
            {
                best = c;
                bestAt = seconds;
            }
            // Windows from the last 0.1 s before the chime are left out, so that the edge of the
            // true match does not count as a false one.
            if (seconds < coinPlayedAt - 0.1) bestBefore = MathF.Max(bestBefore, c);
        }

        _output.WriteLine($"recorded {recording.Length / (double)rate:0.00} s; coin played at {coinPlayedAt:0.000} s; " +
            $"best match {best:0.00} at {bestAt:0.000} s; best before the coin {bestBefore:0.00}");
        double musicEnergy = 0;
        int musicEnd = (int)(coinPlayedAt * rate);
        // Skips the first half second, so a quiet start does not pull the level down. With the
        // chime at 1.5 s this measures from 0.5 s to 1.5 s.
        for (int i = rate / 2; i < musicEnd; i++) musicEnergy += recording[i] * recording[i];
        float musicRms = (float)Math.Sqrt(musicEnergy / Math.Max(1, musicEnd - rate / 2));
        _output.WriteLine($"music level before the coin {musicRms:0.000} RMS");
        Assert.True(musicRms > 0.02f, "the music plays under the drive");
        Assert.True(best > 0.6f, $"the chime matches the recording at most {best:0.00} (at {bestAt:0.000} s)");
        // The device plays what was queued ahead of it, and a busy machine queues further ahead.
        Assert.InRange(bestAt, coinPlayedAt - 0.02, coinPlayedAt + 1.0);
        // A high score alone could come from music that resembles the chime, so the match must
        // also stand out: a best of 0.80 needs everything earlier to stay below 0.55.
        Assert.True(bestBefore < best - 0.25f, $"before the coin the music already looks like a chime ({bestBefore:0.00} against {best:0.00})");
    }

    // Cosine similarity of the clip with the recording window starting at 'at'.
    private static float Correlation(float[] signal, int at, float[] clip)
    {
        double dot = 0, energy = 0, clipEnergy = 0;
        // Takes every second sample, which halves the work; both sides skip the same ones, so the
        // score stays comparable.
        for (int i = 0; i < clip.Length; i += 2)
        {
            double s = signal[at + i];
            dot += s * clip[i];
            energy += s * s;
            clipEnergy += clip[i] * clip[i];
        }
        // Dividing by both energies removes loudness, so a quieter copy of the clip still scores
        // 1. A silent window returns 0, as the division would have no meaning.
        return energy <= 1e-12 ? 0f : (float)(dot / Math.Sqrt(energy * clipEnergy));
    }

    private static float[] Resample(AudioClip clip, int rate)
    {
        var source = new float[clip.Frames];
        clip.GetData(source, 0);
        // The product is formed as a long: 66150 frames times 48000 is over 3 billion, too large
        // for an int.
        var output = new float[(int)((long)source.Length * rate / clip.SampleRate)];
        for (int i = 0; i < output.Length; i++)
        {
            double p = i * (double)clip.SampleRate / rate;
            int j = (int)p;
            float f = (float)(p - j);
            // Linear interpolation between neighbours. From 24000 to 48000 Hz, output 3 lies at
            // source position 1.5 and is the mean of samples 1 and 2. Past the last pair the final
            // sample is held.
            output[i] = j + 1 < source.Length ? source[j] * (1 - f) + source[j + 1] * f : source[^1];
        }
        return output;
    }

    // The driver's file may still say "size unknown" in its header, so read the data chunk to the end.
    private static (float[] Mono, int Rate) ReadMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Chunks begin after the 12-byte RIFF header. The format fields stay zero until the fmt
        // chunk is met, which has to come before data.
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start, including its 8-byte id and size: channels
                // at 2, rate at 4 and bits at 14 within the body.
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                int start = pos + 8;
                int frameBytes = channels * bits / 8;
                // Worked out from the file length, not from the size field; the integer division
                // drops an incomplete last frame.
                int frames = (bytes.Length - start) / frameBytes;
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++)
                    {
                        int o = start + f * frameBytes + c * bits / 8;
                        // 32-bit samples are read as floats, others as 16-bit integers scaled to
                        // between -1 and 1.
                        sum += bits == 32
                            ? BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(o))
                            : BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(o)) / 32768f;
                    }
                    mono[f] = sum / channels;
                }
                return (mono, rate);
            }
            // Chunks are padded to an even length, hence the extra byte for odd sizes. A size that
            // reads as negative counts as zero, so the walk does not go backwards.
            pos += 8 + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
