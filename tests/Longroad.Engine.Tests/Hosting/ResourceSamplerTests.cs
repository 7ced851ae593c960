/*
 * Runs a ResourceSampler over four seconds of game time while objects pile up, then checks its
 * samples, its summary and the CSV file it wrote. The sampler works as the host steps frames, and
 * asks a callback for the scene and checkpoint when it needs them. Disposing it ends the sampling,
 * so the file is read after the using block.
 */
using System.Globalization;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Hosting;

public sealed class ResourceSamplerTests : EngineTestBase
{
    [Fact]
    public void WritesARowEachIntervalOfGameTimeThatFollowsWhatIsAliveAndSummarisesTheSpread()
    {
        var csv = Path.Combine(DataDir, "soak.csv");
        var checkpoint = 0;
        var kept = new List<SceneObject>();
        // The lambda captures the variable itself, so later increments show up in later rows.
        using (var sampler = new ResourceSampler(csv, TimeSpan.FromSeconds(1), () => (1, checkpoint, checkpoint)))
        {
            for (var second = 0; second < 4; second++)
            {
                // A leak of 50 objects a second, and a checkpoint every second.
                for (var i = 0; i < 50; i++) kept.Add(new SceneObject("Leak"));
                checkpoint++;
                // One frame more than 60 carries the clock past the whole second, so rounding
                // cannot delay a sample.
                Host.Step(61);
            }
            // A paused world adds no rows however many frames run.
            Time.TimeScale = 0f;
            Host.Step(200);
            Time.TimeScale = 1f;

            Assert.Equal(4, sampler.Samples.Count);
            for (var i = 1; i < sampler.Samples.Count; i++)
                Assert.Equal(50, sampler.Samples[i].Objects - sampler.Samples[i - 1].Objects);
            Assert.All(sampler.Samples, s => Assert.True(s.MedianFrameMs >= 0 && s.P99FrameMs >= s.MedianFrameMs, $"{s}"));
            Assert.All(sampler.Samples, s => Assert.Equal(-1, s.GpuBuffers));
            var summary = sampler.Summary(warmUpMinutes: 0, referenceCheckpoint: 2);
            Assert.Contains(summary, l => l.StartsWith("Soak: live objects ", StringComparison.Ordinal) && l.Contains("spread", StringComparison.Ordinal));
            Assert.Contains(summary, l => l.Contains("at checkpoint 2", StringComparison.Ordinal));
        }

        var lines = File.ReadAllLines(csv);
        // A header and four rows; lines[2] is therefore the second sample, taken at 2 s or 2/60
        // minutes.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("game_min,frame,scene,checkpoint,", lines[0], StringComparison.Ordinal);
        var row = lines[2].Split(',');
        Assert.Equal(13, row.Length);
        Assert.Equal(2.0 / 60.0, double.Parse(row[0], CultureInfo.InvariantCulture), 2);
        Assert.Equal("2", row[3]);
        Assert.Equal("", row[8]);
        // Once disposed it writes no more.
        Host.StepSeconds(2f);
        Assert.Equal(5, File.ReadAllLines(csv).Length);
    }
}
