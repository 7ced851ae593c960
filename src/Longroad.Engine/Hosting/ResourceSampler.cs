using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Longroad.Engine.Rendering.Gpu;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Hosting;

/// <summary>One row of a <see cref="ResourceSampler"/>'s log.</summary>
public readonly record struct ResourceSample(
    double GameMinutes, int Frame, int Scene, int Checkpoint, int SavedCheckpoint, int Objects, double HeapMb, double RssMb,
    int GpuBuffers, int GpuTextures, double MedianFrameMs, double P99FrameMs, int Errors);

/// <summary>
/// Watches a long run for leaks and slow-downs: every <see cref="Interval"/> of game time it writes one CSV row with
/// the live scene objects, the managed heap after a full collection, the process's resident memory, the GPU buffers
/// and textures alive (blank without a GPU), the median and 99th-percentile frame cost (the main thread's CPU time
/// from the start of a frame's input to the end of its late step; drawing not included) and what the game adds
/// (its scene and checkpoints). Rows are flushed as they are written, so a run that dies still leaves its log.
/// </summary>
public sealed class ResourceSampler : IDisposable
{
    /// <summary>Frame costs kept per interval; a faster run's extra frames are not timed.</summary>
    private const int MaxFramesPerInterval = 1 << 16;

    private readonly StreamWriter _writer;
    private readonly Func<(int Scene, int Checkpoint, int SavedCheckpoint)> _game;
    private readonly double[] _frameMs = new double[MaxFramesPerInterval];
    private readonly Action<float> _onFrameStart;
    private readonly Action<float> _onFrameEnd;
    private readonly List<ResourceSample> _samples = new();
    private int _frames;
    private double _frameStartMs = double.NaN;
    private double _nextSampleAt;
    private bool _disposed;

    public ResourceSampler(string csvPath, TimeSpan interval, Func<(int Scene, int Checkpoint, int SavedCheckpoint)> game)
    {
        ArgumentNullException.ThrowIfNull(csvPath);
        ArgumentNullException.ThrowIfNull(game);
        if (interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), interval, "The interval must be positive.");
        Interval = interval;
        _game = game;
        _writer = new StreamWriter(csvPath, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        _writer.WriteLine("game_min,frame,scene,checkpoint,saved_checkpoint,objects,heap_mb,rss_mb,gpu_buffers,gpu_textures,frame_ms_median,frame_ms_p99,errors");
        _nextSampleAt = Time.GameTime + interval.TotalSeconds;
        _onFrameStart = OnFrameStart;
        _onFrameEnd = OnFrameEnd;
        FrameHooks.Add(FramePhase.Input, int.MinValue, _onFrameStart);
        FrameHooks.Add(FramePhase.AfterLateFrame, int.MaxValue, _onFrameEnd);
    }

    public TimeSpan Interval { get; }

    public IReadOnlyList<ResourceSample> Samples => _samples;

    private void OnFrameStart(float _) => _frameStartMs = ThreadCpuClock.NowMs();

    private void OnFrameEnd(float _)
    {
        if (!double.IsNaN(_frameStartMs) && _frames < _frameMs.Length) _frameMs[_frames++] = ThreadCpuClock.NowMs() - _frameStartMs;
        _frameStartMs = double.NaN;
        if (Time.GameTime >= _nextSampleAt)
        {
            // Long pauses (a frame clamp, the time scale at 0) do not make up for the minutes they skipped.
            while (_nextSampleAt <= Time.GameTime) _nextSampleAt += Interval.TotalSeconds;
            Sample();
        }
    }

