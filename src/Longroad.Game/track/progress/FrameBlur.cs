/*
 * Turns a captured frame into a small, soft, opaque picture that ProgressBar shows behind the
 * level menu. Shrink averages blocks of pixels into a float buffer of three channels, blurs that
 * buffer pass by pass, and converts it to RGBA bytes only at the end, so rounding does not build
 * up between passes.
 */
namespace Longroad.Game.Track.Progress;

/// <summary>A soft copy of a frame for the backdrop of a menu: shrunk by a whole factor, then box-blurred.</summary>
public static class FrameBlur
{
    /// <summary>
    /// Averages <paramref name="factor"/>×<paramref name="factor"/> blocks of <paramref name="rgba"/>
    /// (<paramref name="width"/>×<paramref name="height"/>, rows from the top) and blurs the result with
    /// <paramref name="passes"/> 3×3 box passes. Returns the small picture and its size.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height) Shrink(byte[] rgba, int width, int height, int factor, int passes = 2)
    {
        // Whole-number division leaves out leftover columns on the right: width 1923 with factor 8
        // gives 240, and the last 3 columns are not read. A frame narrower than the factor still
        // gives one pixel.
        var w = Math.Max(1, width / factor);
        var h = Math.Max(1, height / factor);
        var sum = new float[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0;
                var n = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var sy = y * factor + dy;
                    // Matters when the frame is smaller than one block; n then counts just the
                    // pixels really read, so the average stays right.
                    if (sy >= height) break;
                    var row = sy * width;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var sx = x * factor + dx;
                        if (sx >= width) break;
                        var i = (row + sx) * 4;
                        r += rgba[i];
                        g += rgba[i + 1];
                        b += rgba[i + 2];
                        n++;
                    }
                }
                var o = (y * w + x) * 3;
                sum[o] = r / n;
                sum[o + 1] = g / n;
                sum[o + 2] = b / n;
            }
        }
        // Each pass reads one buffer and writes the other, since blurring in place would mix
        // already blurred neighbours into later pixels. The swap leaves the newest result in sum,
        // even with zero passes.
        var tmp = new float[sum.Length];
        for (var p = 0; p < passes; p++)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    for (var c = 0; c < 3; c++)
                    {
                        float s = 0;
                        var n = 0;
                        for (var dy = -1; dy <= 1; dy++)
                        {
                            var yy = y + dy;
                            // Neighbours outside the picture are skipped and not counted, so
                            // borders do not darken: a corner averages 4 pixels, an inner pixel 9.
                            if (yy < 0 || yy >= h) continue;
                            for (var dx = -1; dx <= 1; dx++)
                            {
                                var xx = x + dx;
                                if (xx < 0 || xx >= w) continue;
                                s += sum[(yy * w + xx) * 3 + c];
                                n++;
                            }
                        }
                        tmp[(y * w + x) * 3 + c] = s / n;
                    }
                }
            }
            (sum, tmp) = (tmp, sum);
        }
        var result = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            result[i * 4] = (byte)Math.Clamp(sum[i * 3], 0f, 255f);
            result[i * 4 + 1] = (byte)Math.Clamp(sum[i * 3 + 1], 0f, 255f);
            result[i * 4 + 2] = (byte)Math.Clamp(sum[i * 3 + 2], 0f, 255f);
            result[i * 4 + 3] = 255;
        }
        return (result, w, h);
    }
}
