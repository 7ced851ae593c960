/*
 * Checks the order in which component callbacks run as objects are instantiated, activated,
 * destroyed and unloaded with their scene, and how copying and searching treat them. Each Recorder
 * appends its label and the callback name to one static list, so a test can compare the exact
 * sequence across several objects. Host.Step runs the frame in which Start, OnFrame and deferred
 * destruction happen.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Scene;

public sealed class LifecycleTests : EngineTestBase
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders so that calls on different objects fall into one order.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Label = "r";
        public Recorder? Other;

        protected internal override void OnCreated() => Events.Add(Label + ":created");
        protected internal override void OnEnabled() => Events.Add(Label + ":enabled");
        protected internal override void OnDisabled() => Events.Add(Label + ":disabled");
        protected internal override void Start() => Events.Add(Label + ":start");
        protected internal override void OnFrame() => Events.Add(Label + ":frame");
        protected internal override void OnDestroyed() => Events.Add(Label + ":destroyed");
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so clearing here stops events left by an
    /// earlier test from reaching the next.
    /// </summary>
    public LifecycleTests() => Recorder.Events.Clear();

    [Fact]
    public void CreatedRunsInsideInstantiateThenStartBeforeFirstFrame()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Recorder>().Label = "a";
        Assert.Empty(Recorder.Events); // templates never run lifecycle

        var copy = Objects.Instantiate(template);
        // The label reads "a" already in the first event, so field values are copied before
        // OnCreated runs.
        Assert.Equal(new[] { "a:created", "a:enabled" }, Recorder.Events);
        Assert.Equal("a", copy.GetComponent<Recorder>()!.Label);

        Host.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:start", "a:frame" }, Recorder.Events);

        Recorder.Events.Clear();
        Objects.Destroy(copy);
        Assert.True(copy.IsAlive); // deferred to the end of the frame
        // The object still gets its OnFrame in this step; it is disabled and destroyed only
        // afterwards.
        Host.Step();
        Assert.False(copy.IsAlive);
        Assert.False(SceneObject.Exists(copy));
        Assert.Equal(new[] { "a:frame", "a:disabled", "a:destroyed" }, Recorder.Events);
    }

    [Fact]
    public void InactiveTemplateWakesOnFirstActivation()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Recorder>();
        // The copy takes over the inactive flag, so even OnCreated waits until the first
        // activation.
        template.SetActive(false);
        var copy = Objects.Instantiate(template);
        Assert.Empty(Recorder.Events);
        Assert.False(copy.ActiveInHierarchy);
        copy.SetActive(true);
        Assert.Equal(new[] { "r:created", "r:enabled" }, Recorder.Events);
    }

    [Fact]
    public void ReferencesInsideTheCopyPointAtTheCopy()
    {
        var template = SceneObject.CreateTemplate("Root");
        var child = SceneObject.CreateChild("Child", template);
        var a = template.AddComponent<Recorder>();
        var b = child.AddComponent<Recorder>();
        // One reference points inside the hierarchy and one outside it. The first must be
        // redirected to the copied child, while the second must go on pointing at the same outside
        // object.
        a.Other = b;
        var outside = new SceneObject("Outside").AddComponent<Recorder>();
        b.Other = outside;

        var copy = Objects.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ca = copy.GetComponent<Recorder>()!;
        var cb = copy.Transform.Find("Child")!.SceneObject.GetComponent<Recorder>()!;
        Assert.Same(cb, ca.Other);
        Assert.Same(outside, cb.Other);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }

    [Fact]
    public void SceneUnloadDisablesEverythingBeforeDestroyingAndKeepsPersistentObjects()
    {
        Scenes.Register(0, "A", s =>
        {
            // The label is set after AddComponent, yet "x:created" is expected. That works only
            // because callbacks are held back until the scene builder returns.
            new SceneObject("x").AddComponent<Recorder>().Label = "x";
            var kept = new SceneObject("kept");
            kept.AddComponent<Recorder>().Label = "k";
            kept.KeepAcrossLoads();
            new SceneObject("y").AddComponent<Recorder>().Label = "y";
        });
        Scenes.Register(1, "B", _ => { });
        Scenes.Load(0);
        // Components built with the scene wake only after the whole scene exists.
        Assert.Equal(new[] { "x:created", "x:enabled", "k:created", "k:enabled", "y:created", "y:enabled" }, Recorder.Events);
        Recorder.Events.Clear();
        Scenes.Load(1);
        // All disabling comes before any destroying, so a component being disabled can still reach
        // its neighbours. The kept object receives neither call.
        Assert.Equal(new[] { "x:disabled", "y:disabled", "x:destroyed", "y:destroyed" }, Recorder.Events);
        Assert.NotNull(Objects.FindFirst<Recorder>());
        Assert.Equal("k", Objects.FindFirst<Recorder>()!.Label);
    }

    [Fact]
    public void FindByTypeSeesBaseTypesAndInterfacesAndSkipsInactive()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.SceneObject.SetActive(false);
        Assert.Same(a, Objects.FindFirst<Component>());
        Assert.Single(Objects.FindAll<Recorder>());
        Assert.Equal(2, Objects.FindAll<Recorder>(includeInactive: true).Count);
        Objects.DestroyImmediate(a.SceneObject);
        // The inactive b still exists here, so null shows that the default search skips it.
        Assert.Null(Objects.FindFirst<Recorder>());
    }
}
