using Longroad.Engine;

namespace Longroad.Game.Vehicle.Deform;

/// <summary>A box of the body's own space and the vertices that were found in it when the chunks were built.</summary>
[Serializable]
public sealed class DeformChunk
{
    /// <summary>Indices into the working vertex list; every vertex belongs to exactly one chunk.</summary>
    public List<int> vertexIndexes = new();

    /// <summary>The region the chunk was built from, in the mesh's local space.</summary>
    public Bounds chunkBounds;

    public DeformChunk()
    {
    }

    public DeformChunk(Bounds bounds) => chunkBounds = bounds;
}

/// <summary>Debug overlay kinds of a drawn cube.</summary>
public enum MG_GizmoType
{
    None = 0,
    Bounds = 1,
    Chunk = 2,
}

/// <summary>A cube of the debug overlay.</summary>
public struct MG_GizmoCube
{
    public System.Numerics.Vector3 position;
    public System.Numerics.Vector3 size;
    public MG_GizmoType type;
}
