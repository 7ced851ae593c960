using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Rendering.Gpu;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Rendering;

/// <summary>Runs only where a display is and LONGROAD_WINDOW_TESTS is set: it opens a small real window.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "LONGROAD_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"needs a display and {Variable}=1 (xvfb-run -a with {Variable}=1)";
    }
}

public sealed class GpuReleaseTests : EngineTestBase
{
    [WindowFact]
    public void BuffersOfAMeshNothingDrawsAreFreedAndComeBackWhenItIsDrawnAgain()
    {
        const int hidden = 3;
        const int idle = hidden + GpuFrame.IdleFrames + 2 * GpuFrame.SweepEvery;
        const int shownAgain = idle + 1;
        int before = -1, drawn = -1, afterIdle = -1, redrawn = -1;
        SceneObject? box = null;
        var frame = 0;
        FrameHooks.Add(FramePhase.AfterLateFrame, 0, _ =>
        {
            // This runs before the frame's draw: frame 1 has drawn nothing yet.
            frame++;
            if (frame == 1) before = GpuStats.LiveBuffers;
            if (frame == hidden)
            {
                drawn = GpuStats.LiveBuffers;
                box!.SetActive(false);
            }
            if (frame == idle)
            {
                afterIdle = GpuStats.LiveBuffers;
                box!.SetActive(true);
            }
            if (frame == shownAgain + 2)
            {
                redrawn = GpuStats.LiveBuffers;
                App.RequestQuit();
            }
        });
        var options = new LaunchOptions { Width = 320, Height = 240, Uncapped = true, Frames = shownAgain + 100 };
        DesktopHost.Run(options, () =>
        {
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0f, 1f, -6f);
            cam.AddComponent<Camera>().ClearMode = CameraClear.SolidColor;
            box = new SceneObject("Box");
            box.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(Vector3.One, Color.White);
        });

        // A drawn mesh holds a vertex and an index buffer; ten seconds' worth of frames unseen frees
        // both, and drawing it again uploads it again.
        Assert.Equal(before + 2, drawn);
        Assert.Equal(before, afterIdle);
        Assert.Equal(drawn, redrawn);
    }
}