    /// <summary>Writes a row now.</summary>
    public ResourceSample Sample()
    {
        Array.Sort(_frameMs, 0, _frames);
        var median = _frames > 0 ? _frameMs[_frames / 2] : double.NaN;
        var p99 = _frames > 0 ? _frameMs[Math.Min(_frames - 1, (int)(_frames * 0.99))] : double.NaN;
        _frames = 0;
        var (scene, checkpoint, saved) = _game();
        var headless = EngineRuntime.IsHeadless;
        var s = new ResourceSample(Time.GameTime / 60.0, Time.FrameCount, scene, checkpoint, saved, Objects.LiveObjectCount(),
            GC.GetTotalMemory(true) / 1048576.0, Environment.WorkingSet / 1048576.0,
            headless ? -1 : GpuStats.LiveBuffers, headless ? -1 : GpuStats.LiveTextures, median, p99, Log.ErrorCount);
        _samples.Add(s);
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{s.GameMinutes:0.00},{s.Frame},{s.Scene},{s.Checkpoint},{s.SavedCheckpoint},{s.Objects},{s.HeapMb:0.00},{s.RssMb:0.0},{Gpu(s.GpuBuffers)},{Gpu(s.GpuTextures)},{s.MedianFrameMs:0.0000},{s.P99FrameMs:0.0000},{s.Errors}"));
        return s;
    }

    private static string Gpu(int n) => n < 0 ? "" : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The run in a few lines: how far each figure spread from <paramref name="warmUpMinutes"/> on ((max − min) / min),
    /// and the frame cost at the first sample at or past <paramref name="referenceCheckpoint"/> against the last.
    /// </summary>
    public IReadOnlyList<string> Summary(double warmUpMinutes, int referenceCheckpoint)
    {
        var lines = new List<string>();
        var flat = _samples.FindAll(s => s.GameMinutes >= warmUpMinutes);
        if (flat.Count == 0)
        {
            lines.Add($"Soak: {_samples.Count} samples, none after the {warmUpMinutes:0}-minute warm-up.");
            return lines;
        }
        var first = flat[0];
        var last = _samples[^1];
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"Soak: {last.GameMinutes:0.0} game minutes, {last.Frame} frames, checkpoint {last.Checkpoint} (saved {last.SavedCheckpoint}), {last.Errors} error lines."));
        lines.Add(Spread("live objects", flat, s => s.Objects, "0"));
        lines.Add(Spread("managed heap (MB)", flat, s => s.HeapMb, "0.0"));
        lines.Add(Spread("resident memory (MB)", flat, s => s.RssMb, "0"));
        if (first.GpuBuffers >= 0)
        {
            lines.Add(Spread("GPU buffers", flat, s => s.GpuBuffers, "0"));
            lines.Add(Spread("GPU textures", flat, s => s.GpuTextures, "0"));
        }
        var reference = _samples.Find(s => s.Checkpoint >= referenceCheckpoint);
        if (reference.Frame > 0 && reference.MedianFrameMs > 0)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"Soak: median frame {reference.MedianFrameMs:0.000} ms at checkpoint {reference.Checkpoint} (minute {reference.GameMinutes:0}), {last.MedianFrameMs:0.000} ms at the last sample (checkpoint {last.Checkpoint}): {(last.MedianFrameMs / reference.MedianFrameMs - 1.0) * 100.0:+0.0;-0.0}%."));
        }
        return lines;
    }

    private static string Spread(string what, List<ResourceSample> flat, Func<ResourceSample, double> of, string format)
    {
        double min = double.MaxValue, max = double.MinValue;
        foreach (var s in flat)
        {
            var v = of(s);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        var spread = min > 0 ? (max - min) / min * 100.0 : 0.0;
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture,
            $"Soak: {what} {F(min)} to {F(max)} after warm-up (spread {spread:0.0}%; first {F(of(flat[0]))}, last {F(of(flat[^1]))}).");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FrameHooks.Remove(FramePhase.Input, _onFrameStart);
        FrameHooks.Remove(FramePhase.AfterLateFrame, _onFrameEnd);
        _writer.Dispose();
    }
}

/// <summary>CPU time of the calling thread, where the system gives it (Linux); wall time elsewhere.</summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>True when the times are the thread's CPU time rather than wall time.</summary>
    public static bool IsThreadTime => Available;

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTimeId, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static double NowMs()
    {
        if (Available && ClockGetTime(ClockThreadCpuTimeId, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
