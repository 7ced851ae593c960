using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Merges scenery that never moves into a few big meshes, one per material and grid cell, so a road
/// lined with hundreds of props costs a handful of draw calls. Tints are baked into the vertex
/// colours; cells keep the pieces small enough to be culled when out of view.
/// </summary>
public static class StaticBatcher
{
    /// <summary>
    /// Merges the enabled renderers under <paramref name="root"/> (itself included) into new child
    /// objects of it named "StaticBatch", and disables the originals. Renderers with texture overrides
    /// or a see-through tint are left alone. Returns how many renderers were merged.
    /// </summary>
    public static int Combine(SceneObject root, float cellSize = 64f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(cellSize, 0f);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var groups = new Dictionary<(Material, int, int), MeshBuilder>();
        var merged = 0;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            if (r.TextureOverride != null || r.TextureOffsetOverride != null || r.TextureScaleOverride != null) continue;
            if (r.Tint is { A: < 1f }) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var centre = MeshRenderer.TransformBounds(r.Mesh.Bounds, world).Center;
            var cell = ((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize));
            for (var s = 0; s < r.Mesh.SubMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                if (!groups.TryGetValue((material, cell.Item1, cell.Item2), out var b))
                {
                    b = new MeshBuilder();
                    groups[(material, cell.Item1, cell.Item2)] = b;
                }
                b.Transform = world * toRoot;
                b.Color = r.Tint ?? Color.White;
                b.AddSubMesh(r.Mesh, s);
            }
            r.Enabled = false;
            merged++;
        }
        foreach (var ((material, _, _), builder) in groups)
        {
            var o = SceneObject.CreateChild("StaticBatch", root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = builder.ToMesh("StaticBatch " + material.Name);
            r.Material = material;
        }
        return merged;
    }
}
