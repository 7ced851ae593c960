/*
 * Feeds small hand-made coverage bitmaps to OutlineGlyphs.Render and checks the resulting pixels.
 * Stroke 0 gives the plain glyph, and a stroke above 0 gives the outline alone. Render builds the
 * bitmap and Alpha reads a pixel back, both with the same row-by-row indexing.
 */
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

public sealed class OutlineGlyphsTests
{
    private const int Size = 11;

    /// <summary>
    /// The input has one coverage byte per pixel and the output four, hence the factor 4. Pixels
    /// not listed in ink stay at zero.
    /// </summary>
    private static byte[] Render(int stroke, bool premultiplied, params (int X, int Y, byte Coverage)[] ink)
    {
        var input = new byte[Size * Size];
        foreach (var (x, y, c) in ink) input[y * Size + x] = c;
        var output = new byte[Size * Size * 4];
        OutlineGlyphs.Render(input, output, Size, Size, stroke, premultiplied);
        return output;
    }

    private static byte Alpha(byte[] rgba, int x, int y) => rgba[(y * Size + x) * 4 + 3];

    [Theory]
    [InlineData(true, 100, 100)]
    [InlineData(false, 100, 255)]
    public void PlainGlyphsKeepTheirCoverageAsWhite(bool premultiplied, byte coverage, byte colour)
    {
        var rgba = Render(0, premultiplied, (4, 6, coverage));
        var i = (6 * Size + 4) * 4;
        // Premultiplied white at coverage 100 is 100 in each colour channel; otherwise the colour
        // stays 255 and only alpha carries the coverage.
        Assert.Equal(new[] { colour, colour, colour, coverage }, rgba[i..(i + 4)]);
        Assert.Equal(0, Alpha(rgba, 5, 6));
    }

    [Fact]
    public void AStrokeIsTheGlyphShiftedEightWaysWithoutTheGlyphItself()
    {
        var rgba = Render(2, true, (5, 5, 255));
        // Two pixels along the axes, one each way on the diagonals (0.7071 × 2 rounds to 1).
        var expected = new HashSet<(int, int)> { (7, 5), (3, 5), (5, 7), (5, 3), (6, 6), (4, 6), (6, 4), (4, 4) };
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
            Assert.True(Alpha(rgba, x, y) == (expected.Contains((x, y)) ? 255 : 0), $"pixel ({x}, {y}) has alpha {Alpha(rgba, x, y)}");
    }

    [Fact]
    public void OverlappingShiftsCoverAsBlendedPassesDid()
    {
        // Half-covered pixels four apart: one's right shift and the other's left shift meet in between,
        // where two blended passes of half coverage leave 1 - 0.5 × 0.5 covered.
        var rgba = Render(2, true, (3, 5, 128), (7, 5, 128));
        var uncovered = 1f - 128 / 255f;
        // Uncovered is 127/255, about 0.498; squared it is 0.248, which leaves 0.752 covered, or
        // alpha 192.
        Assert.Equal((int)MathF.Round((1f - uncovered * uncovered) * 255f), Alpha(rgba, 5, 5));
        // Only one shift reaches x 1 (3 - 2) and x 9 (7 + 2), so the coverage stays 128.
        Assert.Equal(128, Alpha(rgba, 1, 5));
        Assert.Equal(128, Alpha(rgba, 9, 5));
    }
}
