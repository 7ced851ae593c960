using Longroad.Engine.Audio;

namespace Longroad.Engine.Tests.Audio;

/// <summary>A clean engine and a clean audio system; collects the log lines each test produces.</summary>
public abstract class AudioTestBase : EngineTestBase
{
    protected readonly List<(string Line, bool Error)> Lines = [];

    // The engine reset of the base closes the audio system before and after each test.
    protected AudioTestBase() => Log.Written += OnLog;

    public override void Dispose()
    {
        Log.Written -= OnLog;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A clip whose every sample is <paramref name="level"/>: mixed output shows the gain directly.</summary>
    protected static AudioClip Constant(float seconds, float level = 0.5f, int rate = 48_000, int channels = 1)
    {
        var s = new float[(int)(seconds * rate) * channels];
        Array.Fill(s, level);
        return AudioClip.FromSamples("constant", s, rate, channels);
    }

    private void OnLog(string line, bool error) => Lines.Add((line, error));
}
