using Longroad.Engine.Rendering.Gpu;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Longroad.Engine.UI;

/// <summary>
/// The UI's sprites packed into shared textures, so that a screen of buttons, icons and panels draws
/// from one texture and the sprite batch is not broken at every image. Sprites go onto shelves of
/// 2048×2048 pages, each ringed by a copy of its own edge pixels so that filtering at its border
/// samples what clamping would. Big sprites, and sprites whose pixels keep changing, get a texture of
/// their own as before. Pixels are premultiplied on upload. Space of sprites no longer drawn is not
/// reclaimed one by one: when the pages are full, the atlas starts over at the next frame and the
/// sprites still in use are packed again as they are drawn.
/// </summary>
internal sealed class UiAtlas : IDisposable
{
    internal const int PageSize = 2048;

    /// <summary>Sprites wider or taller than this keep their own texture.</summary>
    internal const int MaxPacked = 512;

    /// <summary>After this many changes of its pixels a sprite moves to a texture of its own.</summary>
    private const int MaxRepacks = 2;

    private const int Pad = 2;

    /// <summary>Pages kept before the atlas starts over.</summary>
    internal const int MaxPages = 2;

    private readonly GraphicsDevice _device;
    private readonly List<Page> _pages = new();
    private readonly List<Texture2D> _own = new();
    private readonly XColor[] _scratch = new XColor[(MaxPacked + Pad * 2) * (MaxPacked + Pad * 2)];
    private bool _full;

    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int ShelfY;
        public int ShelfHeight;
        public int X;
    }

    /// <summary>Where a sprite is: its texture and the rectangle of its pixels in it.</summary>
    internal sealed class Slot(Texture2D texture, XRect region, int version, int packs, bool own)
    {
        public readonly Texture2D Texture = texture;
        public readonly XRect Region = region;
        public readonly int Version = version;
        public readonly int Packs = packs;
        public readonly bool Own = own;
    }

    internal UiAtlas(GraphicsDevice device)
    {
        _device = device;
        PlaceWhite();
    }

    /// <summary>The first page, which holds the white block.</summary>
    internal Texture2D WhiteTexture { get; private set; } = null!;

    /// <summary>The white block's rectangle in <see cref="WhiteTexture"/>.</summary>
    internal XRect White { get; private set; }

    /// <summary>How many times the atlas started over.</summary>
    internal int Restarts { get; private set; }

    /// <summary>Before a frame's drawing: starts over if the pages filled up during the last one.</summary>
    internal void BeginFrame()
    {
        if (!_full) return;
        _full = false;
        Restarts++;
        Dispose();
        PlaceWhite();
    }

    private void PlaceWhite()
    {
        // A white block for untextured quads, so they share the page as well.
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        White = Place(new UiSprite("White", 8, 8, white), 0)!.Region;
        WhiteTexture = _pages[0].Texture;
    }

    internal int Pages => _pages.Count;

    /// <summary>The sprite's place, packing or uploading it when it is new or its pixels changed.</summary>
    internal Slot Get(UiSprite sprite)
    {
        if (sprite.GpuTexture is Slot s && s.Version == sprite.Version && !s.Texture.IsDisposed) return s;
        var previous = sprite.GpuTexture as Slot;
        if (previous is { Own: true } && !previous.Texture.IsDisposed)
        {
            _own.Remove(previous.Texture);
            previous.Texture.Dispose();
            GpuStats.TextureReleased();
        }
        // Only new pixels count towards a texture of its own, not packing again after a restart.
        var packs = previous == null ? 0 : previous.Version == sprite.Version ? previous.Packs : previous.Packs + 1;
        var big = sprite.Width > MaxPacked || sprite.Height > MaxPacked || packs > MaxRepacks;
        // With the pages full, a new sprite waits in a texture of its own for the next frame's restart.
        s = (big ? null : Place(sprite, packs)) ?? Own(sprite, packs);
        sprite.GpuTexture = s;
        sprite.GpuVersion = sprite.Version;
        return s;
    }

    private Slot Own(UiSprite sprite, int packs)
    {
        var data = new XColor[sprite.Width * sprite.Height];
        for (var y = 0; y < sprite.Height; y++)
        for (var x = 0; x < sprite.Width; x++)
            data[y * sprite.Width + x] = Premultiplied(sprite.Pixels, (y * sprite.Width + x) * 4);
        var tex = new Texture2D(_device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
        tex.SetData(data);
        GpuStats.TextureCreated();
        _own.Add(tex);
        return new Slot(tex, new XRect(0, 0, sprite.Width, sprite.Height), sprite.Version, packs, own: true);
    }

    private Slot? Place(UiSprite sprite, int packs)
    {
        int w = sprite.Width + Pad * 2, h = sprite.Height + Pad * 2;
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page != null && page.X + w > PageSize)
        {
            // Next shelf.
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.X = 0;
        }
        if (page == null || page.ShelfY + h > PageSize)
        {
            if (_pages.Count >= MaxPages)
            {
                _full = true;
                return null;
            }
            page = new Page(new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color));
            GpuStats.TextureCreated();
            _pages.Add(page);
        }
        int x0 = page.X, y0 = page.ShelfY;
        page.X += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);

        // The sprite with its edge pixels repeated outwards over the padding.
        var src = sprite.Pixels;
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - Pad, 0, sprite.Height - 1);
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Clamp(x - Pad, 0, sprite.Width - 1);
                _scratch[y * w + x] = Premultiplied(src, (sy * sprite.Width + sx) * 4);
            }
        }
        page.Texture.SetData(0, new XRect(x0, y0, w, h), _scratch, 0, w * h);
        return new Slot(page.Texture, new XRect(x0 + Pad, y0 + Pad, sprite.Width, sprite.Height), sprite.Version, packs, own: false);
    }

    private static XColor Premultiplied(byte[] src, int i)
    {
        var a = src[i + 3];
        return new XColor((byte)(src[i] * a / 255), (byte)(src[i + 1] * a / 255), (byte)(src[i + 2] * a / 255), a);
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            p.Texture.Dispose();
            GpuStats.TextureReleased();
        }
        foreach (var t in _own)
        {
            t.Dispose();
            GpuStats.TextureReleased();
        }
        _pages.Clear();
        _own.Clear();
    }
}
