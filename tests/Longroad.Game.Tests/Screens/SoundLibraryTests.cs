/*
 * Checks the game's sounds by measuring their samples instead of comparing them with stored audio.
 * Each test fetches clips by name through SoundLibrary.Get, and most copy the data out with
 * Samples and hand it to Peak, Rms or DominantNote. Times given to DominantNote are in seconds and
 * become array indexes through Synth.SampleRate, so they only line up for clips with one channel
 * at that rate. What the library reports is read from Errors, which the base class supplies.
 */
using Longroad.Engine.Audio;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Tests.Screens;

public sealed class SoundLibraryTests : ScreensTestBase
{
    [Fact]
    public void EveryClipTheCatalogueNamesIsMadeLoudAndUnclipped()
    {
        foreach (var entry in Catalogues.Sounds.sounds)
        {
            foreach (var name in entry.sounds)
            {
                var clip = SoundLibrary.Get(name);
                Assert.True(clip != null, $"{entry.name}: the library has no clip '{name}'");
                var peak = Peak(Samples(clip!));
                // Peak uses absolute values, so 1 is full scale in either direction, and a clip
                // that never reaches 0.5 counts as too quiet.
                Assert.InRange(peak, 0.5f, 1f);
            }
        }
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(SoundLibrary.ButtonClick, 0.01, 0.08)]
    [InlineData(SoundLibrary.CoinAudio, 0.04, 0.15)]
    [InlineData(SoundLibrary.GainCoin, 0.3, 0.7)]
    [InlineData(SoundLibrary.Jump, 0.1, 0.4)]
    [InlineData(SoundLibrary.PopUpMiniGame, 0.2, 0.6)]
    [InlineData(SoundLibrary.RepairSound, 0.5, 1.2)]
    [InlineData(SoundLibrary.PurchaseSound, 0.5, 1.5)]
    [InlineData(SoundLibrary.DoneCheckpoint, 0.8, 1.6)]
    [InlineData(SoundLibrary.WinGame, 1.0, 2.0)]
    [InlineData(SoundLibrary.LoseGame, 1.2, 2.5)]
    [InlineData(SoundLibrary.FootstepPrefix + "1", 0.05, 0.15)]
    public void EachEffectIsAsShortOrLongAsItsKind(string name, double min, double max)
    {
        Assert.InRange(SoundLibrary.Get(name)!.Length, (float)min, (float)max);
    }

    [Fact]
    public void TheCoinChimeRingsOnB5ThenE6()
    {
        var s = Samples(SoundLibrary.Get(SoundLibrary.GainCoin)!);
        // 83 and 88 are the MIDI numbers of B5 and E6. The stretch from 0.07 to 0.09 s is left
        // out, so the exact moment of the change is not pinned.
        Assert.Equal(83, DominantNote(s, 0.005f, 0.07f, 70, 100));
        Assert.Equal(88, DominantNote(s, 0.09f, 0.3f, 70, 100));
    }

    [Fact]
    public void TheLosingTuneFallsAndTheFanfareRises()
    {
        var lose = Samples(SoundLibrary.Get(SoundLibrary.LoseGame)!);
        int first = DominantNote(lose, 0.05f, 0.3f, 55, 80);
        int last = DominantNote(lose, 1.15f, 1.5f, 55, 80);
        Assert.Equal(67, first);
        // With an opening note of 67 the last one must be 64 or lower, a drop of at least three
        // semitones.
        Assert.True(last < first - 2, $"the tune ends on note {last}, not below its opening {first}");

        var fanfare = Samples(SoundLibrary.Get(SoundLibrary.DoneCheckpoint)!);
        Assert.Equal(72, DominantNote(fanfare, 0.01f, 0.11f, 60, 90));
        Assert.Equal(84, DominantNote(fanfare, 0.45f, 0.9f, 60, 90));
    }

    [Fact]
    public void TheMusicIsEightBarsThatNeverFallSilentAndJoinAtTheSeam()
    {
        var clip = SoundLibrary.Get(SoundLibrary.Music)!;
        // Eight bars of four beats at 60 / Bpm seconds each; 120 beats a minute, for instance,
        // would give 16 s. The last argument allows for rounding to two decimals.
        Assert.Equal(8 * 4 * 60f / MusicTrack.Bpm, clip.Length, 2);
        var s = Samples(clip);
        // A tenth of a second. A remainder shorter than one window at the end is not measured.
        int window = Synth.SampleRate / 10;
        for (int at = 0; at + window <= s.Length; at += window)
            Assert.True(Rms(s, at, window) > 0.02f, $"silence at {at / (float)Synth.SampleRate:0.0} s");
        // Across the seam the wave continues: no step larger than the loudest step inside the track.
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep);
    }

    [Fact]
    public void ClipsAreMadeOnceAndUnknownNamesAreReported()
    {
        Assert.Same(SoundLibrary.Get(SoundLibrary.Jump), SoundLibrary.Get(SoundLibrary.Jump));
        Assert.Null(SoundLibrary.Get("Audio/Sfx/Kazoo"));
        Assert.Contains(Errors, e => e.Contains("Kazoo"));
        // Steps 1 and 4 share a clip name, so the variants repeat and a caller may pass a growing
        // step number.
        Assert.Equal(SoundLibrary.Footstep(1), SoundLibrary.Footstep(4));
    }

    private static float[] Samples(AudioClip clip)
    {
        // Frames counts one sample per channel, so the buffer needs room for them all.
        var s = new float[clip.Frames * clip.Channels];
        clip.GetData(s, 0);
        return s;
    }

    private static float Peak(float[] s)
    {
        float p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    private static float Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / count);
    }

    // The MIDI note in [lowNote, highNote] with the most energy between the two times (Goertzel per note).
    private static int DominantNote(float[] s, float from, float to, int lowNote, int highNote)
    {
        // Only the end is clamped. If from lies past the clip, the sample loop never runs, every
        // power is 0 and lowNote is returned.
        int a = (int)(from * Synth.SampleRate), b = Math.Min(s.Length, (int)(to * Synth.SampleRate));
        int best = -1;
        double bestPower = -1;
        for (int note = lowNote; note <= highNote; note++)
        {
            // The note's phase advance in radians per sample.
            double w = 2 * Math.PI * Synth.NoteFrequency(note) / Synth.SampleRate;
            double c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = a; i < b; i++)
            {
                // The Goertzel recurrence: s1 and s2 hold the last two states, which build up when
                // the input swings at w.
                double s0 = s[i] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // Squared magnitude from the last two states. It is compared only between notes over
            // the same samples, so it needs no scaling.
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            // A strict comparison, so the lower note wins a tie.
            if (power > bestPower)
            {
                bestPower = power;
                best = note;
            }
        }
        return best;
    }
}
