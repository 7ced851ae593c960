/*
 * Turns changes in a component's state into ordered callbacks. A component is registered when it
 * joins a live object; Activate then runs its created call once, and Enable puts it on the update
 * lists it has overrides for and queues its start. Disable takes it off the lists, and
 * DestroyComponentCore ends the cycle. While a scene is building, activation waits in a shared
 * list that FlushDeferred works through once the build returns. The flags Created, EnabledActive,
 * StartQueued and Started on the component keep those steps from repeating.
 */
using System.Reflection;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Scene;

/// <summary>Drives components through their lifecycle and keeps the per-frame lists and the type registry.</summary>
internal static class Lifecycle
{
    internal static readonly ComponentList FrameList = new();
    internal static readonly ComponentList LateList = new();
    internal static readonly ComponentList PhysicsList = new();
    private static readonly List<Component> PendingStarts = new();
    private static readonly List<Component> Deferred = new();
    /// <summary>
    /// Reset keeps this cache, because the result depends on the type alone.
    /// </summary>
    private static readonly Dictionary<Type, Overrides> OverrideCache = new();

    /// <summary>Raised when a sibling order changes (the UI redraws in hierarchy order).</summary>
    internal static Action<SceneObject>? HierarchyOrderChanged;

    [Flags]
    private enum Overrides : byte
    {
        None = 0,
        Frame = 1,
        Late = 2,
        Physics = 4,
    }

    [ResetOnStart(ResetOnStartAttribute.Core + 100)]
    internal static void Reset()
    {
        FrameList.Clear();
        LateList.Clear();
        PhysicsList.Clear();
        PendingStarts.Clear();
        Deferred.Clear();
        Registry.Clear();
    }

    internal static void OnComponentAdded(Component c)
    {
        Registry.Add(c);
        var obj = c.SceneObject;
        // Registration has already happened, so a type query can return the component before its
        // created call has run.
        if (obj.OwnerScene is { IsBuilding: true })
        {
            Deferred.Add(c);
            return;
        }
        if (obj.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Brings a freshly copied hierarchy (still detached from any scene) into <paramref name="scene"/>.</summary>
    internal static void Realize(SceneObject root, Scene scene, Transform? parent, bool worldPositionStays)
    {
        // MarkLive must come first: it forces each node inactive, so the later RefreshActive sees
        // a change from false to true and wakes the components. A node already marked active would
        // return early there.
        MarkLive(root, scene);
        root.SetActiveInHierarchyRaw(false);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
        else
        {
            scene.AddRoot(root);
            root.RefreshActive();
        }
    }

    private static void MarkLive(SceneObject obj, Scene scene)
    {
        obj.IsTemplate = false;
        obj.OwnerScene = scene;
        obj.SetActiveInHierarchyRaw(false);
        var comps = obj.ComponentList;
        var building = scene.IsBuilding;
        for (var i = 0; i < comps.Count; i++)
        {
            Registry.Add(comps[i]);
            // OnActivated ignores components of a building scene, so a copy made during the build
            // has to be queued here to get its created call.
            if (building) Deferred.Add(comps[i]);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkLive(children[i].SceneObject, scene);
    }

    /// <summary>Runs the postponed created/enabled calls of a scene that finished building.</summary>
    internal static void FlushDeferred()
    {
        // The builder may have destroyed or deactivated a component after it was queued. One
        // skipped as inactive is activated later, when RefreshActive wakes its object.
        for (var i = 0; i < Deferred.Count; i++)
        {
            var c = Deferred[i];
            if (!c.IsDestroyed && c.SceneObject.IsAlive && c.SceneObject.ActiveInHierarchy) Activate(c);
        }
        Deferred.Clear();
    }

    internal static void OnActivated(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.SceneObject.OwnerScene is { IsBuilding: true }) return;
        Activate(c);
    }

    internal static void OnDeactivated(Component c)
    {
        if (c.EnabledActive) Disable(c);
        // Going inactive stops the component's routines; OnEnabledChanged makes no such call when
        // only Enabled is cleared.
        Timing.RoutineRunner.StopAll(c);
    }

    internal static void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.SceneObject.IsTemplate) return;
        if (c.Enabled)
        {
            // Before the created call there is nothing to do, because Activate reads Enabled
            // itself.
            if (c.Created && c.SceneObject.ActiveInHierarchy && !c.EnabledActive) Enable(c);
        }
        else if (c.EnabledActive)
        {
            Disable(c);
        }
    }

