/*
 * Fixed colours and sizes for built controls, held in get-only static properties that are set once
 * at type initialisation and cannot be reassigned afterwards.
 */
namespace Longroad.Engine.UI;

/// <summary>The default look of built controls: bright, rounded, readable over a 3D scene.</summary>
public static class UiStyle
{
    public static Color Primary { get; } = new(0.16f, 0.56f, 1f);
    public static Color Success { get; } = new(0.2f, 0.78f, 0.35f);
    public static Color Warning { get; } = new(1f, 0.66f, 0.1f);
    public static Color Danger { get; } = new(0.92f, 0.26f, 0.24f);
    public static Color Panel { get; } = new(0.07f, 0.09f, 0.15f, 0.82f);
    public static Color Track { get; } = new(1f, 1f, 1f, 0.25f);
    public static Color Text { get; } = Color.White;
    public static Color TextShadow { get; } = new(0f, 0f, 0f, 0.55f);
    public static Color Gold { get; } = new(1f, 0.8f, 0.15f);
    /// <summary>
    /// Given to UiSprite.RoundedRect, 24 yields a 52-pixel square (24 × 2 + 4) with 25-pixel
    /// nine-slice borders.
    /// </summary>
    public static int CornerRadius { get; } = 24;
    public static float ButtonFontSize { get; } = 40f;
}
