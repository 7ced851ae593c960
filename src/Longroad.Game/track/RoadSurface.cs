using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Game.Track;

/// <summary>Hands a road generator's fresh meshes to the renderer and the collider of the same surface.</summary>
public sealed class RoadSurface : Component
{
    public RoadMeshGenerator? generator;
    public MeshRenderer? meshRenderer;
    public MeshCollider? meshCollider;

    private Action<RoadMeshGenerator>? _onRebuilt;

    protected override void OnEnabled()
    {
        if (generator == null) return;
        _onRebuilt ??= Apply;
        generator.Rebuilt += _onRebuilt;
        if (generator.Mesh != null) Apply(generator);
    }

    protected override void OnDisabled()
    {
        if (generator != null && _onRebuilt != null) generator.Rebuilt -= _onRebuilt;
    }

    private void Apply(RoadMeshGenerator road)
    {
        if (meshRenderer != null) meshRenderer.Mesh = road.Mesh;
        // Setting the mesh again re-bakes it; the road's collider mesh is a few thousand triangles at most.
        if (meshCollider != null) meshCollider.Mesh = road.ColliderMesh;
    }
}
