using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Anchored layout maths shared by on-demand queries and the per-frame tree walk. World matrices map an
/// element's local points (relative to its pivot, y up, canvas units) to screen pixels (top-left, y down).
/// </summary>
internal static class UiLayout
{
    internal static Canvas? FindRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    private static bool HasCanvasAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    internal static void CanvasLayout(Canvas canvas, out Rect rect, out Matrix3x2 world)
    {
        var s = canvas.ScaleFactor;
        rect = new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        world = new Matrix3x2(s, 0, 0, -s, 0, Screen.Height);
    }

    /// <summary>Layout of any transform, walking up to its root canvas (or the bare screen when there is none).</summary>
    internal static void Compute(Transform t, out Rect rect, out Matrix3x2 world)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas != null && !HasCanvasAbove(t))
        {
            CanvasLayout(canvas, out rect, out world);
            return;
        }
        Rect parentRect;
        Matrix3x2 parentWorld;
        if (t.Parent == null)
        {
            parentRect = new Rect(0, 0, Screen.Width, Screen.Height);
            parentWorld = new Matrix3x2(1, 0, 0, -1, 0, Screen.Height);
        }
        else
        {
            Compute(t.Parent, out parentRect, out parentWorld);
        }
        Child(t, parentRect, parentWorld, out rect, out world);
    }

    /// <summary>Layout of <paramref name="t"/> given its parent's rectangle and matrix.</summary>
    internal static void Child(Transform t, in Rect parentRect, in Matrix3x2 parentWorld, out Rect rect, out Matrix3x2 world)
    {
        var ui = t.SceneObject.GetComponent<UiRect>();
        if (ui == null)
        {
            // A plain object inside a UI tree is a pass-through group covering its parent.
            rect = parentRect;
            world = parentWorld;
            return;
        }
        Local(ui, parentRect, out rect, out var local);
        world = local * parentWorld;
    }

    internal static void Local(UiRect ui, in Rect parentRect, out Rect rect, out Matrix3x2 local)
    {
        var aMin = parentRect.PointAt(ui.AnchorMin);
        var aMax = parentRect.PointAt(ui.AnchorMax);
        var size = aMax - aMin + ui.SizeDelta;
        var pivot = ui.Pivot;
        var tr = ui.Transform;
        var lp = tr.LocalPosition;
        var pivotPos = aMin + (aMax - aMin) * pivot + new Vector2(lp.X, lp.Y);
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        var scale = tr.LocalScale;
        var q = tr.LocalRotation;
        local = Matrix3x2.CreateTranslation(pivotPos);
        if (q.Z != 0f)
        {
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            local = Matrix3x2.CreateRotation(angle) * local;
        }
        if (scale.X != 1f || scale.Y != 1f) local = Matrix3x2.CreateScale(scale.X, scale.Y) * local;
    }

    internal static bool TryToLocal(in Matrix3x2 world, Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(world, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>How many screen pixels one local unit spans along each local axis.</summary>
    internal static Vector2 AxisScale(in Matrix3x2 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
}
