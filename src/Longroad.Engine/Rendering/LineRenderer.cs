using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>A polyline drawn as a flat ribbon that turns to face the camera (guides, ropes, lasers).</summary>
public sealed class LineRenderer : Component, ISlotted, IWorldOriginListener
{
    /// <summary>Points in world space, or in the object's space when <see cref="UseWorldSpace"/> is false.</summary>
    public Vector3[] Positions = [];

    public bool UseWorldSpace = true;
    public bool Loop;
    public float Width = 0.1f;
    public float EndWidth = -1f;
    public Color Color = Color.White;

    /// <summary>Colour at the last point; the ribbon fades along its length from <see cref="Color"/>.</summary>
    public Color? EndColor;

    int ISlotted.Slot { get; set; } = -1;

    public int PositionCount => Positions.Length;

    public void SetPositions(Vector3[] positions) => Positions = positions ?? [];

    /// <summary>World-space points move with the origin (into a new array: the old one may be the caller's).</summary>
    public void OnWorldOriginShifted(Vector3 delta)
    {
        if (!UseWorldSpace || Positions.Length == 0) return;
        var moved = new Vector3[Positions.Length];
        for (var i = 0; i < moved.Length; i++) moved[i] = Positions[i] - delta;
        Positions = moved;
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    /// <summary>The world-space position of point <paramref name="index"/>.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    protected internal override void OnEnabled()
    {
        RenderRegistry.EnsureInstalled();
        RenderRegistry.Lines.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Lines.Remove(this);
}
