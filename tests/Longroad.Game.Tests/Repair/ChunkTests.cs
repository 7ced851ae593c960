/*
 * Checks how DeformChunks.Build divides a mesh's vertices into boxed chunks, and the range and
 * remapping helpers used with them. Vertices are first sorted into the octants of a box, empty
 * octants give no chunk, and a chunk above the limit is halved until it fits or its points cannot
 * be parted. Most cases use small hand-made vertex lists whose boxes can be worked out on paper,
 * and one runs over the shipped vehicle bodies. Throughout, each vertex must end up in exactly one
 * chunk.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.Vehicle.Models;

namespace Longroad.Game.Tests.Repair;

public sealed class ChunkTests
{
    /// <summary>
    /// Given as centre and full size, so the high octant measures 2 × 1 × 1.
    /// </summary>
    private static readonly Bounds Box = new(Vector3.Zero, new Vector3(4f, 2f, 2f));

    /// <summary><paramref name="n"/> vertices spread along x inside the high octant (x, y, z &gt; 0), plus one in the low one.</summary>
    private static List<Vector3> OctantWith(int n)
    {
        var list = new List<Vector3> { new(-1.9f, -0.9f, -0.9f) };
        // The x values run from 0.1 to just under 1.9 and all differ, so halving along x can
        // separate them. The low vertex has index 0, which makes n + 1 vertices in total.
        for (var i = 0; i < n; i++) list.Add(new Vector3(0.1f + 1.8f * i / n, 0.5f, 0.5f));
        return list;
    }

    [Fact]
    public void AnOctantOfAHundredStaysWholeAndOneOfAHundredAndOneIsHalvedAlongItsLongestSide()
    {
        var whole = DeformChunks.Build(OctantWith(100), Box, true, 100, Box);
        Assert.Equal(2, whole.Count);
        Assert.Equal(100, whole[0].vertexIndexes.Count);
        // The octant's centre (1, 0.5, 0.5) and size (2, 1, 1) both come out one percent larger.
        Assert.Equal(new Vector3(1.01f, 0.505f, 0.505f), whole[0].chunkBounds.Center);

        var split = DeformChunks.Build(OctantWith(101), Box, true, 100, Box);
        // The low octant first; the over-full one's halves follow at the end.
        Assert.Equal(3, split.Count);
        Assert.Single(split[0].vertexIndexes);
        var octant = new Vector3(2.02f, 1.01f, 1.01f);
        var l = octant.X;
        foreach (var half in split.Skip(1))
        {
            // Each half is 2.02 / 1.8, about 1.12 long, rather than 1.01, so the two boxes overlap
            // around the cut.
            Assert.Equal(l / 1.8f, half.chunkBounds.Size.X, 5);
            Assert.Equal(octant.Y, half.chunkBounds.Size.Y, 5);
        }
        Assert.Equal(1.01f + l / 4f, split[1].chunkBounds.Center.X, 5);
        Assert.Equal(1.01f - l / 4f, split[2].chunkBounds.Center.X, 5);
        // A vertex inside the overlap must still be counted once.
        Assert.Equal(101, split[1].vertexIndexes.Count + split[2].vertexIndexes.Count);
    }

    [Fact]
    public void SplittingRepeatsUntilEveryChunkHoldsAtMostTheLimit()
    {
        var verts = OctantWith(1000);
        var chunks = DeformChunks.Build(verts, Box, true, 100, Box);
        Assert.All(chunks, c => Assert.InRange(c.vertexIndexes.Count, 1, 100));
        Assert.Equal(verts.Count, chunks.Sum(c => c.vertexIndexes.Count));
        // Together with the sum above, this shows that no index is lost or held twice.
        Assert.Equal(verts.Count, chunks.SelectMany(c => c.vertexIndexes).Distinct().Count());
    }

    /// <summary>
    /// Halving can never part identical points, so here the limit gives way and Build still has to
    /// end.
    /// </summary>
    [Fact]
    public void ManyVerticesAtOnePointStayOneChunk()
    {
        var verts = Enumerable.Repeat(new Vector3(0.5f, 0.5f, 0.5f), 500).Append(new Vector3(-1f, -0.5f, -0.5f)).ToList();
        var chunks = DeformChunks.Build(verts, Box, true, 100, Box);
        Assert.Contains(chunks, c => c.vertexIndexes.Count == 500);
        Assert.Equal(501, chunks.Sum(c => c.vertexIndexes.Count));
    }

    [Fact]
    public void AVertexOnASharedFaceBelongsToTheFirstOctantVisitedAndStraysStillGetAChunk()
    {
        // The centre lies on every octant's faces: the first octant visited (high x, y, z) takes it.
        var chunks = DeformChunks.Build([Vector3.Zero, new(-1f, -0.5f, -0.5f), new(9f, 9f, 9f)], Box, true, 100, Box);
        // Vertex 2 lies outside the box, joins the first chunk and stretches its bounds.
        Assert.Equal([0, 2], chunks[0].vertexIndexes);
        Assert.True(DeformChunks.Inside(chunks[0].chunkBounds, new Vector3(9f, 9f, 9f)));
    }

    [Fact]
    public void WithoutChunkingOneChunkHoldsEveryVertexInOrder()
    {
        var chunks = DeformChunks.Build(OctantWith(300), Box, false, 100, Box);
        Assert.Single(chunks);
        Assert.Equal(Enumerable.Range(0, 301), chunks[0].vertexIndexes);
    }

    [Fact]
    public void EveryVehicleBodyIsChunkedWithinTheLimit()
    {
        foreach (var kind in VehicleKinds.Shipped.Player.Concat(VehicleKinds.Shipped.Traffic))
        {
            var mesh = VehicleModelBuilder.BuildBody(kind);
            var chunks = DeformChunks.Build(mesh.Vertices, mesh.Bounds, true, 100, mesh.Bounds);
            Assert.Equal(mesh.VertexCount, chunks.Sum(c => c.vertexIndexes.Count));
            // Only coincident corners (boxes of trim meet at points) may hold a chunk over the limit.
            Assert.All(chunks, c => Assert.True(c.vertexIndexes.Count <= 100 || c.vertexIndexes.Select(i => mesh.Vertices[i]).Distinct().Count() == 1,
                $"{kind.Name}: a chunk of {c.vertexIndexes.Count}"));
        }
    }

    /// <summary>
    /// The reach is added to the half size and the limit itself counts: 2 + 0.5 = 2.5 on x, 1 + 0.5
    /// = 1.5 on y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(2.5f, 0f, 0f, true)]
    [InlineData(2.51f, 0f, 0f, false)]
    [InlineData(0f, -1.5f, 0f, true)]
    [InlineData(0f, -1.51f, 0f, false)]
    public void AChunkIsInRangeWhenItsBoxTouchesTheCube(float x, float y, float z, bool inRange)
    {
        // Box from -2..2 on x, -1..1 on y and z; reach 0.5.
        Assert.Equal(inRange, DeformChunks.InRange(Box, new Vector3(x, y, z), 0.5f));
    }

    [Fact]
    public void RemapVector3ScalesAlongTheValuesDirection()
    {
        Assert.Equal(new Vector3(0.1f, 0f, 0f), MeshDeformer.RemapVector3(new Vector3(3f, 0f, 0f), 0f, 30f, 0f, 1f));
        // The length is 10, which maps from 0..30 to 1/3. Times the direction (-0.6, 0.8, 0) that
        // gives (-0.2, 0.267, 0).
        var v = MeshDeformer.RemapVector3(new Vector3(-6f, 8f, 0f), 0f, 30f, 0f, 1f);
        Assert.Equal(-0.2f, v.X, 5);
        Assert.Equal(8f / 30f, v.Y, 5);
        // A zero vector has no direction and must give zero, not NaN.
        Assert.Equal(Vector3.Zero, MeshDeformer.RemapVector3(Vector3.Zero, 0f, 30f, 0f, 1f));
        Assert.Equal(5f, MeshDeformer.RemapFloat(0.5f, 0f, 1f, 0f, 10f));
    }
}
