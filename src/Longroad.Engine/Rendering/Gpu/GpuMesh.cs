using Microsoft.Xna.Framework.Graphics;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex buffer and one index buffer holding every sub-mesh,
/// rebuilt when the mesh's version changes. Materials with texture tiling or offset get their own
/// vertex buffer with the UVs transformed, since the built-in effects have no texture matrix.
/// Meshes are shared between renderers, templates and pools, so no single owner can say when the last
/// use goes; instead every copy remembers the frame it was last drawn in, and <see cref="ReleaseIdle"/>
/// frees the buffers of copies nothing has drawn for a while (a destroyed track piece's, a dropped
/// car's). A mesh drawn again later is simply uploaded again.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxUvVariants = 6;

    private static readonly List<GpuMesh> Live = new();
    private bool _listed;

    /// <summary>The draw-pass frame in which this copy was last asked for.</summary>
    internal long LastUsedFrame;

    /// <summary>Copies that hold GPU buffers now.</summary>
    internal static int LiveCount => Live.Count;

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
        // Meshes built from positions and triangles alone still get lit sensibly.
        if (mesh.Normals.Length != mesh.VertexCount) mesh.RecalculateNormals();
        if (g.Version != mesh.Version || g.Vertices == null || g.Vertices.GraphicsDevice != device) g.Upload(device, mesh);
        g.LastUsedFrame = GpuFrame.Current;
        if (!g._listed && g.Vertices != null)
        {
            g._listed = true;
            Live.Add(g);
        }
        return g;
    }

    /// <summary>Frees the buffers of every copy not used since <paramref name="before"/>; returns how many.</summary>
    internal static int ReleaseIdle(long before)
    {
        var released = 0;
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            var g = Live[i];
            if (g.LastUsedFrame >= before) continue;
            g.Dispose();
            Live[i] = Live[^1];
            Live.RemoveAt(Live.Count - 1);
            released++;
        }
        return released;
    }

    private static void Release(GraphicsResource? resource)
    {
        if (resource == null || resource.IsDisposed) return;
        resource.Dispose();
        GpuStats.Released();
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
            Release(Vertices);
            Vertices = mesh.IsDynamic
                ? new DynamicVertexBuffer(device, VertexLit.Declaration, n, BufferUsage.WriteOnly)
                : new VertexBuffer(device, VertexLit.Declaration, n, BufferUsage.WriteOnly);
            GpuStats.Created();
        }
        if (Vertices is DynamicVertexBuffer dyn) dyn.SetData(_scratch, 0, n, SetDataOptions.Discard);
        else Vertices.SetData(_scratch, 0, n);

        var size = n > ushort.MaxValue ? IndexElementSize.ThirtyTwoBits : IndexElementSize.SixteenBits;
        if (_trianglesVersion != mesh.TrianglesVersion || Indices == null || Indices.GraphicsDevice != device || Indices.IndexElementSize != size)
            UploadIndices(device, mesh, n);
        foreach (var v in _uvVariants) Release(v.Buffer);
        _uvVariants.Clear();
    }

    private int _trianglesVersion = -1;
    private ushort[] _shortScratch = [];
    private int[] _intScratch = [];

    private void UploadIndices(GraphicsDevice device, Mesh mesh, int vertexCount)
    {
        _trianglesVersion = mesh.TrianglesVersion;
        var subs = mesh.SubMeshCount;
        SubStart = new int[subs];
        SubCount = new int[subs];
        var total = 0;
        for (var s = 0; s < subs; s++)
        {
            SubStart[s] = total;
            SubCount[s] = mesh.GetTriangles(s).Length;
            total += SubCount[s];
        }
        if (total == 0) return;
        var wide = vertexCount > ushort.MaxValue;
        var size = wide ? IndexElementSize.ThirtyTwoBits : IndexElementSize.SixteenBits;
        if (Indices == null || Indices.IndexCount < total || Indices.IndexElementSize != size || Indices.GraphicsDevice != device)
        {
            Release(Indices);
            Indices = mesh.IsDynamic
                ? new DynamicIndexBuffer(device, size, total, BufferUsage.WriteOnly)
                : new IndexBuffer(device, size, total, BufferUsage.WriteOnly);
            GpuStats.Created();
        }
        if (wide)
        {
            if (_intScratch.Length < total) _intScratch = new int[total];
            for (var s = 0; s < subs; s++) Array.Copy(mesh.GetTriangles(s), 0, _intScratch, SubStart[s], SubCount[s]);
            Indices.SetData(_intScratch, 0, total);
        }
        else
        {
            if (_shortScratch.Length < total) _shortScratch = new ushort[total];
            for (var s = 0; s < subs; s++)
            {
                var tris = mesh.GetTriangles(s);
                for (var i = 0; i < tris.Length; i++) _shortScratch[SubStart[s] + i] = (ushort)tris[i];
            }
            Indices.SetData(_shortScratch, 0, total);
        }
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
            GpuStats.Created();
            buffer.SetData(_scratch, 0, VertexCount);
            _uvVariants.Add((scale, offset, buffer, Version));
            return buffer;
        }
        // Animated offsets would make endless variants: re-upload into one scratch buffer instead.
        if (_uvScratch == null || _uvScratch.VertexCount < VertexCount)
        {
            Release(_uvScratch);
            _uvScratch = new DynamicVertexBuffer(device, VertexLit.Declaration, VertexCount, BufferUsage.WriteOnly);
            GpuStats.Created();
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

    /// <summary>Frees the buffers; the next <see cref="Get"/> uploads the mesh again.</summary>
    public void Dispose()
    {
        Release(Vertices);
        Release(Indices);
        Release(_uvScratch);
        foreach (var v in _uvVariants) Release(v.Buffer);
        _uvVariants.Clear();
        Vertices = null;
        Indices = null;
        _uvScratch = null;
        _scratch = [];
        Version = -1;
        _trianglesVersion = -1;
        _listed = false;
    }
}

