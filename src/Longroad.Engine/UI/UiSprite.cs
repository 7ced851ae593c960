using System.Numerics;

namespace Longroad.Engine.UI;

/// <summary>
/// An image for the UI, made in code: straight (not premultiplied) RGBA bytes, row 0 at the top. Sprites
/// are shared assets: copying a UI template shares them. The renderer uploads each one to the GPU once,
/// on first draw; change <see cref="Pixels"/> only through <see cref="SetPixels"/>.
/// </summary>
public sealed class UiSprite
{
    private static readonly Dictionary<long, UiSprite> Shapes = new();

    public UiSprite(string name, int width, int height, byte[] rgba, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' needs a positive size, not {width}×{height}.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Sprite pixels per canvas unit (at 1 a 64-pixel sprite spans 64 canvas units at native size).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Bumped when the pixels change so that the GPU copy is refreshed.</summary>
    internal int Version { get; private set; }

    internal object? GpuTexture;
    internal int GpuVersion = -1;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Sprite '{Name}' needs {Width * Height * 4} bytes.", nameof(rgba));
        Pixels = rgba;
        Version++;
    }

    /// <summary>A white rounded rectangle for nine-slice drawing; corners of <paramref name="radius"/> pixels.</summary>
    public static UiSprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 1, 256);
        return Cached(1, radius, 0, () =>
        {
            var size = radius * 2 + 4;
            var p = new SpritePainter(size, size);
            p.FillRoundedRect(0, 0, size, size, radius);
            return p.ToSprite($"RoundedRect{radius}", new Vector4(radius + 1));
        });
    }

    /// <summary>A white rounded rectangle outline (for frames and focus rings), nine-sliced.</summary>
    public static UiSprite RoundedOutline(int radius, int thickness)
    {
        radius = Math.Clamp(radius, 1, 256);
        thickness = Math.Clamp(thickness, 1, radius);
        return Cached(2, radius, thickness, () =>
        {
            var size = radius * 2 + 4;
            var p = new SpritePainter(size, size);
            p.FillRoundedRect(0, 0, size, size, radius);
            p.FillRoundedRect(thickness, thickness, size - thickness, size - thickness, Math.Max(0, radius - thickness), SpritePainter.Mode.Cut);
            return p.ToSprite($"RoundedOutline{radius}x{thickness}", new Vector4(radius + 1));
        });
    }

    /// <summary>A white anti-aliased disc.</summary>
    public static UiSprite Circle(int diameter = 128)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        return Cached(3, diameter, 0, () =>
        {
            var p = new SpritePainter(diameter, diameter);
            p.FillCircle(diameter * 0.5f, diameter * 0.5f, diameter * 0.5f - 0.5f);
            return p.ToSprite($"Circle{diameter}");
        });
    }

    /// <summary>A white ring (gauges, radial timers).</summary>
    public static UiSprite Ring(int diameter, int thickness)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        thickness = Math.Clamp(thickness, 1, diameter / 2);
        return Cached(4, diameter, thickness, () =>
        {
            var p = new SpritePainter(diameter, diameter);
            var c = diameter * 0.5f;
            p.FillCircle(c, c, c - 0.5f);
            p.FillCircle(c, c, c - 0.5f - thickness, SpritePainter.Mode.Cut);
            return p.ToSprite($"Ring{diameter}x{thickness}");
        });
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (backgrounds, shading).</summary>
    public static UiSprite VerticalGradient(Color top, Color bottom, int height = 64)
    {
        var px = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1));
            px[y * 4] = ToByte(c.R);
            px[y * 4 + 1] = ToByte(c.G);
            px[y * 4 + 2] = ToByte(c.B);
            px[y * 4 + 3] = ToByte(c.A);
        }
        return new UiSprite("VerticalGradient", 1, height, px);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static UiSprite Cached(int kind, int a, int b, Func<UiSprite> make)
    {
        var key = ((long)kind << 40) | ((long)a << 20) | (uint)b;
        lock (Shapes)
        {
            if (!Shapes.TryGetValue(key, out var s))
            {
                s = make();
                Shapes[key] = s;
            }
            return s;
        }
    }

    public override string ToString() => $"UiSprite({Name} {Width}×{Height})";
}
