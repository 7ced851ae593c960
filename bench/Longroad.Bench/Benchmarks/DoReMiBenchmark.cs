using System.Diagnostics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.DoReMi;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The Do-Re-Mi climb played by its autopilot in tap-and-hold mode, level after level (each win reloads the
/// scene with the next map). Headless: median, 99th percentile and worst frame cost and bytes allocated per
/// frame, and the levels climbed. Then the voice plan from a voice file, with karaoke's frames on their own.
/// Arguments: <c>--frames N</c> measured tap-hold frames (default 7200), <c>--voice-frames N</c> frames of the
/// voice plan (default 21600).
/// </summary>
public sealed class DoReMiBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;

    public string Name => "doremi";

    public string Description => "Do-Re-Mi played by the autopilot: tap-and-hold levels, then from a voice file a sung and a karaoke level (frame cost, allocations, levels, notes)";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 7200;
        var voiceFrames = 21600;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--voice-frames" && i + 1 < args.Length) voiceFrames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }

        var dataDir = DrivingBenchmark.Prepare("doremi");
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DoReMiScene.BuildIndex);
        host.Step(WarmupFrames);
        var startLevel = DoReMiManager.GetLevelNormal();
        var times = new double[frames];
        var bytes = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        output.Figure("levels climbed", DoReMiManager.GetLevelNormal() - startLevel, "levels");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p99 frame", Measure.Percentile(times, 99), "ms");
        output.Figure("worst frame (a level's scene load among them)", Measure.Percentile(times, 100), "ms");
        output.Figure("allocated per frame, median", Measure.Median(bytes), "bytes");
        output.Figure("allocated per frame, mean", bytes.Average(), "bytes");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
        RunVoice(output, voiceFrames);
    }

    /// <summary>
    /// The autopilot's voice plan from a voice file (three tap-hold levels, one sung, one karaoke), with the
    /// karaoke frames measured on their own: the song's notes started in step with the scroll, frame cost and
    /// allocations while a karaoke level runs, and the first play's cost of making a song's note clips.
    /// </summary>
    private static void RunVoice(BenchOutput output, int frames)
    {
        var dataDir = DrivingBenchmark.Prepare("doremi-voice", o => o.MicFile = "voice.wav");
        var wav = Path.Combine(dataDir, "voice.wav");
        WriteBreathingVoice(wav);
        Longroad.Engine.Audio.Microphone.UseFile(wav);
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);

        var clipStart = Stopwatch.GetTimestamp();
        var longest = DoReMiKaraoke.Songs.OrderByDescending(s => s.Notes.Length).First();
        KaraokeTune.ClipsOf(longest);
        var clipMs = Stopwatch.GetElapsedTime(clipStart).TotalMilliseconds;

        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DoReMiScene.BuildIndex);
        var times = new List<double>(frames);
        var bytes = new List<double>(frames);
        var notes = 0;
        KaraokeTune? followed = null;
        for (var i = 0; i < frames; i++)
        {
            var m = DoReMiManager.Ins;
            // The song running: from the first note to the finish (the win screen's frames and the reload are not karaoke's).
            var karaoke = m is { typeLevelDoReMi: TypeLevelDoReMi.KARAOKE, GameState: GameState.IN_GAME, squereMove.isDoneGame: false };
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            if (!karaoke) continue;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
            var tune = DoReMiManager.Ins?.Tune;
            if (tune != null && !ReferenceEquals(tune, followed))
            {
                followed = tune;
                tune.NoteStarted += _ => notes++;
            }
        }
        output.Figure("voice plan: tap-hold / sing / karaoke levels won", $"{DoReMiManager.GetLevelNormal()} / {DoReMiManager.GetLevelNormalVoice()} / {DoReMiManager.GetLevelKaraoke()}");
        output.Figure("karaoke: notes started in step with the scroll", notes, "notes");
        if (times.Count > 0)
        {
            var t = times.ToArray();
            output.Figure("karaoke: frames measured", t.Length, "frames");
            output.Figure("karaoke: median frame", Measure.Median(t), "ms");
            output.Figure("karaoke: p99 frame", Measure.Percentile(t, 99), "ms");
            output.Figure("karaoke: allocated per frame, median", Measure.Median(bytes.ToArray()), "bytes");
            output.Figure("karaoke: allocated per frame, mean", bytes.Average(), "bytes");
        }
        output.Figure($"karaoke: note clips of the longest song made ({longest.Notes.Length} notes, first play)", clipMs, "ms");
        output.Figure("voice plan: errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
    }

    /// <summary>A steady buzz that falls silent for 12 ms after every 140 ms, as a singer parts the syllables.</summary>
    private static void WriteBreathingVoice(string path)
    {
        const int rate = 44_100;
        var s = new float[rate * 20];
        for (var i = 0; i < s.Length; i++)
            s[i] = i % (int)(rate * 0.152f) >= (int)(rate * 0.14f) ? 0f : (i / 100) % 2 == 0 ? 0.1f : -0.1f;
        Longroad.Engine.Audio.WavFile.Write(path, Longroad.Engine.Audio.AudioClip.FromSamples("voice", s, rate, 1), Longroad.Engine.Audio.WavSampleFormat.Pcm16);
    }
}
