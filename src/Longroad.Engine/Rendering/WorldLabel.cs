using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Text at a point in the world that always faces the camera and shrinks with distance (names over
/// characters, prices over pickups). Drawn after the world, over it.
/// </summary>
public sealed class WorldLabel : Component, ISlotted
{
    public string Text = "";
    public Color Color = Color.White;

    /// <summary>Dark rim drawn behind the text so it reads on any background; clear for none.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0.75f);

    /// <summary>Height of a line of text in metres.</summary>
    public float WorldHeight = 0.5f;

    /// <summary>Offset from the object's position in world space.</summary>
    public Vector3 Offset;

    /// <summary>Beyond this distance from the camera the label is hidden.</summary>
    public float MaxDistance = 80f;

    int ISlotted.Slot { get; set; } = -1;

    public Vector3 WorldPosition => Transform.Position + Offset;

    protected internal override void OnEnabled()
    {
        RenderRegistry.EnsureInstalled();
        RenderRegistry.Labels.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Labels.Remove(this);
}
