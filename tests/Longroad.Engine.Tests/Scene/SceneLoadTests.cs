/*
 * Covers background loading with held activation, a scene change requested in the middle of a
 * frame, and requests for unknown scenes. Scenes are registered with a builder and, if wanted, a
 * sequence of progress values; Host.Step then moves the load forward and carries out the switch.
 */
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Scene;

public sealed class SceneLoadTests : EngineTestBase
{
    /// <summary>
    /// Yields 0.2, 0.4, 0.6, 0.8 and 1.0 as the load's own progress.
    /// </summary>
    private static IEnumerable<float> FiveSteps()
    {
        for (var i = 1; i <= 5; i++) yield return i / 5f;
    }

    [Fact]
    public void BackgroundLoadHoldsBelowNinetyPercentUntilActivationIsAllowed()
    {
        Scenes.Register(0, "Start", _ => new SceneObject("start"));
        Scenes.Register(1, "World", _ => new SceneObject("world"), FiveSteps);
        Host.LoadScene(0);
        var op = Scenes.LoadAsync(1)!;
        op.AllowActivation = false;
        var seen = new List<float>();
        // Twenty frames are far more than the five progress values need, so at the end only the
        // activation flag holds the load back.
        for (var i = 0; i < 20; i++)
        {
            Host.Step();
            seen.Add(op.Progress);
        }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.True(seen[0] < 0.9f);
        // The builder's steps reached 1.0, but the reported progress stays at 0.9 until
        // activation.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Start", Scenes.ActiveScene.Name);

        var completed = false;
        op.Completed += _ => completed = true;
        op.AllowActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("World", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void LoadDuringAFrameSwitchesAtTheEndOfThatFrame()
    {
        Scenes.Register(0, "A", _ => new SceneObject("a").AddComponent<Switcher>());
        Scenes.Register(1, "B", _ => new SceneObject("b"));
        Host.LoadScene(0);
        Host.Step();
        Assert.Equal("B", Scenes.ActiveScene.Name);
        Assert.True(Switcher.SawWholeFrame);
    }

    [Fact]
    public void LoadingAnUnregisteredSceneLogsAndKeepsTheCurrentOne()
    {
        Scenes.Register(0, "A", _ => { });
        Host.LoadScene(0);
        Scenes.Load(42);
        Assert.Null(Scenes.LoadAsync(42));
        Assert.Equal("A", Scenes.ActiveScene.Name);
        // Load and LoadAsync log one error each, and neither throws.
        Assert.Equal(2, Log.ErrorCount);
    }

    private sealed class Switcher : Component
    {
        /// <summary>
        /// Static, so the test can still read it after the component has gone with scene A.
        /// </summary>
        public static bool SawWholeFrame;

        protected internal override void OnFrame()
        {
            Scenes.Load(1);
            // Still in scene A for the rest of this frame.
            SawWholeFrame = Scenes.ActiveScene.Name == "A" && SceneObject.IsAlive;
        }
    }
}
