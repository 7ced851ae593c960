using Longroad.Engine.Hosting;

namespace Longroad.Game.Autopilot;

/// <summary>A pilot's step in the frame loop, after the late frame step: started once, stopped, and forgotten
/// by an engine reset (which drops the frame hooks itself).</summary>
internal sealed class PilotHook(int order, Action<float> step)
{
    public bool IsRunning { get; private set; }

    public void Start()
    {
        if (IsRunning) return;
        IsRunning = true;
        FrameHooks.Add(FramePhase.AfterLateFrame, order, step);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        FrameHooks.Remove(FramePhase.AfterLateFrame, step);
    }

    /// <summary>After an engine reset: the hook is gone already.</summary>
    public void Forget() => IsRunning = false;
}
