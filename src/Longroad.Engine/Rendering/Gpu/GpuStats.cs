namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// How many vertex/index buffers and textures the renderer holds on the GPU right now. Each owner counts
/// what it creates and what it disposes, so a count that keeps growing over a long drive points at a
/// leak. This counts live device objects, which outlive a runtime reset, so it is never reset itself.
/// </summary>
internal static class GpuStats
{
    private static int _buffers;
    private static int _textures;

    internal static int LiveBuffers => Volatile.Read(ref _buffers);

    internal static int LiveTextures => Volatile.Read(ref _textures);

    internal static void Created(int buffers = 1) => Interlocked.Add(ref _buffers, buffers);

    internal static void Released(int buffers = 1) => Interlocked.Add(ref _buffers, -buffers);

    internal static void TextureCreated() => Interlocked.Increment(ref _textures);

    internal static void TextureReleased() => Interlocked.Decrement(ref _textures);
}
