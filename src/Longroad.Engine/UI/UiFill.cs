using System.Numerics;

namespace Longroad.Engine.UI;

/// <summary>Geometry of radial fills: the sweep as a fan of angles (radians, y up) whose points lie on the rectangle's edge.</summary>
internal static class UiFill
{
    internal static float StartAngle(UiFillOrigin origin) => origin switch
    {
        UiFillOrigin.Right => 0f,
        UiFillOrigin.Top => MathF.PI * 0.5f,
        UiFillOrigin.Left => MathF.PI,
        _ => -MathF.PI * 0.5f,
    };

    /// <summary>Fills <paramref name="angles"/> with the sweep's start, the corners it passes and its end; returns how many.</summary>
    internal static int RadialFan(in Rect r, UiFillOrigin origin, bool clockwise, float amount, float[] angles)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        var start = StartAngle(origin);
        var sweep = amount * MathF.Tau * (clockwise ? -1f : 1f);
        var n = 0;
        angles[n++] = start;
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        // Corner angles relative to the start, in the sweep's direction, in order.
        Span<float> corners = stackalloc float[4];
        corners[0] = MathF.Atan2(hh, hw);
        corners[1] = MathF.Atan2(hh, -hw);
        corners[2] = MathF.Atan2(-hh, -hw);
        corners[3] = MathF.Atan2(-hh, hw);
        Span<float> rel = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            var d = clockwise ? start - corners[i] : corners[i] - start;
            d %= MathF.Tau;
            if (d < 0) d += MathF.Tau;
            rel[i] = d;
        }
        rel.Sort();
        var total = MathF.Abs(sweep);
        for (var i = 0; i < 4; i++)
        {
            if (rel[i] <= 1e-5f || rel[i] >= total) continue;
            angles[n++] = start + (clockwise ? -rel[i] : rel[i]);
        }
        angles[n++] = start + sweep;
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    internal static Vector2 BoundaryPoint(in Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }
}
