using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>A graphic as laid out this frame: where it is, how opaque, whether it catches pointers.</summary>
internal struct UiNode
{
    public UiGraphic Graphic;
    public Matrix3x2 World;
    public Rect Rect;
    public float Alpha;
    public bool BlocksRaycasts;
    public float CanvasScale;
}

/// <summary>
/// Every visible graphic of every root canvas in draw order (canvas sort order, then depth-first
/// hierarchy order). Hit testing walks it backwards. Rebuilt when stale; the lists are reused.
/// </summary>
internal static class UiTree
{
    internal static readonly List<UiNode> Nodes = new();

    /// <summary>Start index in <see cref="Nodes"/> of each canvas drawn, then one past the end.</summary>
    internal static readonly List<int> CanvasStarts = new();

    internal static readonly List<Canvas> CanvasOrder = new();

    private static bool _valid;

    internal static void Invalidate() => _valid = false;

    [ResetOnStart]
    private static void ResetState()
    {
        _valid = false;
        Nodes.Clear();
    }

    internal static void EnsureBuilt()
    {
        if (!_valid) Build();
    }

    internal static void Build()
    {
        Nodes.Clear();
        CanvasStarts.Clear();
        CanvasOrder.Clear();
        var canvases = UiSystem.SortedCanvases();
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || UiSystem.HasCanvasAbove(canvas)) continue;
            CanvasStarts.Add(Nodes.Count);
            CanvasOrder.Add(canvas);
            UiLayout.CanvasLayout(canvas, out var rect, out var world);
            Walk(canvas.Transform, rect, world, 1f, true, canvas.ScaleFactor);
        }
        CanvasStarts.Add(Nodes.Count);
        _valid = true;
    }

    private static void Walk(Transform t, in Rect rect, in Matrix3x2 world, float alpha, bool blocks, float scale)
    {
        var obj = t.SceneObject;
        var group = obj.GetComponent<UiCanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var graphic = obj.GetComponent<UiGraphic>();
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            Nodes.Add(new UiNode { Graphic = graphic, World = world, Rect = rect, Alpha = alpha, BlocksRaycasts = blocks, CanvasScale = scale });
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf) continue;
            UiLayout.Child(child, rect, world, out var childRect, out var childWorld);
            Walk(child, childRect, childWorld, alpha, blocks, scale);
        }
    }

    /// <summary>Index of the top-most graphic that catches a pointer at the screen point, or -1.</summary>
    internal static int Raycast(Vector2 screenPoint)
    {
        for (var i = Nodes.Count - 1; i >= 0; i--)
        {
            var n = Nodes[i];
            if (!n.BlocksRaycasts || !n.Graphic.RaycastTarget || !n.Graphic.IsActiveAndEnabled) continue;
            if (!UiLayout.TryToLocal(n.World, screenPoint, out var local)) continue;
            if (n.Graphic.HitLocal(n.Rect, local)) return i;
        }
        return -1;
    }
}
