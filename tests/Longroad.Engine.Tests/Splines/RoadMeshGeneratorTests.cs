/*
 * Measures the mesh and collider that a RoadMeshGenerator builds along a Spline: extents, UVs,
 * winding, widths, rebuild timing and the joint between two pieces. Most tests prepare a piece
 * with StraightRoad or a local factory, rebuild the road directly or through Host.Step, and then
 * read the vertex arrays. Order matters: the road is swept along the curve as last built, within
 * the clip range set by then. Vertices are in the local space of the object carrying the road, so
 * world positions are obtained through that object's Transform.
 */
using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Engine.Tests.Splines;

public sealed class RoadMeshGeneratorTests : EngineTestBase
{
    // A 40 m straight road along +Z, starting at the piece's origin.
    private static (Spline Spline, RoadMeshGenerator Road) StraightRoad(Vector3 origin)
    {
        // The spline is built here but the road is not, so the caller can still set a clip range
        // and choose between RebuildImmediate and Host.Step for the first mesh.
        var obj = new SceneObject("piece");
        obj.Transform.Position = origin;
        var spline = obj.AddComponent<Spline>();
        spline.SetPoints(
            [new SplinePoint(new Vector3(0, 0, 0)), new SplinePoint(new Vector3(0, 0, 20)), new SplinePoint(new Vector3(0, 0, 40))],
            SplineSpace.Local);
        spline.RebuildImmediate();
        var road = obj.AddComponent<RoadMeshGenerator>();
        road.Width = 8f;
        road.Thickness = 0.5f;
        road.SampleSpacing = 1f;
        road.UvTileLength = 4f;
        road.Spline = spline;
        return (spline, road);
    }

    /// <summary>
    /// Seeds both corners from the first vertex, so the array must not be empty; an empty mesh has
    /// to be checked by its length instead.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Extent(Vector3[] v)
    {
        var min = v[0];
        var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// The cross product of a triangle's two edges, taken in index order, must point to the same
    /// side as the normal of its first vertex. For corners (0,0,0), (0,0,1), (1,0,0) it is (0,1,0),
    /// an upward face. A triangle without area gives zero and fails too.
    /// </summary>
    private static void AssertFacesAlongNormals(Mesh mesh, int subMesh)
    {
        var tris = mesh.GetTriangles(subMesh);
        // Without this an empty sub-mesh would pass, because the loop would have nothing to check.
        Assert.NotEmpty(tris);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = mesh.Vertices[tris[i]];
            var face = Vector3.Cross(mesh.Vertices[tris[i + 1]] - a, mesh.Vertices[tris[i + 2]] - a);
            Assert.True(Vector3.Dot(face, mesh.Normals[tris[i]]) > 0, $"triangle {i / 3} of sub-mesh {subMesh} faces inwards");
        }
    }

    [Fact]
    public void ClipRangeLimitsTheRoadAndVRunsInMetresOverTheTileLength()
    {
        // The piece stands at Z = 100 so that the two spaces can be told apart: world-space
        // vertices would span 110 to 130 instead of 10 to 30.
        var (_, road) = StraightRoad(new Vector3(0, 0, 100));
        var rebuilt = 0;
        road.Rebuilt += _ => rebuilt++;
        road.SetClipRange(0.25, 0.75);
        road.RebuildImmediate();
        // Only the rebuild raises the event; setting the clip range beforehand adds no call.
        Assert.Equal(1, rebuilt);

        var mesh = road.Mesh!;
        var surface = mesh.GetTriangles(0);
        var (min, max) = Extent(mesh.Vertices);
        // Local space of the piece: 10 m to 30 m along, 8 m wide, skirts 0.5 m deep.
        Assert.Equal(10f, min.Z, 3);
        Assert.Equal(30f, max.Z, 3);
        Assert.Equal(-4f, min.X, 3);
        Assert.Equal(4f, max.X, 3);
        Assert.Equal(-0.5f, min.Y, 3);
        Assert.Equal(0f, max.Y, 3);

        // Goes through the indices of sub-mesh 0 and not the whole vertex array, because the skirt
        // vertices share that array and the surface's UV and normal rules are not asked of them.
        foreach (var index in surface)
        {
            var p = mesh.Vertices[index];
            // At the clip end, Z = 30 gives (30 - 10) / 4 = 5, so v runs past 1 and the texture
            // repeats five times over the 20 m.
            Assert.Equal((p.Z - 10f) / 4f, mesh.UV[index].Y, 3);   // v = metres from the clip start / tile
            Assert.Equal((p.X + 4f) / 8f, mesh.UV[index].X, 3);    // u = 0 left .. 1 right
            Assert.Equal(Vector3.UnitY, mesh.Normals[index]);
        }
        AssertFacesAlongNormals(mesh, 0);
        AssertFacesAlongNormals(mesh, 1);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);

