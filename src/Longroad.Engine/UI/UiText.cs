using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// A label: text in the element's rectangle with size (canvas units), colour, nine-way alignment,
/// word wrapping, explicit "\n" breaks, line spacing and rich-text tags (see <see cref="UI.RichText"/>).
/// Optional outline and drop shadow keep it readable over the 3D world. Layout is cached until the text,
/// style, rectangle or canvas scale changes.
/// </summary>
public sealed class UiText : UiGraphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _fontSize = 36f;
    [SerializeField] private UiFontStyle _fontStyle = UiFontStyle.Normal;
    [SerializeField] private TextAnchor _alignment = TextAnchor.MiddleCenter;
    [SerializeField] private bool _wrap = true;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText = true;
    [SerializeField] private bool _autoSize;
    [SerializeField] private float _minSize = 10f;
    [SerializeField] private float _maxSize = 72f;
    [SerializeField] private Color _outlineColor = Color.Clear;
    [SerializeField] private float _outlineWidth = 2f;
    [SerializeField] private Color _shadowColor = Color.Clear;
    [SerializeField] private Vector2 _shadowOffset = new(3f, -3f);

    private readonly TextLayout _layout = new();
    private LayoutKey _key;
    private bool _hasLayout;
    private RichTextResult? _parsed;
    private string? _parsedFrom;
    private bool _parsedRich;
    private UiFontStyle _parsedStyle;
    private float _appliedSize;

    private readonly record struct LayoutKey(string Text, float FontSize, UiFontStyle Style, TextAnchor Align, bool Wrap, float LineSpacing,
        bool Rich, bool AutoSize, float Min, float Max, float Width, float Height, float Scale);

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(1f, value);
    }

    public UiFontStyle FontStyle
    {
        get => _fontStyle;
        set => _fontStyle = value;
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Break lines at spaces (and inside words longer than the box) to fit the width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = MathF.Max(0.1f, value);
    }

    /// <summary>Interpret tags such as &lt;b&gt; and &lt;color=red&gt;; off shows them literally.</summary>
    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    /// <summary>Shrink or grow the size (between <see cref="MinSize"/> and <see cref="MaxSize"/>) to the largest that fits.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => _autoSize = value;
    }

    public float MinSize
    {
        get => _minSize;
        set => _minSize = MathF.Max(1f, value);
    }

    public float MaxSize
    {
        get => _maxSize;
        set => _maxSize = MathF.Max(1f, value);
    }

    /// <summary>Outline colour; fully transparent means no outline.</summary>
    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>Drop-shadow colour; fully transparent means no shadow.</summary>
    public Color ShadowColor
    {
        get => _shadowColor;
        set => _shadowColor = value;
    }

    /// <summary>Shadow offset in canvas units (y up: negative is below).</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set => _shadowOffset = value;
    }

    /// <summary>The size in use after auto-sizing (the font size when auto-size is off).</summary>
    public float AppliedFontSize
    {
        get
        {
            EnsureLayout();
            return _appliedSize;
        }
    }

    /// <summary>Width and height the text needs at its current size, in canvas units (wrapping at the rectangle's width when on).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var layout = EnsureLayout();
            return layout.Size / CurrentScale();
        }
    }

    /// <summary>The text without its tags, as it is shown.</summary>
    public string DisplayedText => Parsed().Text;

    /// <summary>Number of laid-out lines.</summary>
    public int LineCount => EnsureLayout().LineWidths.Count;

    private float CurrentScale()
    {
        var canvas = UiLayout.FindRootCanvas(Transform);
        return canvas?.ScaleFactor ?? 1f;
    }

    internal RichTextResult Parsed()
    {
        if (_parsed != null && ReferenceEquals(_parsedFrom, _text) && _parsedRich == _richText && _parsedStyle == _fontStyle) return _parsed;
        _parsed = _richText
            ? UI.RichText.Parse(_text, _fontStyle)
            : new RichTextResult(_text, [new RichSpan(0, _text.Length, _fontStyle, null, null, 1f)]);
        if (_text.Length == 0) _parsed = new RichTextResult("", []);
        _parsedFrom = _text;
        _parsedRich = _richText;
        _parsedStyle = _fontStyle;
        return _parsed;
    }

    internal TextLayout EnsureLayout()
    {
        UiLayout.Compute(Transform, out var rect, out _);
        return EnsureLayout(rect.Size, CurrentScale());
    }

    /// <summary>The cached layout for a box (canvas units) at a canvas scale; rebuilt only when something changed.</summary>
    internal TextLayout EnsureLayout(Vector2 boxSize, float scale)
    {
        var key = new LayoutKey(_text, _fontSize, _fontStyle, _alignment, _wrap, _lineSpacing, _richText, _autoSize, _minSize, _maxSize, boxSize.X, boxSize.Y, scale);
        if (_hasLayout && _key == key) return _layout;
        var rich = Parsed();
        var boxW = boxSize.X * scale;
        var boxH = boxSize.Y * scale;
        if (!_autoSize)
        {
            _appliedSize = _fontSize;
            _layout.Build(rich, Math.Max(1, (int)MathF.Round(_fontSize * scale)), scale, boxW, boxH, _wrap, _alignment, _lineSpacing);
        }
        else
        {
            // Largest whole pixel size that fits, by bisection between the limits.
            var lo = Math.Max(1, (int)MathF.Floor(MathF.Min(_minSize, _maxSize) * scale));
            var hi = Math.Max(lo, (int)MathF.Ceiling(MathF.Max(_minSize, _maxSize) * scale));
            var ppu = scale;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                var ratio = mid / (_fontSize * scale);
                _layout.Build(rich, mid, ppu * ratio, boxW, boxH, _wrap, _alignment, _lineSpacing);
                if (Fits(_layout, boxW, boxH)) lo = mid;
                else hi = mid - 1;
            }
            _layout.Build(rich, lo, ppu * (lo / (_fontSize * scale)), boxW, boxH, _wrap, _alignment, _lineSpacing);
            _appliedSize = lo / scale;
        }
        _key = key;
        _hasLayout = true;
        return _layout;
    }

    private static bool Fits(TextLayout layout, float w, float h) => layout.Size.X <= w + 0.5f && layout.Size.Y <= h + 0.5f;

    protected internal override void OnCopied(Component source) => _hasLayout = false;
}
