using System.Numerics;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Accumulates flat-shaded geometry: every face gets its own vertices so its normal is the face's own,
/// which gives the faceted low-poly look without a custom shader. Shapes are added through
/// <see cref="Transform"/> in the current <see cref="Color"/> and <see cref="SubMesh"/>, so one builder
/// can assemble a whole vehicle or prop into a single mesh (one draw call).
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _triangles = [new()];
    private int _subMesh;

    /// <summary>Vertex colour of the shapes added next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Placement of the shapes added next (row-vector convention, like <c>Transform.LocalToWorldMatrix</c>).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Sub-mesh (material slot) of the triangles added next.</summary>
    public int SubMesh
    {
        get => _subMesh;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _subMesh = value;
            while (_triangles.Count <= value) _triangles.Add(new());
        }
    }

    public int VertexCount => _vertices.Count;

    /// <summary>One triangle, clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        if (Transform.GetDeterminant() < 0f)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
        }
        var n = FaceNormal(a, b, c);
        var i = _vertices.Count;
        Add(a, n, uvA);
        Add(b, n, uvB);
        Add(c, n, uvC);
        var t = _triangles[_subMesh];
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        AddPolygon([a, b, c, d], [uvA, uvB, uvC, uvD]);
    }

    /// <summary>A flat convex polygon (clockwise from its front) as a fan that shares its vertices.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> uvs)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        var flip = Transform.GetDeterminant() < 0f;
        var start = _vertices.Count;
        var p0 = Vector3.Transform(points[0], Transform);
        var p1 = Vector3.Transform(points[1], Transform);
        var p2 = Vector3.Transform(points[2], Transform);
        // Newell's method: robust for quads that are not exactly planar.
        var n = Vector3.Zero;
        Span<Vector3> w = points.Length <= 32 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++) w[i] = Vector3.Transform(points[i], Transform);
        for (var i = 1; i + 1 < w.Length; i++) n += Vector3.Cross(w[i] - w[0], w[i + 1] - w[0]);
        if (flip) n = -n;
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : FaceNormal(p0, p1, p2);
        for (var i = 0; i < w.Length; i++) Add(w[i], n, i < uvs.Length ? uvs[i] : default);
        var t = _triangles[_subMesh];
        for (var i = 1; i + 1 < w.Length; i++)
        {
            t.Add(start);
            if (flip) { t.Add(start + i + 1); t.Add(start + i); }
            else { t.Add(start + i); t.Add(start + i + 1); }
        }
    }

    /// <summary>
    /// Adds a quad whose front faces <paramref name="outward"/>, whichever way its corners were listed
    /// (corners in order around the quad).
    /// </summary>
    public void AddQuadFacing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) >= 0f) AddQuad(a, b, c, d, uvA, uvB, uvC, uvD);
        else AddQuad(a, d, c, b, uvA, uvD, uvC, uvB);
    }

    public void AddTriangleFacing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) AddTriangle(a, b, c, uvA, uvB, uvC);
        else AddTriangle(a, c, b, uvA, uvC, uvB);
    }

    /// <summary>Appends every triangle of <paramref name="mesh"/> through <see cref="Transform"/>, keeping its colours and sub-meshes offset by <paramref name="subMeshOffset"/>.</summary>
    public void AddMesh(Mesh mesh, int subMeshOffset = 0)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        var m = Transform;
        var flip = m.GetDeterminant() < 0f;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var start = _vertices.Count;
        for (var i = 0; i < v.Length; i++)
        {
            _vertices.Add(Vector3.Transform(v[i], m));
            var ni = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            _normals.Add(ni.LengthSquared() > 1e-20f ? Vector3.Normalize(ni) : Vector3.UnitY);
            _uv.Add(i < uv.Length ? uv[i] : default);
            _colors.Add(i < col.Length ? col[i] * Color : Color);
        }
        var saved = _subMesh;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            SubMesh = s + subMeshOffset;
            var tris = mesh.GetTriangles(s);
            var t = _triangles[_subMesh];
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                t.Add(start + tris[i]);
                if (flip) { t.Add(start + tris[i + 2]); t.Add(start + tris[i + 1]); }
                else { t.Add(start + tris[i + 1]); t.Add(start + tris[i + 2]); }
            }
        }
        SubMesh = saved;
    }

    /// <summary>Appends one sub-mesh of <paramref name="mesh"/> (only the vertices it uses) into the current sub-mesh.</summary>
    public void AddSubMesh(Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        var m = Transform;
        var flip = m.GetDeterminant() < 0f;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var remap = new Dictionary<int, int>();
        var tris = mesh.GetTriangles(subMesh);
        var t = _triangles[_subMesh];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            Span<int> corner = [Map(tris[i]), Map(tris[i + 1]), Map(tris[i + 2])];
            t.Add(corner[0]);
            if (flip) { t.Add(corner[2]); t.Add(corner[1]); }
            else { t.Add(corner[1]); t.Add(corner[2]); }
        }

        int Map(int index)
        {
            if (remap.TryGetValue(index, out var mapped)) return mapped;
            mapped = _vertices.Count;
            remap[index] = mapped;
            _vertices.Add(Vector3.Transform(v[index], m));
            var ni = index < n.Length ? Vector3.TransformNormal(n[index], normalMatrix) : Vector3.UnitY;
            _normals.Add(ni.LengthSquared() > 1e-20f ? Vector3.Normalize(ni) : Vector3.UnitY);
            _uv.Add(index < uv.Length ? uv[index] : default);
            _colors.Add(index < col.Length ? col[index] * Color : Color);
            return mapped;
        }
    }

    /// <summary>Builds a new mesh with normals and bounds set.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        WriteTo(mesh);
        return mesh;
    }

    /// <summary>Replaces the contents of <paramref name="mesh"/> (keeps its GPU buffers for re-use).</summary>
    public void WriteTo(Mesh mesh)
    {
        mesh.Vertices = _vertices.ToArray();
        mesh.Normals = _normals.ToArray();
        mesh.UV = _uv.ToArray();
        mesh.Colors = _colors.ToArray();
        var count = _triangles.Count;
        while (count > 1 && _triangles[count - 1].Count == 0) count--;
        mesh.SetSubMeshCount(count);
        for (var s = 0; s < count; s++) mesh.SetTriangles(_triangles[s].ToArray(), s);
        mesh.RecalculateBounds();
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _uv.Clear();
        _colors.Clear();
        _triangles.Clear();
        _triangles.Add(new());
        _subMesh = 0;
        Transform = Matrix4x4.Identity;
        Color = Color.White;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _vertices.Add(p);
        _normals.Add(n);
        _uv.Add(uv);
        _colors.Add(Color);
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
