/*
 * Checks the substitute meshes that can be drawn in place of a mesh. A twin set with SetStandIn
 * holds until the mesh changes, while a far look set with SetFarStandIn survives changes and is
 * chosen by size on screen. The tests first change or copy meshes and read the links back, then
 * ask WorldPass which mesh it would draw.
 */
using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Rendering.Gpu;

namespace Longroad.Engine.Tests.Rendering;

public sealed class MeshStandInTests
{
    public static TheoryData<string, Action<Mesh>> Changes => new()
    {
        { "new vertices", m => m.Vertices = (Vector3[])m.Vertices.Clone() },
        { "vertices edited in place", m => { m.Vertices[0] += Vector3.UnitY; m.MarkChanged(); } },
        { "new triangles", m => m.SetTriangles((int[])m.Triangles.Clone(), 0) },
        { "new colours", m => m.Colors = new Color[m.VertexCount] },
        { "normals recalculated", m => m.RecalculateNormals() },
        { "cleared", m => m.Clear() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStandInHoldsOnlyUntilTheMeshChanges(string change, Action<Mesh> apply)
    {
        var mesh = MeshBuilder.CreateBox(Vector3.One);
        var twin = MeshBuilder.CreateBox(Vector3.One);
        mesh.SetStandIn(twin);
        Assert.Same(twin, mesh.StandIn);
        apply(mesh);
        Assert.True(mesh.StandIn == null, $"the stand-in outlived: {change}");
        // Given again, it holds again.
        mesh.SetStandIn(twin);
        Assert.Same(twin, mesh.StandIn);
    }

    [Fact]
    public void ACopyKeepsTheStandInAndLosesItOnlyWhenItselfChanges()
    {
        var mesh = MeshBuilder.CreateBox(Vector3.One);
        var twin = MeshBuilder.CreateBox(Vector3.One);
        mesh.SetStandIn(twin);
        var copy = mesh.Copy();
        Assert.Same(twin, copy.StandIn);

        // The edit and MarkChanged reach only the copy, so the first mesh must keep its twin.
        copy.Vertices[0] += Vector3.UnitX;
        copy.MarkChanged();
        Assert.Null(copy.StandIn);
        Assert.Same(twin, mesh.StandIn);

        // A copy of a mesh whose stand-in no longer holds gets none.
        Assert.Null(copy.Copy().StandIn);
        Assert.Null(new Mesh().StandIn);
    }

    // A one-metre box seen with 600 pixels to the metre at one metre: 2·√0.75 m across, so about
    // 1,039 pixels at 1 m and 10.4 pixels at 100 m.
    public static TheoryData<string, float, bool, string> Choices => new()
    {
        { "near, whole", 5f, false, "twin" },
        { "near, dented", 5f, true, "mesh" },
        { "whole, still big", 50f, false, "twin" },
        { "small on screen", 100f, false, "far" },
        { "small and dented", 100f, true, "far" },
        { "inside the box", 0.2f, false, "twin" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheRendererDrawsTheFarLookWhenSmallElseTheTwinWhileItHolds(string what, float distance, bool dented, string expected)
    {
        var mesh = MeshBuilder.CreateBox(Vector3.One);
        var twin = MeshBuilder.CreateBox(Vector3.One);
        var far = MeshBuilder.CreateBox(Vector3.One);
        mesh.SetStandIn(twin);
        // With a limit of 12 pixels, the box's 20.8 pixels at 50 m keep the twin and its 10.4 at
        // 100 m bring in the far look.
        mesh.SetFarStandIn(far, 12f);
        // Marking the mesh changed drops the twin but not the far look, so a dented box is drawn
        // as itself up close and as the far look at 100 m.
        if (dented) mesh.MarkChanged();
        var bounds = mesh.Bounds;
        // The distance is passed squared.
        var drawn = WorldPass.MeshToDraw(mesh, bounds, distance * distance, 600f);
        var want = expected switch { "twin" => twin, "far" => far, _ => mesh };
        // The three boxes are equal in shape, so only the reference tells which one was picked.
        Assert.True(ReferenceEquals(want, drawn), $"{what}: drew {drawn.Name} {(ReferenceEquals(drawn, twin) ? "(twin)" : ReferenceEquals(drawn, far) ? "(far)" : "(mesh)")}");
        if (dented && expected == "mesh") Assert.Null(mesh.StandIn);
    }

    [Fact]
    public void OnScreenSizeFallsWithDistanceAndCopiesKeepTheFarLook()
    {
        var bounds = new Bounds(Vector3.Zero, new Vector3(2f, 0f, 0f));
        // The bounds are 2 m across: 2 x 1000 / 100 = 20 pixels, and half that at twice the
        // distance.
        Assert.Equal(20f, WorldPass.OnScreenSize(bounds, 100f * 100f, 1000f), 3);
        Assert.Equal(10f, WorldPass.OnScreenSize(bounds, 200f * 200f, 1000f), 3);
        // A squared distance of 0.25 is 0.5 m, inside the 1 m half-length, so the size counts as
        // infinite and can never fall below a pixel limit.
        Assert.Equal(float.PositiveInfinity, WorldPass.OnScreenSize(bounds, 0.25f, 1000f));

        var mesh = MeshBuilder.CreateBox(Vector3.One);
        var far = MeshBuilder.CreateBox(Vector3.One);
        mesh.SetFarStandIn(far, 12f);
        var copy = mesh.Copy();
        Assert.Same(far, copy.FarStandIn);
        Assert.Equal(12f, copy.FarBelowPixels);
        mesh.SetFarStandIn(null, 12f);
        // Removing the far look resets the limit to 0, even though 12 was passed with the null.
        Assert.Equal(0f, mesh.FarBelowPixels);
    }
}
