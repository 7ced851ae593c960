using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's pose, one material per sub-mesh (the last material serves
/// any extra sub-meshes). Per-renderer overrides change this renderer only and leave the shared
/// materials alone.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    public Mesh? Mesh;

    /// <summary>Shared materials, one per sub-mesh.</summary>
    public Material[] Materials = [Material.Default];

    /// <summary>Multiplies the material colour of this renderer only (a car's paint, a hit flash).</summary>
    public Color? Tint;

    /// <summary>Replaces the texture of this renderer's materials.</summary>
    public Texture? TextureOverride;

    /// <summary>Replaces the texture offset of this renderer's materials (scrolling belts, water).</summary>
    public Vector2? TextureOffsetOverride;

    /// <summary>Replaces the texture tiling of this renderer's materials (a stretched piece repeating its texture).</summary>
    public Vector2? TextureScaleOverride;

    /// <summary>Hidden renderers stay registered but are skipped (cheaper than toggling the component).</summary>
    public bool Visible = true;

    private Material[]? _instances;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The first shared material (setting it replaces all of them).</summary>
    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : Material.Default;
        set => Materials = [value];
    }

    /// <summary>
    /// A copy of shared material <paramref name="index"/> that belongs to this renderer alone, made on
    /// first use; later changes to it touch no other renderer.
    /// </summary>
    public Material GetInstanceMaterial(int index = 0)
    {
        if (index < 0 || index >= Materials.Length) throw new ArgumentOutOfRangeException(nameof(index), $"{this} has {Materials.Length} materials.");
        _instances ??= new Material[Materials.Length];
        if (_instances.Length < Materials.Length) Array.Resize(ref _instances, Materials.Length);
        if (_instances[index] == null || !ReferenceEquals(Materials[index], _instances[index]))
        {
            _instances[index] = Materials[index].Copy();
            Materials[index] = _instances[index];
        }
        return _instances[index];
    }

    public void ClearOverrides()
    {
        Tint = null;
        TextureOverride = null;
        TextureOffsetOverride = null;
        TextureScaleOverride = null;
    }

    public Material MaterialFor(int subMesh) =>
        Materials.Length == 0 ? Material.Default : Materials[Math.Min(subMesh, Materials.Length - 1)];

    /// <summary>The mesh bounds moved to the world (an axis-aligned box around the rotated box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(Mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds b, in Matrix4x4 m)
    {
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext * 2f);
    }

    protected internal override void OnEnabled()
    {
        RenderRegistry.EnsureInstalled();
        RenderRegistry.Renderers.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Renderers.Remove(this);

    protected internal override void OnCopied(Component source)
    {
        // The copy shares whatever the original used; its own instances are made on its first request.
        _instances = null;
    }
}
