using System.Diagnostics;

namespace Longroad.Bench;

/// <summary>Per-frame timing and allocation sampling shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="frame"/> <paramref name="count"/> times, returning each run's milliseconds.</summary>
    public static double[] Frames(int count, Action frame)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    /// <summary>Bytes this thread allocated per run of <paramref name="frame"/> over <paramref name="count"/> runs.</summary>
    public static double AllocatedPerRun(int count, Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }

    public static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public static double Median(double[] values) => Percentile(values, 50);
}
