using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Rendering.Gpu;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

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

/// <summary>
/// GPU memory of the renderer, checked in one real window (a test process opens only one): the UI
/// atlas's packing, and buffers of meshes nothing draws any more given back.
/// </summary>
public sealed class GpuReleaseTests : EngineTestBase
{
    [WindowFact]
    public void GpuMemoryIsPackedGivenBackAndUploadedAgain()
    {
        Exception? atlasFailure = null;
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
            try
            {
                var device = DrawHooks.Device!;
                SpritesSitInTheSharedPageWithTheirEdgesRepeated(device);
                ChangedPixelsPackAgainAndRestlessSpritesGetTheirOwnTexture(device);
                FullPagesStartOverAtTheNextFrame(device);
            }
            catch (Exception ex)
            {
                atlasFailure = ex;
            }
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0f, 1f, -6f);
            cam.AddComponent<Camera>().ClearMode = CameraClear.SolidColor;
            box = new SceneObject("Box");
            box.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(Vector3.One, Color.White);
        });

        if (atlasFailure != null) throw new Xunit.Sdk.XunitException(atlasFailure.ToString());
        // A drawn mesh holds a vertex and an index buffer; ten seconds' worth of frames unseen frees
        // both, and drawing it again uploads it again.
        Assert.Equal(before + 2, drawn);
        Assert.Equal(before, afterIdle);
        Assert.Equal(drawn, redrawn);
    }

    private static UiSprite Sprite(string name, int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b, a) = pixel(x, y);
            var i = (y * w + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
        }
        return new UiSprite(name, w, h, px);
    }

    /// <summary>Sprites share a page, each ringed by its own edge pixels, premultiplied.</summary>
    private static void SpritesSitInTheSharedPageWithTheirEdgesRepeated(GraphicsDevice device)
    {
        using var atlas = new UiAtlas(device);
        // Red on the left column, half-transparent blue elsewhere.
        var a = Sprite("A", 5, 4, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128));
        var b = Sprite("B", 3, 3, (_, _) => (255, 255, 255, 255));
        var sa = atlas.Get(a);
        var sb = atlas.Get(b);
        Assert.Same(atlas.WhiteTexture, sa.Texture);
        Assert.Same(sa.Texture, sb.Texture);
        Assert.False(sa.Region.Intersects(sb.Region));
        Assert.Same(sa, atlas.Get(a));

        var r = sa.Region;
        var read = new XColor[(r.Width + 2) * (r.Height + 2)];
        sa.Texture.GetData(0, new Microsoft.Xna.Framework.Rectangle(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2), read, 0, read.Length);
        XColor At(int x, int y) => read[(y + 1) * (r.Width + 2) + x + 1];
        Assert.Equal(new XColor(255, 0, 0, 255), At(0, 0));
        // Premultiplied: blue 255 at alpha 128 is stored as 128.
        Assert.Equal(new XColor(0, 0, 128, 128), At(3, 2));
        // The ring outside repeats the nearest edge pixel, as clamped sampling would see.
        Assert.Equal(At(0, 0), At(-1, -1));
        Assert.Equal(At(4, 3), At(5, 4));
        Assert.Equal(At(2, 0), At(2, -1));
    }

    /// <summary>New pixels are packed again; sprites that keep changing, or are too big, get a texture of their own.</summary>
    private static void ChangedPixelsPackAgainAndRestlessSpritesGetTheirOwnTexture(GraphicsDevice device)
    {
        using var atlas = new UiAtlas(device);
        var s = Sprite("S", 4, 4, (_, _) => (10, 20, 30, 255));
        var first = atlas.Get(s);
        s.SetPixels(new byte[4 * 4 * 4]);
        var second = atlas.Get(s);
        Assert.NotEqual(first.Region, second.Region);
        Assert.False(second.Own);
        for (var i = 0; i < 3; i++) s.SetPixels(new byte[4 * 4 * 4]);
        var third = atlas.Get(s);
        s.SetPixels(new byte[4 * 4 * 4]);
        var fourth = atlas.Get(s);
        Assert.True(fourth.Own);
        Assert.NotSame(atlas.WhiteTexture, fourth.Texture);
        // A sprite wider than the packing limit keeps a texture of its own from the start.
        var wide = Sprite("Wide", UiAtlas.MaxPacked + 1, 2, (_, _) => (1, 2, 3, 255));
        Assert.True(atlas.Get(wide).Own);
        Assert.False(third.Own);
    }

    /// <summary>Full pages start over at the next frame, and sprites still in use pack again.</summary>
    private static void FullPagesStartOverAtTheNextFrame(GraphicsDevice device)
    {
        using var atlas = new UiAtlas(device);
        var kept = Sprite("Kept", 8, 8, (_, _) => (200, 100, 50, 255));
        atlas.Get(kept);
        var size = UiAtlas.MaxPacked;
        var fillers = new List<UiAtlas.Slot>();
        // Each page holds a few shelves of the largest packed sprites; fill every page and one more.
        for (var i = 0; i < UiAtlas.MaxPages * 16 + 1; i++)
            fillers.Add(atlas.Get(Sprite("Big" + i, size, size, (_, _) => (0, 0, 0, 255))));
        Assert.Equal(UiAtlas.MaxPages, atlas.Pages);
        Assert.True(fillers[^1].Own, "a sprite that no longer fits waits in a texture of its own");
        Assert.Equal(0, atlas.Restarts);

        atlas.BeginFrame();
        Assert.Equal(1, atlas.Restarts);
        Assert.Equal(1, atlas.Pages);
        var again = atlas.Get(kept);
        Assert.False(again.Texture.IsDisposed);
        Assert.Same(atlas.WhiteTexture, again.Texture);
    }
}