/// <summary>
/// The GPU copy of a <see cref="Texture"/>, refreshed when the texture is applied again and, like
/// <see cref="GpuMesh"/>, freed by <see cref="ReleaseIdle"/> once nothing has drawn it for a while.
/// </summary>
internal sealed class GpuTexture : IDisposable
{
    private static readonly List<GpuTexture> Live = new();

    public Texture2D? Texture;
    public int Version = -1;
    private long _lastUsedFrame;

    internal static int LiveCount => Live.Count;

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
                g.Release();
                g.Texture = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
                GpuStats.TextureCreated();
                Live.Add(g);
            }
            g.Texture.SetData(texture.Pixels);
            g.Version = texture.Version;
        }
        g._lastUsedFrame = GpuFrame.Current;
        return g.Texture;
    }

    /// <summary>Frees every copy not used since <paramref name="before"/>; returns how many.</summary>
    internal static int ReleaseIdle(long before)
    {
        var released = 0;
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            if (Live[i]._lastUsedFrame >= before) continue;
            // Release removes the entry from the list itself.
            Live[i].Release();
            released++;
        }
        return released;
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (Texture == null) return;
        if (!Texture.IsDisposed) Texture.Dispose();
        GpuStats.TextureReleased();
        Texture = null;
        Version = -1;
        Live.Remove(this);
    }
}

/// <summary>
/// The draw pass's frame counter and the idle sweep of the GPU copies: once a second's worth of frames,
/// meshes and textures not drawn in the last <see cref="IdleFrames"/> frames give their memory back.
/// </summary>
internal static class GpuFrame
{
    /// <summary>About ten seconds at 60 frames per second.</summary>
    internal const int IdleFrames = 600;

    internal const int SweepEvery = 60;

    internal static long Current { get; private set; }

    /// <summary>Counts a drawn frame and now and then frees what has gone unused.</summary>
    internal static void Advance()
    {
        Current++;
        if (Current % SweepEvery != 0 || Current <= IdleFrames) return;
        GpuMesh.ReleaseIdle(Current - IdleFrames);
        GpuTexture.ReleaseIdle(Current - IdleFrames);
    }
}
