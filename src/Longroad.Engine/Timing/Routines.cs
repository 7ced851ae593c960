/*
 * Drives iterator-based routines: each yielded value becomes a wait, and the iterator resumes on a
 * later tick once that wait is over. Starting a routine runs it straight away up to its first
 * wait; after that, Tick checks each active entry with Ready and advances it with Step, which
 * records the next wait through SetWait. Finish ends a routine whether it completed, failed or was
 * stopped, and Sweep then moves the object to a free list for reuse. State is static and unlocked,
 * so calls must come from one thread at a time.
 */
using System.Collections;
using System.Reflection;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Timing;

/// <summary>Identifies a running routine so that it can be stopped or awaited.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Routine;
    /// <summary>
    /// Copy of the routine's generation when the handle was made. Routine objects are reused, so
    /// the reference alone cannot tell this run from a later one.
    /// </summary>
    internal readonly int Generation;

    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
        Generation = routine.Generation;
    }

    /// <summary>True while the routine has steps left and was not stopped.</summary>
    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Active;

    public bool Equals(RoutineHandle other) => Routine == other.Routine && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Routine, Generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>One running routine: a stack of iterators (yielding an iterator runs it as a sub-routine).</summary>
internal sealed class Routine
{
    public Component? Owner;
    public readonly Stack<IEnumerator> Stack = new();
    public bool Active;
    /// <summary>
    /// Goes up each time a run ends and is not reset on reuse, which keeps old handles stale.
    /// </summary>
    public int Generation;
    public object? Waiting;
    /// <summary>
    /// Absolute time, on the game clock for WaitSeconds and on the unscaled clock for
    /// WaitRealSeconds.
    /// </summary>
    public float Deadline;
    public int FixedMark;
    public RoutineHandle WaitingFor;
    public string? InvokeName;
}

/// <summary>Runs every routine once a frame, after the components' frame step.</summary>
public static class RoutineRunner
{
    /// <summary>
    /// May hold finished routines until the next Sweep, so readers must check Active.
    /// </summary>
    private static readonly List<Routine> Running = new();
    private static readonly Stack<Routine> Free = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> InvokeMethods = new();
    /// <summary>
    /// Above zero while Tick walks Running; entries must not be removed or shifted then.
    /// </summary>
    private static int _ticking;

