using Longroad.Engine.Rendering.Gpu;

namespace Longroad.Engine.Tests.Rendering;

public sealed class LabelPassTests
{
    [Fact]
    public void EveryLabelSizeIsDrawnFromAFewRasterisedSizesScaledDownByAtMostAQuarter()
    {
        var used = new HashSet<int>();
        for (var size = 6; size <= 120; size += 2)
        {
            var raster = LabelPass.RasterSizeFor(size);
            used.Add(raster);
            // Never blown up (blurred), never shrunk so far that thin strokes vanish.
            Assert.InRange(raster, size, (int)MathF.Ceiling(size * 1.34f));
        }
        // A label coming closer would otherwise put each of 58 sizes into the glyph atlas.
        Assert.InRange(used.Count, 1, 20);
        Assert.Equal(120, LabelPass.RasterSizeFor(500));
    }
}
