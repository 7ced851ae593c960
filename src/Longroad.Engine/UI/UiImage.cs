using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

public enum UiImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (rounded panels and buttons).</summary>
    Sliced,

    /// <summary>Only a fraction of the image, by <see cref="UiImage.FillMethod"/> and <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}

public enum UiFillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: the edge the sweep starts from.</summary>
public enum UiFillOrigin
{
    Left = 0,
    Right = 1,
    Bottom = 2,
    Top = 3,
}

/// <summary>A sprite (or a plain colour when there is none) drawn in the element's rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    [SerializeField] private UiSprite? _sprite;
    [SerializeField] private UiImageType _type = UiImageType.Simple;
    [SerializeField] private UiFillMethod _fillMethod = UiFillMethod.Horizontal;
    [SerializeField] private UiFillOrigin _fillOrigin = UiFillOrigin.Left;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private float _slicedBorderScale = 1f;

    public UiSprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public UiImageType Type
    {
        get => _type;
        set => _type = value;
    }

    public UiFillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    public UiFillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>Radial fills sweep clockwise on screen when set.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>Fraction shown by a filled image, kept within 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Simple and filled images keep the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>Size of the nine-slice borders in canvas units per sprite pixel.</summary>
    public float SlicedBorderScale
    {
        get => _slicedBorderScale;
        set => _slicedBorderScale = MathF.Max(0f, value);
    }

    /// <summary>The rectangle actually covered by the sprite once the aspect is kept.</summary>
    internal Rect DrawRect(in Rect rect)
    {
        if (!_preserveAspect || _sprite == null || _type == UiImageType.Sliced || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteAspect = _sprite.Width / (float)_sprite.Height;
        var rectAspect = rect.Width / rect.Height;
        if (spriteAspect > rectAspect)
        {
            var h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        }
        var w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var r = Rect;
        r.SizeDelta = new Vector2(_sprite.Width, _sprite.Height) / _sprite.PixelsPerUnit;
    }
}
