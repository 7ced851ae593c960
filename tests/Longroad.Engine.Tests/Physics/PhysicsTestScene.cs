using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: grounds, boxes, triangle-mesh roads.</summary>
internal static class PhysicsTestScene
{
    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A flat static box whose top face is at y = 0.</summary>
    public static BoxCollider FlatGround(float size = 400f) => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    public static RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        obj.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    /// <summary>A grid of quads in the XZ plane at height 0, faces up (clockwise seen from above).</summary>
    public static Mesh FlatMesh(float halfSize, int cells, float height = 0f)
    {
        var n = cells + 1;
        var verts = new Vector3[n * n];
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
            verts[z * n + x] = new Vector3(-halfSize + 2f * halfSize * x / cells, height, -halfSize + 2f * halfSize * z / cells);
        var tris = new List<int>();
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
            // Clockwise seen from +Y in a left-handed world.
            tris.AddRange([a, c, b, b, c, d]);
        }
        return new Mesh("Flat") { Vertices = verts, Triangles = tris.ToArray() };
    }

    /// <summary>
    /// A road ribbon: a straight run along +Z, then a 90-degree right-hand curve of the given radius, then
    /// a straight run along +X. The road is <paramref name="width"/> wide and faces up.
    /// </summary>
    public static Mesh CurveRoad(float straight, float radius, float width, int curveSegments = 32)
    {
        var centre = new List<(Vector3 P, Vector3 Right)>();
        for (var i = 0; i <= 10; i++) centre.Add((new Vector3(0f, 0f, -20f + (straight + 20f) * i / 10f), Vector3.UnitX));
        var pivot = new Vector3(radius, 0f, straight);
        for (var i = 1; i <= curveSegments; i++)
        {
            var a = MathF.PI / 2f * i / curveSegments;
            // From the pivot, the road starts at -X and swings round to +Z.
            var p = pivot + new Vector3(-MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            var right = Vector3.Normalize(pivot - p);
            centre.Add((p, right));
        }
        var end = centre[^1].P;
        for (var i = 1; i <= 10; i++) centre.Add((end + new Vector3(straight * i / 10f, 0f, 0f), -Vector3.UnitZ));
        var verts = new Vector3[centre.Count * 2];
        for (var i = 0; i < centre.Count; i++)
        {
            verts[2 * i] = centre[i].P - centre[i].Right * (width / 2f);
            verts[2 * i + 1] = centre[i].P + centre[i].Right * (width / 2f);
        }
        var tris = new List<int>();
        for (var i = 0; i + 1 < centre.Count; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            tris.AddRange([l0, l1, r0, r0, l1, r1]);
        }
        return new Mesh("CurveRoad") { Vertices = verts, Triangles = tris.ToArray() };
    }

    public static MeshCollider MeshGround(Mesh mesh, string name = "MeshGround")
    {
        var obj = new SceneObject(name);
        var mc = obj.AddComponent<MeshCollider>();
        mc.Mesh = mesh;
        return mc;
    }
}
