using Longroad.Engine.Hosting;

namespace Longroad.Engine.UI;

/// <summary>
/// The display as the UI sees it. Sizes are back-buffer pixels. <see cref="SafeArea"/> uses the same
/// convention as anchors: origin at the bottom-left corner, y up.
/// </summary>
public static class Screen
{
    private static Rect? _safeAreaOverride;

    [ResetOnStart]
    private static void ResetState() => _safeAreaOverride = null;

    public static int Width => Math.Max(1, App.ScreenWidth);
    public static int Height => Math.Max(1, App.ScreenHeight);

    /// <summary>
    /// The part of the display not covered by notches or rounded corners. A desktop window has none, so
    /// it is the whole window unless a test or a platform layer sets it.
    /// </summary>
    public static Rect SafeArea
    {
        get => _safeAreaOverride ?? new Rect(0, 0, Width, Height);
        set => _safeAreaOverride = value;
    }

    /// <summary>Goes back to the whole window as the safe area.</summary>
    public static void ClearSafeAreaOverride() => _safeAreaOverride = null;
}
