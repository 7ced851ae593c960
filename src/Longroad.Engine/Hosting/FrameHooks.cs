namespace Longroad.Engine.Hosting;

/// <summary>Where engine modules plug into the frame loop.</summary>
public enum FramePhase
{
    /// <summary>First thing in a frame: devices are polled (argument: unscaled delta).</summary>
    Input,

    /// <summary>Inside each fixed step, after the components' physics step (argument: step length).</summary>
    PhysicsStep,

    /// <summary>After the components' frame step and the routines (tweens; argument: scaled delta).</summary>
    AfterRoutines,

    /// <summary>After the late frame step (cameras, audio; argument: unscaled delta).</summary>
    AfterLateFrame,
}

/// <summary>Module hooks run by the frame loop in a fixed order per phase (lower order first).</summary>
public static class FrameHooks
{
    private sealed record Hook(FramePhase Phase, int Order, Action<float> Run);

    private static readonly List<Hook>[] Phases = [new(), new(), new(), new()];

    public static void Add(FramePhase phase, int order, Action<float> run)
    {
        var list = Phases[(int)phase];
        list.Add(new Hook(phase, order, run));
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static void Remove(FramePhase phase, Action<float> run) => Phases[(int)phase].RemoveAll(h => h.Run == run);

    internal static void Run(FramePhase phase, float value)
    {
        var list = Phases[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(value);
            }
            catch (Exception ex)
            {
                Log.Error($"Frame hook ({phase}) failed: {ex}");
            }
        }
    }

    [ResetOnStart(ResetOnStartAttribute.Core + 700)]
    internal static void Clear()
    {
        foreach (var p in Phases) p.Clear();
    }
}
