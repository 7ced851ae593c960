using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Root of a screen-space UI tree: covers the whole screen and scales its contents from a reference
/// resolution. Canvases draw in ascending <see cref="SortOrder"/> (ties: the one enabled first below),
/// above the 3D world. A canvas nested inside another one does not act as a root.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1920f;
    public const float DefaultReferenceHeight = 1080f;

    [SerializeField] private int _sortOrder;
    [SerializeField] private Vector2 _referenceResolution = new(DefaultReferenceWidth, DefaultReferenceHeight);
    [SerializeField] private float _matchWidthOrHeight = 0.5f;
    internal int EnableSerial;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            UiSystem.CanvasOrderChanged();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>0 scales by width only, 1 by height only, 0.5 by the geometric mean of both ratios.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScaleFactor(Screen.Width, Screen.Height, _referenceResolution, _matchWidthOrHeight);

    /// <summary>Size of the canvas in canvas units (screen size divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        // Interpolating the logarithms keeps the result symmetric: half as wide and twice as tall gives 1.
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void OnEnabled()
    {
        UiRectFor(this);
        UiSystem.AddCanvas(this);
    }

    protected internal override void OnDisabled() => UiSystem.RemoveCanvas(this);

    private static void UiRectFor(Canvas c)
    {
        if (c.GetComponent<UiRect>() == null) c.SceneObject.AddComponent<UiRect>();
    }
}
