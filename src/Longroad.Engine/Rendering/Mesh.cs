using System.Numerics;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Geometry that can change at run time: vertices with normals, UVs and colours, and one triangle list
/// per sub-mesh (one material each). <see cref="Version"/> changes whenever the data does, so the
/// renderer and colliders know when to upload or re-bake.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>GPU buffers of the desktop renderer (created lazily in the draw pass; null headless).</summary>
    internal object? GpuData;

    public string Name { get; set; }
    public int Version { get; private set; }

    private Mesh? _standIn;
    private int _standInVersion;

    /// <summary>
    /// Gives this mesh a cheaper twin with the same surfaces as it has now (the same faces and colours
    /// in fewer triangles, with the same sub-meshes), which the renderer draws in its place until this
    /// mesh changes. A body split into small panels so that it can dent draws as plain boxes while whole.
    /// </summary>
    public void SetStandIn(Mesh? standIn)
    {
        _standIn = standIn;
        _standInVersion = Version;
    }

    /// <summary>The stand-in given by <see cref="SetStandIn"/>, or null once this mesh has changed since.</summary>
    public Mesh? StandIn => _standIn != null && _standInVersion == Version ? _standIn : null;

    /// <summary>A plainer mesh drawn instead of this one while this one looks smaller than <see cref="FarBelowPixels"/>.</summary>
    public Mesh? FarStandIn { get; private set; }

    /// <summary>The on-screen size (pixels across its bounds) below which <see cref="FarStandIn"/> is drawn.</summary>
    public float FarBelowPixels { get; private set; }

    /// <summary>
    /// Gives this mesh a plainer look for far away: while its bounds span fewer than
    /// <paramref name="belowPixels"/> pixels on screen, the renderer draws <paramref name="far"/> instead (a
    /// wheel with fewer sides and no hub, a coin without its raised face). Null removes it.
    /// </summary>
    public void SetFarStandIn(Mesh? far, float belowPixels)
    {
        FarStandIn = far;
        FarBelowPixels = far != null && float.IsFinite(belowPixels) ? MathF.Max(0f, belowPixels) : 0f;
    }

    /// <summary>Changes only when the triangle lists do (the renderer keeps its index buffer otherwise).</summary>
    public int TrianglesVersion { get; private set; }
    public Bounds Bounds { get; private set; }

    /// <summary>When true the renderer keeps a dynamic vertex buffer (deformation, road rebuilds).</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => _vertices.Length;
    public int SubMeshCount => _subMeshes.Count;

    /// <summary>Vertex positions; assigning them also recalculates <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Changed(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { _uv = value ?? []; Changed(); }
    }

    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Changed(); }
    }

    /// <summary>Triangles of sub-mesh 0 (three indices a triangle, clockwise seen from the front).</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public void SetSubMeshCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        while (_subMeshes.Count < count) _subMeshes.Add([]);
        while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        TrianglesVersion++;
        Changed();
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': triangle list length {triangles.Length} is not a multiple of 3.");
        if (subMesh >= _subMeshes.Count) SetSubMeshCount(subMesh + 1);
        _subMeshes[subMesh] = triangles;
        TrianglesVersion++;
        Changed();
    }

    /// <summary>
    /// Tell the mesh that arrays were edited in place (the bounds are recalculated too); pass true when
    /// a triangle list was edited as well.
    /// </summary>
    public void MarkChanged(bool trianglesToo = false)
    {
        RecalculateBounds();
        if (trianglesToo) TrianglesVersion++;
        Changed();
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        TrianglesVersion++;
        Changed();
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in a left-handed world: (b-a) x (c-a) points outwards.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy (a vehicle that dents needs its own vertices).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            IsDynamic = IsDynamic,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        m.Bounds = Bounds;
        // The copy looks as this mesh does now, so whatever stands in for this one stands in for it.
        m.SetStandIn(StandIn);
        m.SetFarStandIn(FarStandIn, FarBelowPixels);
        return m;
    }

    private void Changed() => Version++;
}
