using Microsoft.Xna.Framework.Graphics;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex buffer and one index buffer holding every sub-mesh,
/// rebuilt when the mesh's version changes. Materials with texture tiling or offset get their own
/// vertex buffer with the UVs transformed, since the built-in effects have no texture matrix.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxUvVariants = 6;

    public VertexBuffer? Vertices;
    public IndexBuffer? Indices;
    public int[] SubStart = [];
    public int[] SubCount = [];
    public int Version = -1;
    public int VertexCount;
    private VertexLit[] _scratch = [];
    private readonly List<(System.Numerics.Vector2 Scale, System.Numerics.Vector2 Offset, VertexBuffer Buffer, int Version)> _uvVariants = new();
    private DynamicVertexBuffer? _uvScratch;

    public static GpuMesh Get(GraphicsDevice device, Mesh mesh)
    {
        if (mesh.GpuData is not GpuMesh g)
        {
            g = new GpuMesh();
            mesh.GpuData = g;
        }
        if (g.Version != mesh.Version || g.Vertices == null || g.Vertices.GraphicsDevice != device) g.Upload(device, mesh);
        return g;
    }

    private void Upload(GraphicsDevice device, Mesh mesh)
    {
        Version = mesh.Version;
        var n = mesh.VertexCount;
        VertexCount = n;
        Fill(mesh, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
        if (n == 0)
        {
            SubStart = new int[mesh.SubMeshCount];
            SubCount = new int[mesh.SubMeshCount];
            return;
        }
        if (Vertices == null || Vertices.VertexCount < n || Vertices.GraphicsDevice != device || (Vertices is DynamicVertexBuffer) != mesh.IsDynamic)
        {
            Vertices?.Dispose();
            Vertices = mesh.IsDynamic
                ? new DynamicVertexBuffer(device, VertexLit.Declaration, n, BufferUsage.WriteOnly)
                : new VertexBuffer(device, VertexLit.Declaration, n, BufferUsage.WriteOnly);
        }
        if (Vertices is DynamicVertexBuffer dyn) dyn.SetData(_scratch, 0, n, SetDataOptions.Discard);
        else Vertices.SetData(_scratch, 0, n);

        var total = 0;
        SubStart = new int[mesh.SubMeshCount];
        SubCount = new int[mesh.SubMeshCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            SubStart[s] = total;
            SubCount[s] = mesh.GetTriangles(s).Length;
            total += SubCount[s];
        }
        if (total > 0)
        {
            var wide = n > ushort.MaxValue;
            var size = wide ? IndexElementSize.ThirtyTwoBits : IndexElementSize.SixteenBits;
            if (Indices == null || Indices.IndexCount < total || Indices.IndexElementSize != size || Indices.GraphicsDevice != device)
            {
                Indices?.Dispose();
                Indices = new IndexBuffer(device, size, total, BufferUsage.WriteOnly);
            }
            if (wide)
            {
                var all = new int[total];
                for (var s = 0; s < mesh.SubMeshCount; s++) Array.Copy(mesh.GetTriangles(s), 0, all, SubStart[s], SubCount[s]);
                Indices.SetData(all);
            }
            else
            {
                var all = new ushort[total];
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    var tris = mesh.GetTriangles(s);
                    for (var i = 0; i < tris.Length; i++) all[SubStart[s] + i] = (ushort)tris[i];
                }
                Indices.SetData(all);
            }
        }
        foreach (var v in _uvVariants) v.Buffer.Dispose();
        _uvVariants.Clear();
    }

    /// <summary>The vertex buffer to draw with for a material's tiling and offset.</summary>
    public VertexBuffer? For(GraphicsDevice device, Mesh mesh, System.Numerics.Vector2 scale, System.Numerics.Vector2 offset)
    {
        if (Vertices == null || (scale == System.Numerics.Vector2.One && offset == System.Numerics.Vector2.Zero)) return Vertices;
        for (var i = 0; i < _uvVariants.Count; i++)
        {
            var v = _uvVariants[i];
            if (v.Scale == scale && v.Offset == offset && v.Version == Version) return v.Buffer;
        }
        Fill(mesh, scale, offset);
        if (_uvVariants.Count < MaxUvVariants)
        {
            var buffer = new VertexBuffer(device, VertexLit.Declaration, VertexCount, BufferUsage.WriteOnly);
            buffer.SetData(_scratch, 0, VertexCount);
            _uvVariants.Add((scale, offset, buffer, Version));
            return buffer;
        }
        // Animated offsets would make endless variants: re-upload into one scratch buffer instead.
        if (_uvScratch == null || _uvScratch.VertexCount < VertexCount)
        {
            _uvScratch?.Dispose();
            _uvScratch = new DynamicVertexBuffer(device, VertexLit.Declaration, VertexCount, BufferUsage.WriteOnly);
        }
        _uvScratch.SetData(_scratch, 0, VertexCount, SetDataOptions.Discard);
        return _uvScratch;
    }

    private void Fill(Mesh mesh, System.Numerics.Vector2 scale, System.Numerics.Vector2 offset)
    {
        var n = mesh.VertexCount;
        if (_scratch.Length < n) _scratch = new VertexLit[n];
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        for (var i = 0; i < n; i++)
        {
            ref var v = ref _scratch[i];
            var p = pos[i];
            v.Position = new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z);
            var nn = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new Microsoft.Xna.Framework.Vector3(nn.X, nn.Y, nn.Z);
            var t = i < uv.Length ? uv[i] * scale + offset : offset;
            v.UV = new Microsoft.Xna.Framework.Vector2(t.X, t.Y);
            v.Color = i < col.Length ? Xna.C(col[i]) : Microsoft.Xna.Framework.Color.White;
        }
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        _uvScratch?.Dispose();
        foreach (var v in _uvVariants) v.Buffer.Dispose();
        _uvVariants.Clear();
    }
}

/// <summary>The GPU copy of a <see cref="Texture"/>, refreshed when the texture is applied again.</summary>
internal sealed class GpuTexture
{
    public Texture2D? Texture;
    public int Version = -1;

    public static Texture2D Get(GraphicsDevice device, Texture texture)
    {
        if (texture.GpuData is not GpuTexture g)
        {
            g = new GpuTexture();
            texture.GpuData = g;
        }
        if (g.Texture == null || g.Version != texture.Version || g.Texture.GraphicsDevice != device)
        {
            if (g.Texture == null || g.Texture.GraphicsDevice != device)
            {
                g.Texture?.Dispose();
                g.Texture = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            }
            g.Texture.SetData(texture.Pixels);
            g.Version = texture.Version;
        }
        return g.Texture;
    }
}