    private static void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, Moment.Created);
            // The created callback may destroy the component or switch its object off. After a
            // SetActive(false) there, Enable is skipped, and the next activation finds Created set
            // and goes straight to Enable.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledActive) Enable(c);
    }

    private static void Enable(Component c)
    {
        // Set before the callback, so an enabled callback that turns the component off reaches
        // Disable; the check below then sees false and queues no start.
        c.EnabledActive = true;
        var o = GetOverrides(c.GetType());
        if ((o & Overrides.Frame) != 0) FrameList.Add(c, ref c.FrameSlot);
        if ((o & Overrides.Late) != 0) LateList.Add(c, ref c.LateSlot);
        if ((o & Overrides.Physics) != 0) PhysicsList.Add(c, ref c.PhysicsSlot);
        Invoke(c, Moment.Enabled);
        // StartQueued covers a disable and re-enable before the start pass, which would otherwise
        // enter the component twice.
        if (!c.Started && !c.StartQueued && c.EnabledActive)
        {
            c.StartQueued = true;
            PendingStarts.Add(c);
        }
    }

    private static void Disable(Component c)
    {
        c.EnabledActive = false;
        FrameList.Remove(ref c.FrameSlot);
        LateList.Remove(ref c.LateSlot);
        PhysicsList.Remove(ref c.PhysicsSlot);
        Invoke(c, Moment.Disabled);
    }

    /// <summary>Disables every component of a subtree (top-down), ahead of destroying it.</summary>
    internal static void DisableTree(SceneObject obj)
    {
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].EnabledActive) Disable(comps[i]);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].SceneObject);
    }

    /// <summary>Destroys a subtree: destroyed calls top-down, then the objects are marked gone.</summary>
    internal static void DestroyTree(SceneObject obj)
    {
        // Components stay in the object's list, unlike in DestroyComponent, so the indexes do not
        // shift under this loop.
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++) DestroyComponentCore(comps[i]);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
        // Marked only after the children are done, so a child's destroyed callback still finds its
        // parent alive.
        obj.MarkDestroyed();
        obj.SetActiveInHierarchyRaw(false);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledActive) Disable(c);
        DestroyComponentCore(c);
        c.SceneObject.RemoveComponent(c);
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        // Catches a component that a callback enabled again after DisableTree had passed it.
        if (c.EnabledActive) Disable(c);
        Timing.RoutineRunner.StopAll(c);
        // Without a created call there is no destroyed call. During the callback the component is
        // still registered and IsDestroyed is still false.
        if (c.Created) Invoke(c, Moment.Destroyed);
        c.IsDestroyed = true;
        Registry.Remove(c);
    }

    /// <summary>Runs start on every component enabled since the last call (starts can enable more).</summary>
    internal static void RunPendingStarts()
    {
        // Count is read on each turn, so a component enabled by a start callback is appended and
        // started in this same pass.
        for (var i = 0; i < PendingStarts.Count; i++)
        {
            var c = PendingStarts[i];
            // Cleared before the checks, so a component skipped as disabled can be queued again by
            // a later Enable.
            c.StartQueued = false;
            if (c.Started || !c.EnabledActive || c.IsDestroyed) continue;
            c.Started = true;
            Invoke(c, Moment.Start);
        }
        PendingStarts.Clear();
    }

    internal static void RunList(ComponentList list, Moment moment)
    {
        var n = list.BeginIteration();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                // A component enabled since the last start pass is on the list but not yet
                // Started, so its first frame call waits for Start.
                if (c == null || !c.Started) continue;
                Invoke(c, moment);
            }
        }
        finally
        {
            list.EndIteration();
        }
    }

    internal static void MoveSlot(ComponentList list, Component c, int slot)
    {
        // The slot field is picked by list identity; a list other than these three changes
        // nothing.
        if (list == FrameList) c.FrameSlot = slot;
        else if (list == LateList) c.LateSlot = slot;
        else if (list == PhysicsList) c.PhysicsSlot = slot;
    }

    /// <summary>Sends app pause/resume or quit to every live, created component.</summary>
    internal static void Broadcast(Moment moment, bool flag = false)
    {
        var all = Registry.Snapshot();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Drops components destroyed by callbacks since the snapshot. Enabled is not tested,
            // so created components on inactive objects get the call too.
            if (c.IsDestroyed || !c.Created) continue;
            // Pause carries a flag and has no case in Invoke, so it goes through SafeCall.
            if (moment == Moment.Pause) SafeCall(c, flag ? "pause" : "resume", () => c.OnAppPause(flag));
            else Invoke(c, moment);
        }
    }

    internal enum Moment
    {
        Created,
        Enabled,
        Disabled,
        Start,
        Frame,
        Late,
        Physics,
        Quit,
        Destroyed,
        Pause,
    }

    private static void Invoke(Component c, Moment moment)
    {
        // An exception ends here and the caller goes on as if the callback had returned: when
        // OnCreated throws, Created stays true and Activate can still go on to Enable.
        try
        {
            switch (moment)
            {
                case Moment.Created: c.OnCreated(); break;
                case Moment.Enabled: c.OnEnabled(); break;
                case Moment.Disabled: c.OnDisabled(); break;
                case Moment.Start: c.Start(); break;
                case Moment.Frame: c.OnFrame(); break;
                case Moment.Late: c.OnLateFrame(); break;
                case Moment.Physics: c.OnPhysicsStep(); break;
                case Moment.Quit: c.OnAppQuit(); break;
                case Moment.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{c} failed in {moment}: {ex}");
        }
    }

    /// <summary>Calls a component callback from outside the lifecycle (physics events), logging a failure.</summary>
    internal static void SafeCall(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"{c} failed in {what}: {ex}");
        }
    }

    private static Overrides GetOverrides(Type type)
    {
        if (OverrideCache.TryGetValue(type, out var o)) return o;
        o = Overrides.None;
        // A type overriding OnFrame and OnPhysicsStep gets 1 | 4 = 5, and Enable joins just those
        // two lists.
        if (Declares(type, nameof(Component.OnFrame))) o |= Overrides.Frame;
        if (Declares(type, nameof(Component.OnLateFrame))) o |= Overrides.Late;
        if (Declares(type, nameof(Component.OnPhysicsStep))) o |= Overrides.Physics;
        OverrideCache[type] = o;
        return o;
    }

    private static bool Declares(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is not Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