    public static int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Running.Count; i++) if (Running[i].Active) n++;
            return n;
        }
    }

    /// <summary>
    /// An inactive or destroyed owner gets the default handle, whose IsRunning is false, and the
    /// body never runs.
    /// </summary>
    internal static RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {owner} is inactive or destroyed.");
            return default;
        }
        var r = Free.Count > 0 ? Free.Pop() : new Routine();
        r.Owner = owner;
        r.Active = true;
        r.Waiting = null;
        r.Stack.Clear();
        r.Stack.Push(body);
        (owner.Routines ??= new List<Routine>()).Add(r);
        Running.Add(r);
        // Taken before the first step, because a body that ends at once raises Generation. With
        // generation 4 the handle keeps 4 while the routine moves to 5, so reuse cannot revive it.
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    /// <summary>Starts a routine that belongs to no component (engine services).</summary>
    public static RoutineHandle StartUnowned(IEnumerator body)
    {
        var r = Free.Count > 0 ? Free.Pop() : new Routine();
        // Without an owner, StopAll cannot reach this routine; keep the handle if it must be
        // stopped early.
        r.Owner = null;
        r.Active = true;
        r.Waiting = null;
        r.Stack.Clear();
        r.Stack.Push(body);
        Running.Add(r);
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    public static void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Finish(handle.Routine!);
    }

    internal static void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list == null) return;
        // Runs backwards because Finish removes the routine from this same list.
        for (var i = list.Count - 1; i >= 0; i--) Finish(list[i]);
        list.Clear();
    }

    internal static void Invoke(Component owner, string methodName, float delay)
    {
        var key = (owner.GetType(), methodName);
        if (!InvokeMethods.TryGetValue(key, out var method))
        {
            method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A failed lookup is cached as null too, so reflection runs once per type and name.
            InvokeMethods[key] = method;
        }
        if (method == null)
        {
            Log.Error($"{owner}: no parameterless method '{methodName}' to invoke.");
            return;
        }
        var handle = Start(owner, InvokeAfter(owner, method, delay));
        // InvokeAfter yields before it calls the method, so the name is in place before the method
        // can run.
        if (handle.IsRunning) handle.Routine!.InvokeName = methodName;
    }

    private static IEnumerator InvokeAfter(Component owner, MethodInfo method, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        else yield return null;
        method.Invoke(owner, null);
    }

    internal static void CancelInvoke(Component owner, string? methodName)
    {
        var list = owner.Routines;
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            // A null InvokeName marks a routine not begun by Invoke, which is left running even
            // when methodName is null.
            if (r.InvokeName != null && (methodName == null || r.InvokeName == methodName))
            {
                Finish(r);
            }
        }
    }

    internal static bool IsInvoking(Component owner, string methodName)
    {
        var list = owner.Routines;
        if (list == null) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Active && list[i].InvokeName == methodName) return true;
        return false;
    }

    /// <summary>Advances every routine whose wait is over; runs once a frame.</summary>
    internal static void Tick()
    {
        _ticking++;
        // Routines started during the loop land beyond n; they have already taken their first step
        // and wait for the next tick.
        var n = Running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = Running[i];
            if (!r.Active || !Ready(r)) continue;
            Step(r);
        }
        _ticking--;
        if (_ticking == 0) Sweep();
    }

    private static bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                return Time.GameTime >= r.Deadline;
            case WaitRealSeconds:
                return Time.UnscaledTime >= r.Deadline;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case WaitFixedStep:
                return Time.FixedStepCount > r.FixedMark;
            case RoutineHandle:
                // A stopped, finished or default handle counts as done, so the waiter goes on.
                return !r.WaitingFor.IsRunning;
            case SceneLoadOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private static void Step(Routine r)
    {
        var generation = r.Generation;
        while (r.Active && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Routine of {r.Owner?.ToString() ?? "the engine"} failed: {ex}");
                // A failure in a nested iterator ends the whole routine, its callers on the stack
                // included.
                Finish(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext, and the object may
            // already serve another run. Active alone would miss that reuse, hence the generation
            // check.
            if (!r.Active || r.Generation != generation) return;
            if (!more)
            {
                // The parent iterator resumes in this same step, without losing a frame.
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            SetWait(r, y);
            return;
        }
        if (r.Active) Finish(r);
    }

    /// <summary>
    /// Turns a relative wait into an absolute mark: 2 seconds yielded at game time 10 gives a
    /// deadline of 12.
    /// </summary>
    private static void SetWait(Routine r, object? y)
    {
        r.Waiting = y;
        switch (y)
        {
            case WaitSeconds s:
                r.Deadline = Time.GameTime + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.Deadline = Time.UnscaledTime + s.Seconds;
                break;
            case WaitFixedStep:
                r.FixedMark = Time.FixedStepCount;
                break;
            case RoutineHandle h:
                r.WaitingFor = h;
                break;
        }
    }

    private static void Finish(Routine r)
    {
        // Makes a second call harmless, so Generation rises once per run.
        if (!r.Active) return;
        r.Active = false;
        r.Generation++;
        r.Stack.Clear();
        r.Waiting = null;
        r.InvokeName = null;
        // Must come before Owner is cleared, since the owner's list is reached through it.
        r.Owner?.Routines?.Remove(r);
        r.Owner = null;
        if (_ticking == 0) Sweep();
    }

    /// <summary>
    /// Packs active routines to the front in their order: active A, finished B, active C becomes A,
    /// C, and B goes to the free list. A routine is thus pooled only as it leaves Running.
    /// </summary>
    private static void Sweep()
    {
        var write = 0;
        for (var read = 0; read < Running.Count; read++)
        {
            var r = Running[read];
            if (r.Active) Running[write++] = r;
            else Free.Push(r);
        }
        Running.RemoveRange(write, Running.Count - write);
    }

    [ResetOnStart(ResetOnStartAttribute.Core)]
    internal static void Reset()
    {
        // Raising Generation makes handles kept from before the reset read as not running.
        foreach (var r in Running) { r.Active = false; r.Generation++; r.Stack.Clear(); r.Owner = null; }
        Running.Clear();
        Free.Clear();
    }
}