        // The collider matches: same vertices, surface and skirts in one list.
        var collider = road.ColliderMesh!;
        Assert.Equal(mesh.Vertices, collider.Vertices);
        // Both sides count indices, three per triangle, so the collider must hold the surface and
        // the skirts with nothing dropped or doubled.
        Assert.Equal(surface.Length + mesh.GetTriangles(1).Length, collider.Triangles.Length);
        Assert.True(Vector3.Distance(min, collider.Bounds.Min) < 1e-4f && Vector3.Distance(max, collider.Bounds.Max) < 1e-4f);
    }

    [Fact]
    public void RoadFollowsTheCurveThroughATurnWithColoursAndWidthFromThePoints()
    {
        var obj = new SceneObject("bend");
        var spline = obj.AddComponent<Spline>();
        var points = new SplinePoint[7];
        for (var i = 0; i < points.Length; i++)
        {
            // Points every 15° on a circle of radius 50 around (50, 0, 0): the road starts at the
            // origin heading along +Z and ends at (50, 0, 50) after a quarter turn.
            var a = i * 15f * MathF.PI / 180f;
            points[i] = new SplinePoint(new Vector3(50 - 50 * MathF.Cos(a), 0, 50 * MathF.Sin(a))) { Size = 1f, Color = Color.Red };
        }
        // Only the last point is doubled, so the width is 8 m up to the last span and grows to 16
        // m at the end. This relies on the generator's default Width.
        points[6].Size = 2f;
        spline.SetPoints(points);
        var road = obj.AddComponent<RoadMeshGenerator>();
        road.Thickness = 0f;
        // Two segments across give three vertices per cross-section, and zero thickness leaves no
        // skirt vertices. The stride of 3 in the loop below depends on both settings.
        road.WidthSegments = 2;
        road.Spline = spline;
        road.RebuildImmediate();

        var mesh = road.Mesh!;
        Assert.Empty(mesh.GetTriangles(1));
        // The middle vertex of every cross-section lies on the curve; the edges are half a width from it.
        for (var r = 0; r < mesh.Vertices.Length / 3; r++)
        {
            var left = mesh.Vertices[r * 3];
            var mid = mesh.Vertices[r * 3 + 1];
            var right = mesh.Vertices[r * 3 + 2];
            // Project finds the parameter nearest to the vertex, so the distance to the position
            // evaluated there is how far the vertex lies off the curve.
            Assert.True(Vector3.Distance(mid, spline.EvaluatePosition(spline.Project(mid))) < 0.01f);
            Assert.InRange(Vector3.Distance(left, right), 7.99f, 16.01f);
            Assert.Equal(Color.Red, mesh.Colors[r * 3]);
        }
        var last = mesh.Vertices.Length - 3;
        Assert.Equal(16f, Vector3.Distance(mesh.Vertices[last], mesh.Vertices[last + 2]), 3);
        AssertFacesAlongNormals(mesh, 0);
    }

    [Fact]
    public void FollowsTheSplineAtTheEndOfTheFrameUnlessRebuiltExplicitly()
    {
        var (spline, road) = StraightRoad(Vector3.Zero);
        // This step builds the first mesh. The handler is attached only afterwards, so that build
        // is not counted.
        Host.Step();
        var mesh = road.Mesh!;
        var vertices = mesh.Vertices;
        var version = mesh.Version;
        var rebuilt = 0;
        road.Rebuilt += _ => rebuilt++;

        // Same length, wider in the middle: the arrays are reused and the mesh version moves on.
        var wide = spline.GetPoint(1, SplineSpace.Local);
        wide.Size = 2f;
        spline.SetPoint(1, wide, SplineSpace.Local);
        spline.RebuildImmediate();
        // Rebuilding the spline does not rebuild the road on the spot; the road catches up in the
        // following step.
        Assert.Equal(0, rebuilt);
        Host.Step();
        Assert.Equal(1, rebuilt);
        // An unchanged length needs the same number of cross-sections, so the arrays are refilled
        // in place. Whoever holds the mesh can't detect a change by reference and has to compare
        // Version.
        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(mesh, road.Mesh);
        Assert.NotEqual(version, mesh.Version);
        // Width 8 times Size 2 is 16 m across, hence 8 m to the right of the middle.
        Assert.Equal(8f, Extent(mesh.Vertices).Max.X, 3);

        // An explicit rebuild in the same frame as the spline's leaves nothing for the end of the frame.
        spline.RebuildImmediate();
        road.SetClipRange(0, 0.5);
        road.RebuildImmediate();
        Host.Step();
        Assert.Equal(2, rebuilt);

        // Moving the piece moves spline and road together: the local-space road stays as it is.
        spline.Transform.Position = new Vector3(30, 0, 0);
        Host.Step();
        Assert.Equal(2, rebuilt);
        // Proves that the spline did move, so the unchanged count does not come from a move that
        // went unnoticed.
        Assert.Equal(30f, spline.EvaluatePosition(0).X, 3);
    }

    [Fact]
    public void ARoadOnAnotherObjectFollowsTheSplineWhenTheSplineMoves()
    {
        var (spline, _) = StraightRoad(Vector3.Zero);
        var other = new SceneObject("road elsewhere").AddComponent<RoadMeshGenerator>();
        other.Thickness = 0f;
        other.Spline = spline;
        other.RebuildImmediate();
        Assert.Equal(0f, Extent(other.Mesh!.Vertices).Min.Z, 3);

        // The road's own object stays at the origin, so its local vertices equal world positions
        // and have to be rebuilt to follow the spline. Nothing queries the spline before the step,
        // so the end of the frame must notice the move by itself.
        spline.Transform.Position = new Vector3(0, 0, 100);
        Host.Step();
        Assert.Equal(100f, Extent(other.Mesh!.Vertices).Min.Z, 3);
    }

    [Fact]
    public void EmptyClipRangeBuildsAnEmptyMeshAndAMissingSplineBuildsNothing()
    {
        var (_, road) = StraightRoad(Vector3.Zero);
        // Equal ends leave a mesh object with empty arrays, whereas a missing spline leaves Mesh
        // null; callers have to tell the two apart.
        road.SetClipRange(0.5, 0.5);
        road.RebuildImmediate();
        Assert.Empty(road.Mesh!.Vertices);
        Assert.Empty(road.ColliderMesh!.Triangles);

        var lonely = new SceneObject("no spline").AddComponent<RoadMeshGenerator>();
        lonely.RebuildImmediate();
        Assert.Null(lonely.Mesh);
        // The missing spline is logged and not thrown. A count of exactly one also means that the
        // empty clip range logged no error.
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void TwoPiecesJoinedByBorrowedPointsMeetWithoutAGapOrKink()
    {
        SplinePoint[] shape =
        [
            new(new Vector3(0, 0, 0)), new(new Vector3(6, 0, 15)), new(new Vector3(-4, 1, 30)), new(new Vector3(0, 0, 45)),
        ];
        Spline MakePiece(string name, Vector3 at)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetPositionAndRotation(at, MathX.Euler(0, 30, 0));
            var s = obj.AddComponent<Spline>();
            s.SetPoints(shape, SplineSpace.Local);
            var r = obj.AddComponent<RoadMeshGenerator>();
            r.Thickness = 0f;
            r.Spline = s;
            return s;
        }
        var a = MakePiece("A", Vector3.Zero);
        // The shape starts at the local origin, so placing B at A's last point makes B's first
        // point coincide with it. Both pieces have the same 30° yaw.
        var b = MakePiece("B", a.GetPointPosition(a.PointCount - 1));

        // A borrows B's second point, B borrows A's second-to-last; each road is clipped to its own points.
        var ownA = a.GetPoints();
        // GetPoints without a space argument returns world positions, so one piece's points can go
        // straight into the other's list.
        var ownB = b.GetPoints();
        a.SetPoints([.. ownA, ownB[1]]);
        a.RebuildImmediate();
        var roadA = a.GetComponent<RoadMeshGenerator>()!;
        // A is now built from five points, and index 5 - 2 = 3 is its own last point. The borrowed
        // point shapes the curve there but gets no road.
        roadA.SetClipRange(0, a.GetPointPercent(a.BuiltPointCount - 2));
        roadA.RebuildImmediate();
        // The own points go back only after the road is rebuilt, and the spline is not rebuilt, so
        // the clip percentage still fits the five-point curve.
        a.SetPoints(ownA);

        b.SetPoints([ownA[^2], .. ownB]);
        b.RebuildImmediate();
        var roadB = b.GetComponent<RoadMeshGenerator>()!;
        // Index 0 is the point borrowed from A, so B's road starts at index 1, its own first
        // point.
        roadB.SetClipRange(b.GetPointPercent(1), 1);
        roadB.RebuildImmediate();
        b.SetPoints(ownB);
        Host.Step();

        // The end of A's road and the start of B's are the same cross-section, in world space.
        var va = roadA.Mesh!.Vertices;
        var vb = roadB.Mesh!.Vertices;
        // Rows are read as two vertices, left then right: the last two of A and the first two of B
        // form the joint, and va[^4] and vb[2] are the left vertices one row away from it.
        var endLeft = a.Transform.TransformPoint(va[^2]);
        var endRight = a.Transform.TransformPoint(va[^1]);
        var startLeft = b.Transform.TransformPoint(vb[0]);
        var startRight = b.Transform.TransformPoint(vb[1]);
        Assert.True(Vector3.Distance(endLeft, startLeft) < 1e-3f, $"{endLeft} vs {startLeft}");
        Assert.True(Vector3.Distance(endRight, startRight) < 1e-3f, $"{endRight} vs {startRight}");

        var alongA = Vector3.Normalize(endLeft - a.Transform.TransformPoint(va[^4]));
        var alongB = Vector3.Normalize(b.Transform.TransformPoint(vb[2]) - startLeft);
        // A dot product of 0.995 is an angle of about 5.7°, which leaves room for the curve's own
        // bend over one row on each side.
        Assert.True(Vector3.Dot(alongA, alongB) > 0.995f, $"kink at the joint: {alongA} vs {alongB}");

        // Both curves keep the extended shape until their next rebuild, so the clip still refers to it.
        Assert.Equal(5, a.BuiltPointCount);
        Assert.Equal(4, a.PointCount);
    }
}
