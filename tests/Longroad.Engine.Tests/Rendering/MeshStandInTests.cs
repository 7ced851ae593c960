using System.Numerics;
using Longroad.Engine.Rendering;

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

        copy.Vertices[0] += Vector3.UnitX;
        copy.MarkChanged();
        Assert.Null(copy.StandIn);
        Assert.Same(twin, mesh.StandIn);

        // A copy of a mesh whose stand-in no longer holds gets none.
        Assert.Null(copy.Copy().StandIn);
        Assert.Null(new Mesh().StandIn);
    }
}
