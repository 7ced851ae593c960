using FontStashSharp;

namespace Longroad.Engine.UI;

/// <summary>
/// Bakes text outlines into the glyph atlas. An outline is the text's glyphs shifted by its width in
/// eight directions; rather than drawing the run eight times, the renderer asks the font for stroked
/// glyphs of that width, which this renderer fills with the coverage those eight blended copies give
/// together. So an outline costs one pass, and its glyphs are rasterised once. Plain glyphs come out as
/// the font's own renderer makes them: white, with coverage in alpha.
/// </summary>
internal static class OutlineGlyphs
{
    // The eight directions of an outline, as a fraction of its width.
    private static readonly (float X, float Y)[] Directions =
    [
        (1, 0), (-1, 0), (0, 1), (0, -1),
        (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f),
    ];

    /// <summary>The glyph renderer to give a font system.</summary>
    internal static readonly GlyphRenderer Renderer = Render;

    /// <summary>Glyphs rasterised into the atlas so far (the driving benchmark watches it stay still).</summary>
    internal static long Rasterised { get; private set; }

    private static void Render(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        Rasterised++;
        Render(input, output, options.Size.X, options.Size.Y,
            options.Effect == FontSystemEffect.Stroked ? options.EffectAmount : 0, options.PremultiplyAlpha);
    }

    /// <summary>
    /// <paramref name="input"/> holds one coverage byte per pixel of a <paramref name="w"/> × <paramref name="h"/>
    /// glyph box; <paramref name="output"/> gets four bytes per pixel: the glyph itself when
    /// <paramref name="stroke"/> is 0, else its outline of that many pixels.
    /// </summary>
    internal static void Render(ReadOnlySpan<byte> input, Span<byte> output, int w, int h, int stroke, bool premultiplied)
    {
        if (stroke <= 0)
        {
            for (var i = 0; i < w * h; i++) Write(output, i, input[i], premultiplied);
            return;
        }
        Span<int> dx = stackalloc int[Directions.Length];
        Span<int> dy = stackalloc int[Directions.Length];
        for (var d = 0; d < Directions.Length; d++)
        {
            dx[d] = (int)MathF.Round(Directions[d].X * stroke);
            dy[d] = (int)MathF.Round(Directions[d].Y * stroke);
        }
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // One minus the product of what each shifted copy leaves uncovered: blending the same colour
            // eight times over gives exactly this coverage.
            var clear = 1f;
            for (var d = 0; d < Directions.Length; d++)
            {
                var sx = x - dx[d];
                var sy = y - dy[d];
                if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                clear *= 1f - input[sy * w + sx] / 255f;
            }
            Write(output, y * w + x, (byte)Math.Clamp((int)MathF.Round((1f - clear) * 255f), 0, 255), premultiplied);
        }
    }

    private static void Write(Span<byte> output, int pixel, byte alpha, bool premultiplied)
    {
        var c = premultiplied ? alpha : (byte)255;
        output[pixel * 4] = c;
        output[pixel * 4 + 1] = c;
        output[pixel * 4 + 2] = c;
        output[pixel * 4 + 3] = alpha;
    }
}
