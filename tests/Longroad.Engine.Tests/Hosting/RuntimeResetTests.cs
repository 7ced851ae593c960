/*
 * Checks that EngineRuntime.Reset finds the methods marked ResetOnStart, runs them in a workable
 * order and leaves no state behind. The order is read from RegisteredResets, and the effect from
 * statics that a test changes before it calls Reset. The base class also resets before and after a
 * test, so changes made here do not reach the next one.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Hosting;

public sealed class RuntimeResetTests : EngineTestBase
{
    private static int _marked;

    /// <summary>
    /// No test calls this directly; only the attribute leads the reset to it.
    /// </summary>
    [ResetOnStart]
    private static void ResetMarked() => _marked = 0;

    [Fact]
    public void AResetRunsTheMarkedMethodOfEveryLoadedAssemblyIncludingThisOne()
    {
        _marked = 5;
        EngineRuntime.Reset();
        Assert.Equal(0, _marked);
        Assert.Contains($"{typeof(RuntimeResetTests).FullName}.{nameof(ResetMarked)}", EngineRuntime.RegisteredResets);
    }

    [Fact]
    public void ModulesResetBeforeTheCoreAndTheCoreInItsOwnOrder()
    {
        var names = EngineRuntime.RegisteredResets.ToList();
        int At(string name)
        {
            var i = names.FindIndex(n => n.EndsWith(name, StringComparison.Ordinal));
            // FindIndex gives -1 for a missing name, which would pass the "comes before" checks
            // below, so a missing reset fails here.
            Assert.True(i >= 0, $"{name} is not registered");
            return i;
        }
        // Module resets still see live objects (the physics world, the audio mix); the core clears them after.
        var core = new[] { "RoutineRunner.Reset", "Lifecycle.Reset", "Objects.Reset", "Scenes.Reset", "Templates.Reset", "Time.Reset", "EngineLoop.Reset", "FrameHooks.Clear", "App.Reset", "EngineRuntime.ResetSelf" }
            .Select(At).ToArray();
        // Sorting the positions changes nothing only if they already rise in the listed order.
        Assert.Equal(core.OrderBy(i => i), core);
        Assert.True(At("PhysicsWorld.Reset") < core[0]);
        Assert.True(At("AudioSystem.Shutdown") < core[0]);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void StateLeftByOneRunIsGoneAfterTheResetWithoutAnyModuleNamedByTheCaller()
    {
        Preferences.SetInt("left-over", 3);
        AudioListener.Volume = 0.2f;
        AudioMixer.Master.Volume = 0.1f;
        VehicleManager.RecordMode = VehicleRecordMode.Record;
        VehicleController.DefaultCrashFilter = (_, _) => true;
        Screen.SafeArea = new Rect(10, 10, 100, 100);
        App.RequestQuit();
        new SceneObject("left over").AddComponent<Marker>();

        EngineRuntime.Reset();

        // The fallback of -1 comes back only when the key is gone; a stored 3 would win over it.
        Assert.Equal(-1, Preferences.GetInt("left-over", -1));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, AudioMixer.Master.Volume);
        Assert.Equal(VehicleRecordMode.Neutral, VehicleManager.RecordMode);
        Assert.Null(VehicleController.DefaultCrashFilter);
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), Screen.SafeArea);
        Assert.False(App.QuitRequested);
        Assert.Equal(0, Objects.Count<Marker>(includeInactive: true));
    }

    /// <summary>
    /// A type private to this class, so the count cannot pick up components from elsewhere.
    /// </summary>
    private sealed class Marker : Component
    {
    }
}
