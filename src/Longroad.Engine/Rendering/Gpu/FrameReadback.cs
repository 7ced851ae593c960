namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// Hands the pixels of a drawn frame to a checker (the bench's orientation check and the display smoke
/// test read colours where they know objects must be).
/// </summary>
internal static class FrameReadback
{
    private static Action<byte[], int, int>? _pending;

    /// <summary>After the next drawn frame, <paramref name="done"/> gets its RGBA bytes, width and height.</summary>
    internal static void Request(Action<byte[], int, int> done)
    {
        _pending = done;
        DrawHooks.Add(300, "frame-readback", device =>
        {
            var callback = _pending;
            if (callback == null) return;
            _pending = null;
            var pp = device.PresentationParameters;
            var w = pp.BackBufferWidth;
            var h = pp.BackBufferHeight;
            var data = new byte[w * h * 4];
            device.GetBackBufferData(data);
            callback(data, w, h);
        });
    }
}
