using System.Numerics;
using Longroad.Engine;

namespace Longroad.Game.Vehicle.Deform;

/// <summary>
/// Sorts a body's vertices into spatial chunks so that a dent visits only the part of the body near it:
/// eight octants of the body's box, and every octant with too many vertices halved along its longest
/// side, again and again, until each holds few enough.
/// </summary>
public static class DeformChunks
{
    /// <summary>
    /// How many times a chunk may be halved. Vertices lying on top of each other can never be separated;
    /// each split shrinks the box by 1.8, so sixteen take a 4 m body down to a third of a millimetre, and a
    /// chunk still over-full then is kept whole.
    /// </summary>
    public const int MaxSplitDepth = 16;

    /// <summary>The chunk list of a mesh: octants of <paramref name="meshBounds"/>, over-full ones split.</summary>
    /// <param name="vertices">Working vertex positions (read only; may be moved by a dent while this runs).</param>
    /// <param name="wholeBounds">The box of the single chunk used without chunking.</param>
    public static List<DeformChunk> Build(IReadOnlyList<Vector3> vertices, Bounds meshBounds, bool useChunking, int maxVertsPerChunk,
        Bounds wholeBounds, CancellationToken cancel = default)
    {
        var count = vertices.Count;
        var result = new List<DeformChunk>(useChunking ? 16 : 1);
        if (!useChunking)
        {
            var all = new DeformChunk(wholeBounds);
            all.vertexIndexes.Capacity = count;
            for (var i = 0; i < count; i++) all.vertexIndexes.Add(i);
            result.Add(all);
            return result;
        }

        var size = meshBounds.Size * 1.01f;
        var octant = size * 0.5f;
        var taken = new bool[count];
        var first = meshBounds.Center + octant * 0.5f;
        for (var ix = 0; ix < 2; ix++)
        for (var iy = 0; iy < 2; iy++)
        for (var iz = 0; iz < 2; iz++)
        {
            cancel.ThrowIfCancellationRequested();
            var centre = new Vector3(first.X - ix * octant.X, first.Y - iy * octant.Y, first.Z - iz * octant.Z);
            var chunk = new DeformChunk(new Bounds(centre, octant));
            for (var i = 0; i < count; i++)
            {
                if (taken[i] || !Inside(chunk.chunkBounds, vertices[i])) continue;
                chunk.vertexIndexes.Add(i);
                taken[i] = true;
            }
            if (chunk.vertexIndexes.Count > 0) result.Add(chunk);
        }

        // A vertex outside the box the set-up was given (a dent moved it while the chunks were being
        // built) still needs a chunk: it joins the chunk whose box is nearest, which grows to hold it.
        for (var i = 0; i < count; i++)
        {
            if (taken[i]) continue;
            AdoptStray(result, vertices[i], i, meshBounds);
        }

        var full = 0;
        for (var i = 0; i < result.Count; i++) if (result[i].vertexIndexes.Count > maxVertsPerChunk) full++;
        if (full == 0) return result;
        var overFull = new List<DeformChunk>(full);
        for (var i = result.Count - 1; i >= 0; i--)
        {
            if (result[i].vertexIndexes.Count <= maxVertsPerChunk) continue;
            overFull.Insert(0, result[i]);
            result.RemoveAt(i);
        }
        foreach (var chunk in overFull)
        {
            cancel.ThrowIfCancellationRequested();
            result.AddRange(Split(chunk, vertices, maxVertsPerChunk, 0));
        }
        return result;
    }

    /// <summary>Halves a chunk along its longest side (x before y before z on a tie) into overlapping halves of L ÷ 1.8.</summary>
    public static List<DeformChunk> Split(DeformChunk chunkToSplit, IReadOnlyList<Vector3> vertices, int maxVertsPerChunk, int depth = 0)
    {
        var size = chunkToSplit.chunkBounds.Size;
        var axis = 0;
        if (size.Y > size.X) axis = 1;
        if (size.Z > (axis == 0 ? size.X : size.Y)) axis = 2;
        var length = Component(size, axis);
        var halfSize = WithComponent(size, axis, length / 1.8f);
        var shift = WithComponent(Vector3.Zero, axis, length / 4f);
        var centre = chunkToSplit.chunkBounds.Center;
        var a = new DeformChunk(new Bounds(centre + shift, halfSize));
        var b = new DeformChunk(new Bounds(centre - shift, halfSize));
        foreach (var index in chunkToSplit.vertexIndexes)
        {
            if (Inside(a.chunkBounds, vertices[index])) a.vertexIndexes.Add(index);
            else b.vertexIndexes.Add(index);
        }

        var result = new List<DeformChunk>(2) { a, b };
        var deeper = depth + 1 < MaxSplitDepth;
        if (deeper && a.vertexIndexes.Count > maxVertsPerChunk) result.AddRange(Split(a, vertices, maxVertsPerChunk, depth + 1));
        if (deeper && b.vertexIndexes.Count > maxVertsPerChunk) result.AddRange(Split(b, vertices, maxVertsPerChunk, depth + 1));
        if (deeper)
        {
            if (a.vertexIndexes.Count > maxVertsPerChunk) result.Remove(a);
            if (b.vertexIndexes.Count > maxVertsPerChunk) result.Remove(b);
        }
        result.RemoveAll(c => c.vertexIndexes.Count == 0);
        return result;
    }

    /// <summary>A chunk is in range of a dent when its box overlaps the cube of half-edge <paramref name="reach"/> around the point, touching included.</summary>
    public static bool InRange(in Bounds box, Vector3 point, float reach)
    {
        var min = box.Min;
        var max = box.Max;
        return point.X + reach >= min.X && point.X - reach <= max.X
            && point.Y + reach >= min.Y && point.Y - reach <= max.Y
            && point.Z + reach >= min.Z && point.Z - reach <= max.Z;
    }

    /// <summary>Inside the box, faces included.</summary>
    public static bool Inside(in Bounds box, Vector3 p)
    {
        var min = box.Min;
        var max = box.Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    private static void AdoptStray(List<DeformChunk> chunks, Vector3 p, int index, Bounds meshBounds)
    {
        DeformChunk? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in chunks)
        {
            var d = Vector3.DistanceSquared(Vector3.Clamp(p, c.chunkBounds.Min, c.chunkBounds.Max), p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        if (best == null)
        {
            best = new DeformChunk(meshBounds);
            chunks.Add(best);
        }
        best.vertexIndexes.Add(index);
        best.chunkBounds = Bounds.FromMinMax(Vector3.Min(best.chunkBounds.Min, p), Vector3.Max(best.chunkBounds.Max, p));
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
