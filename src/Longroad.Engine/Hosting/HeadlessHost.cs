using Longroad.Engine.Scene;

namespace Longroad.Engine.Hosting;

/// <summary>
/// Runs the game without a window, GPU or audio device: fixed frames as fast as possible. Tests build a
/// scene, step frames and assert; <see cref="ScriptFrame"/> lets them inject input before a frame runs.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        EngineRuntime.IsHeadless = true;
        Input = new Input.ScriptedInputBackend();
        Engine.Input.InputSystem.Initialize(Input);
    }

    /// <summary>Scripted devices: press keys, move the mouse, start touches before a frame runs.</summary>
    public Input.ScriptedInputBackend Input { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Called before each frame with the index of the frame about to run.</summary>
    public Action<int>? ScriptFrame { get; set; }

    /// <summary>Set by game code (or a test) to stop <see cref="Run"/> early, like closing the window.</summary>
    public bool QuitRequested { get; set; }

    public int FramesRun { get; private set; }

    public void LoadScene(int buildIndex) => Scenes.Load(buildIndex);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !QuitRequested && !App.QuitRequested; i++)
        {
            ScriptFrame?.Invoke(FramesRun);
            EngineLoop.RunFrame(FrameSeconds);
            FramesRun++;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs <paramref name="frames"/> frames (or until quit is requested), then quits cleanly.</summary>
    public void Run(int frames)
    {
        Step(frames);
        Quit();
    }

    public void Quit() => EngineLoop.NotifyQuit();

    /// <summary>As the desktop window reports it: another window took the focus (false) or gave it back.</summary>
    public void SetFocus(bool focused) => App.SetWindowState(focused, App.IsMinimized && !focused);

    /// <summary>As the desktop window reports it: minimised (focus lost too) or restored with the focus.</summary>
    public void SetMinimized(bool minimized) => App.SetWindowState(!minimized, minimized);
}
