/*
 * Checks generated meshes by their geometry: vertex counts, closed surfaces, winding, normals,
 * volume, bounds and version counters. The solids share one theory that walks the triangle list
 * twice, first for edges and then for faces. CountOutward tests winding against a centre point,
 * and Round makes corners of neighbouring faces comparable by position. The remaining tests cover
 * planes and strips, the builder's running state, edits to an existing mesh and rejected
 * arguments.
 */
using System.Numerics;
using Longroad.Engine.Rendering;

namespace Longroad.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Counts assume that faces do not share vertices. The box has 6 faces x 4 = 24; the cylinder
    /// 12 sides x 4 plus two caps of 12 = 72; the sphere two pole rows of 12 triangles plus six
    /// rows of 12 quads = 360. The cylinder's volume is that of its 12-sided prism, 6, not the
    /// round 6.28. NaN means the volume is only checked for its sign.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, int, float> Solids => new()
    {
        // name, builder, expected vertex count, expected volume
        { "box", () => MeshBuilder.CreateBox(new Vector3(2, 3, 4)), 24, 24f },
        { "cylinder", () => MeshBuilder.CreateCylinder(1f, 2f, 12), 12 * 4 + 2 * 12, 12 * 0.5f * MathF.Sin(MathF.Tau / 12) * 2f },
        { "sphere", () => MeshBuilder.CreateSphere(1f, 12, 8), 2 * 12 * 3 + 6 * 12 * 4, float.NaN },
        { "capsule", () => MeshBuilder.CreateCapsule(0.5f, 2f, 10, 3), 2 * 10 * 3 + 2 * 2 * 10 * 4 + 10 * 4, float.NaN },
        { "closed extrusion", () => MeshBuilder.CreateExtrusion(
            [new(0, 0, 0), new(0, 0, 2), new(1, 0, 4)],
            [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)], closedProfile: true, capEnds: true), 2 * 4 * 4 + 2 * 4, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidsAreClosedWithOutwardFlatNormals(string name, Func<Mesh> build, int vertices, float volume)
    {
        var mesh = build();
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);

        // Closed and consistently wound: every edge is used once in each direction.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                // Edges are keyed by position because neighbouring faces hold their own vertices,
                // so indices would never match. The remainder joins the third corner back to the
                // first.
                var key = (Round(v[t[i + e]]), Round(v[t[i + (e + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            // A second use in the same direction means a doubled or flipped face; a missing
            // reverse edge means a hole.
            Assert.True(count == 1, $"{name}: edge {a}->{b} used {count} times");
            Assert.True(edges.ContainsKey((b, a)), $"{name}: edge {a}->{b} has no twin (hole or flipped face)");
        }

        // Outward: the signed volume is positive and each face normal agrees with its winding and points away from the centre.
        var signed = 0f;
        var centre = mesh.Bounds.Center;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Divergence theorem with (b - a) x (c - a) as the outward face normal.
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            // The stored normals must match the normal given by the winding, so a smoothed normal
            // fails here even if it points outwards.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (var k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0.999f, $"{name}: vertex normal is not the face normal");
        }
        Assert.True(signed > 0f, $"{name}: volume {signed}, faces are inside out");
        if (!float.IsNaN(volume)) Assert.Equal(volume, signed, 2);
        // Comparing with the centre is sound for convex solids. The extrusion's path bends at z =
        // 2, so it is left to the edge, normal and volume checks.
        if (name != "closed extrusion") Assert.True(CountOutward(mesh, centre) == t.Length / 3, $"{name}: some faces point inwards");
    }

    [Fact]
    public void PlaneFacesUpAndExtrusionOfAFlatStripFacesUpWithMetreV()
    {
        var plane = MeshBuilder.CreatePlane(new Vector2(10, 20), 2, 4);
        // 2 x 4 cells with four vertices of their own each make 32.
        Assert.Equal(2 * 4 * 4, plane.VertexCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(10, 0, 20), plane.Bounds.Size);

        var road = MeshBuilder.CreateExtrusion([new(0, 0, 0), new(0, 0, 5), new(0, 0, 10)], [new(-2, 0), new(2, 0)], closedProfile: false);
        Assert.All(road.Normals, n => Assert.True(Vector3.Dot(n, Vector3.UnitY) > 0.999f));
        // V runs in metres along the path: three points 5 m apart end at 10, whatever the strip's
        // width.
        Assert.Equal(10f, road.UV.Max(uv => uv.Y), 4);
        Assert.Equal(new Vector3(4, 0, 10), road.Bounds.Size);
    }

    [Fact]
    public void BuilderCombinesShapesWithTransformsColoursAndSubMeshes()
    {
        var b = new MeshBuilder { Color = Color.Red };
        // Colour, sub-mesh and transform are running state: they apply to shapes added after they
        // are set, so this box stays red, in sub-mesh 0 and at the origin.
        b.AddBox(Vector3.One, Vector3.Zero);
        b.SubMesh = 1;
        b.Color = Color.Blue;
        // A mirroring transform must keep faces outward.
        b.Transform = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        // A centred box looks the same when mirrored, so only its winding can show whether the
        // negative scale was handled.
        b.AddBox(Vector3.One, Vector3.Zero);
        var mesh = b.ToMesh();
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(36, mesh.GetTriangles(1).Length);
        Assert.Equal(Color.Blue, mesh.Colors[mesh.GetTriangles(1)[0]]);
        Assert.Equal(Color.Red, mesh.Colors[mesh.GetTriangles(0)[0]]);
        // The mirrored box gets a mesh of its own so that its triangles are tested around its own
        // centre, x = 5. The first box's vertices come along but no triangle uses them.
        var second = new Mesh();
        second.Vertices = mesh.Vertices;
        second.Normals = mesh.Normals;
        second.SetTriangles(mesh.GetTriangles(1), 0);
        Assert.Equal(12, CountOutward(second, new Vector3(5, 0, 0)));
        // The boxes reach from -0.5 to 5.5 in x, which puts the middle at 2.5.
        Assert.Equal(new Vector3(2.5f, 0, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void RecalculateNormalsAndBoundsFollowEditedVertices()
    {
        var mesh = MeshBuilder.CreateBox(Vector3.One);
        var version = mesh.Version;
        var verts = mesh.Vertices;
        // Stretch and move the box in place: normals stay outward, bounds follow.
        for (var i = 0; i < verts.Length; i++) verts[i] = new Vector3(verts[i].X, verts[i].Y * 3f + 10f, verts[i].Z);
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(0, 10, 0), mesh.Bounds.Center);
        Assert.Equal(new Vector3(1, 3, 1), mesh.Bounds.Size);
        Assert.Equal(12, CountOutward(mesh, mesh.Bounds.Center));

        // Shared vertices are smoothed: a single corner shared by three faces gets their average.
        var corner = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
        };
        // The three faces at vertex 0 point along -Z, -X and -Y, so their average has three equal
        // parts of about -0.577.
        corner.Triangles = [0, 2, 1, 0, 3, 2, 0, 1, 3];
        corner.RecalculateNormals();
        var n = corner.Normals[0];
        Assert.Equal(-Vector3.Normalize(Vector3.One).X, n.X, 4);
        Assert.Equal(n.X, n.Y, 4);
        Assert.Equal(n.X, n.Z, 4);
    }

    [Fact]
    public void VertexEditsMoveTheBoundsAndOnlyTriangleEditsBumpTheTriangleVersion()
    {
        var mesh = new Mesh { Vertices = [new(1, 2, 3), new(-1, 0, 5)] };
        // The bounds come from the vertices alone; no triangles have been set yet.
        Assert.Equal(new Vector3(0, 1, 4), mesh.Bounds.Center);
        var tris = mesh.TrianglesVersion;
        mesh.Vertices[0] = new Vector3(9, 2, 3);
        mesh.MarkChanged();
        // X now runs from -1 to 9, so its centre is 4. MarkChanged is enough here, with no call to
        // RecalculateBounds.
        Assert.Equal(new Vector3(4, 1, 4), mesh.Bounds.Center);
        Assert.Equal(tris, mesh.TrianglesVersion);
        mesh.MarkChanged(trianglesToo: true);
        Assert.Equal(tris + 1, mesh.TrianglesVersion);
        // Setting triangles bumps the version by itself. A triangle that repeats a corner is
        // accepted, while a list that is not a multiple of three throws.
        mesh.SetTriangles([0, 1, 1], 0);
        Assert.Equal(tris + 2, mesh.TrianglesVersion);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
    }

    [Theory]
    [InlineData("segments", 2, 4)]
    [InlineData("rings", 8, 1)]
    public void TooFewSegmentsOrRingsIsAClearError(string what, int segments, int rings)
    {
        // Each case breaks one limit and keeps the other value valid, so the error must name the
        // right one. ThrowsAny also accepts types derived from ArgumentException.
        var ex = Assert.ThrowsAny<ArgumentException>(() => MeshBuilder.CreateSphere(1f, segments, rings));
        Assert.Contains(what, ex.ParamName ?? ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Counts triangles whose winding normal points away from the centre, judged by the line from
    /// the centre to the triangle's middle. Only the sign matters, so the normal is not scaled to
    /// length one; a triangle without area gives 0 and is not counted.
    /// </summary>
    private static int CountOutward(Mesh mesh, Vector3 centre)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var n = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f) n++;
        }
        return n;
    }

    /// <summary>
    /// Four decimals merge corners that were computed by different routes and differ only in the
    /// last float digits.
    /// </summary>
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
}
