namespace Longroad.Engine.UI;

/// <summary>The default look of built controls: bright, rounded, readable over a 3D scene.</summary>
public static class UiStyle
{
    public static Color Primary = new(0.16f, 0.56f, 1f);
    public static Color Success = new(0.2f, 0.78f, 0.35f);
    public static Color Warning = new(1f, 0.66f, 0.1f);
    public static Color Danger = new(0.92f, 0.26f, 0.24f);
    public static Color Panel = new(0.07f, 0.09f, 0.15f, 0.82f);
    public static Color Track = new(1f, 1f, 1f, 0.25f);
    public static Color Text = Color.White;
    public static Color TextShadow = new(0f, 0f, 0f, 0.55f);
    public static Color Gold = new(1f, 0.8f, 0.15f);
    public static int CornerRadius = 24;
    public static float ButtonFontSize = 40f;
}
