/*
 * Checks two singleton bases in the headless host: Singleton, which finds a live component or
 * builds one from the template its attribute names, and SceneSingleton, which makes an object of
 * its own when none is found. The tests add components to scene objects, read Instance, then
 * destroy, load a scene or reset the engine and read it again. The order of those reads matters,
 * because a copy created after an instance was resolved is handled differently from two created
 * together. The small nested classes at the end are the subjects.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using EngineScenes = Longroad.Engine.Scene.Scenes;

namespace Longroad.Game.Tests.Core;

public sealed class SingletonTests : CoreTestBase
{
    [Fact]
    public void WithoutAComponentOrAttributeTheInstanceStaysEmptyUntilOneExists()
    {
        // The empty read is repeated to show that a failed lookup leaves nothing behind that would
        // hide the component added below.
        Assert.Null(PlainService.Instance);
        Assert.Null(PlainService.Instance);
        Assert.False(PlainService.Instantiated);
        var service = new SceneObject("Service").AddComponent<PlainService>();
        Assert.Same(service, PlainService.Instance);
        Assert.True(PlainService.Instantiated);
        // One run of OnAwake covers both the creation and the later resolution: reading Instance
        // must not run it again.
        Assert.Equal(1, service.Awakened);
    }

    [Fact]
    public void TwoObjectsBuiltTogetherLeaveOneAndTheFirstResolutionKeepsTheFirstFound()
    {
        // Declared outside the scene builder so that both components can be reached after the load
        // has run it.
        PlainService? first = null, second = null;
        EngineScenes.Register(1, "screens", _ =>
        {
            first = new SceneObject("First").AddComponent<PlainService>();
            second = new SceneObject("Second").AddComponent<PlainService>();
        });
        Host.LoadScene(1);
        Assert.Same(first, PlainService.Instance);
        Assert.True(first!.SceneObject.IsAlive);
        Assert.False(second!.SceneObject.IsAlive, "the other one is destroyed at once");
        Assert.False(first.isDestroy);
        // Two more frames give a postponed destruction time to land, so a survivor that was marked
        // by mistake would show up in the checks below.
        Host.Step(2);
        Assert.Same(first, PlainService.Instance);
        Assert.Equal(1, Objects.Count<PlainService>());
    }

    [Fact]
    public void ALaterCopyRemovesItselfInItsCreationStep()
    {
        var kept = new SceneObject("Kept").AddComponent<PlainService>();
        Assert.Same(kept, PlainService.Instance);
        var extra = new SceneObject("Extra").AddComponent<PlainService>();
        // The mark is set while AddComponent runs, but the object itself is gone only after the
        // next frame. OnAwake has run on the extra copy too, so an override can't take for granted
        // that it belongs to the kept instance.
        Assert.True(extra.isDestroy);
        Assert.Equal(1, extra.Awakened);
        Host.Step();
        Assert.False(extra.SceneObject.IsAlive);
        Assert.True(kept.SceneObject.IsAlive);
        Assert.Same(kept, PlainService.Instance);
    }

    [Fact]
    public void AnAttributedServiceIsMadeFromItsTemplateAndOutlivesSceneLoads()
    {
        // Read before a template exists: this null must not stick, because the same property has
        // to deliver the service once the template is registered.
        Assert.Null(TemplatedService.Instance);
        Assert.False(TemplatedService.Instantiated);
        Templates.Register("Test/TemplatedService", () =>
        {
            var t = SceneObject.CreateTemplate("PfService");
            // The field is empty by default, so finding this text on the instance proves that it
            // was copied from the template.
            t.AddComponent<TemplatedService>().label = "from template";
            return t;
        });
        EngineScenes.Register(1, "a", _ => { });
        EngineScenes.Register(2, "b", _ => { });
        Host.LoadScene(1);
        var service = TemplatedService.Instance!;
        Assert.Equal("from template", service.label);
        // The instance is named after the full type name, not after the template's PfService.
        Assert.Equal(typeof(TemplatedService).FullName, service.Name);
        Host.LoadScene(2);
        Assert.True(service.SceneObject.IsAlive);
        Assert.Same(service, TemplatedService.Instance);
    }

    [Fact]
    public void ADestroyedInstanceIsResolvedAgainAndTheSetterDecidesInstantiated()
    {
        var a = new SceneObject("A").AddComponent<PlainService>();
        Assert.Same(a, PlainService.Instance);
        Objects.DestroyImmediate(a.SceneObject);
        // Instantiated turns false as soon as the object dies, before Instance is read again, so
        // it can't rest on a stored reference alone.
        Assert.False(PlainService.Instantiated);
        Assert.Null(PlainService.Instance);
        var b = new SceneObject("B").AddComponent<PlainService>();
        Assert.Same(b, PlainService.Instance);

        // Setting null clears Instantiated although b is still alive: the flag follows the setter
        // and does not search the scene.
        PlainService.Instance = null;
        Assert.False(PlainService.Instantiated);
        PlainService.Instance = b;
        Assert.True(PlainService.Instantiated);
    }

    [Fact]
    public void SceneSingletonsAreFoundOrMadeAndLookedUpAgainOnceDestroyed()
    {
        var placed = new SceneObject("Placed").AddComponent<TestManager>();
        Assert.Same(placed, TestManager.Instance);
        Objects.DestroyImmediate(placed.SceneObject);
        // With the placed one gone, the base creates an object, named after the short type name.
        var made = TestManager.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal(nameof(TestManager), made.Name);
        Assert.Same(made, TestManager.Instance);
        Assert.Equal(1, Objects.Count<TestManager>());

        // The lookup is guarded: many threads asking at once still see one instance.
        Objects.DestroyImmediate(made.SceneObject);
        // Each iteration writes its own slot, so the array needs no lock. The count afterwards
        // would catch a second instance that was created but not handed out.
        var seen = new TestManager[8];
        Parallel.For(0, seen.Length, i => seen[i] = TestManager.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Objects.Count<TestManager>());
    }

    [Fact]
    public void AnEngineResetForgetsTheInstancesOfBothBasesWithoutAHookPerType()
    {
        var plain = new SceneObject("Service").AddComponent<PlainService>();
        var manager = TestManager.Instance;
        Assert.Same(plain, PlainService.Instance);
        Assert.True(TestManager.HaveInstance);

        // Neither nested class has reset code of its own, so the clearing has to come from the two
        // bases.
        EngineRuntime.Reset();

        Assert.False(PlainService.Instantiated);
        Assert.Null(PlainService.Instance);
        Assert.False(TestManager.HaveInstance);
        var again = TestManager.Instance;
        Assert.NotSame(manager, again);
        Assert.True(again.SceneObject.IsAlive);
    }

    private sealed class PlainService : Singleton<PlainService>
    {
        /// <summary>
        /// Counts runs per component, which tells a single creation step from a repeated one.
        /// </summary>
        public int Awakened;

        protected override void OnAwake() => Awakened++;
    }

    /// <summary>
    /// The path is the key the test registers its template under; until that is done, Instance
    /// stays null.
    /// </summary>
    [Singleton("Test/TemplatedService", true)]
    private sealed class TemplatedService : Singleton<TemplatedService>
    {
        public string label = "";
    }

    private sealed class TestManager : SceneSingleton<TestManager>
    {
    }
}
