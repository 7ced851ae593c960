using System.Globalization;
using Longroad.Engine.Storage;

namespace Longroad.Engine.Hosting;

/// <summary>
/// The player's graphics settings, remembered in the preferences: window size or full screen, vertical
/// sync, a frame-rate cap and a render scale for slow machines (the 3D world is drawn at that fraction of
/// the window's pixels and stretched; the UI stays sharp). The window applies them at start and whenever
/// they change; a run's command-line size, --fullscreen or --uncapped wins for that run.
/// </summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Fullscreen";
    public const string WindowSizeKey = "WindowSize";
    public const string VSyncKey = "VSync";
    public const string FrameRateCapKey = "FrameRateCap";
    public const string RenderScaleKey = "RenderScale";

    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame-rate caps offered; 0 means no cap.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 144, 0];

    /// <summary>Render scales offered.</summary>
    public static readonly float[] RenderScales = [0.5f, 0.75f, 1f];

    public const int DefaultFrameRateCap = 60;

    /// <summary>Raised after any setting changes, so the window can apply it.</summary>
    public static event Action? Changed;

    [ResetOnStart]
    private static void Reset() => Changed = null;

    public static bool Fullscreen => Preferences.GetInt(FullscreenKey, 0) == 1;

    public static bool VSync => Preferences.GetInt(VSyncKey, 1) == 1;

    /// <summary>The stored window size, or the first offered size when none (or a broken one) is stored.</summary>
    public static (int Width, int Height) WindowSize =>
        TryParseSize(Preferences.GetString(WindowSizeKey, ""), out var size) ? size : WindowSizes[0];

    /// <summary>The frame-rate cap (0 = none); an unknown stored value is the default.</summary>
    public static int FrameRateCap
    {
        get
        {
            var cap = Preferences.GetInt(FrameRateCapKey, DefaultFrameRateCap);
            return Array.IndexOf(FrameRateCaps, cap) >= 0 ? cap : DefaultFrameRateCap;
        }
    }

    /// <summary>The render scale, 0.5..1; a missing or broken stored value is 1.</summary>
    public static float RenderScale
    {
        get
        {
            var s = Preferences.GetFloat(RenderScaleKey, 1f);
            return float.IsFinite(s) ? Math.Clamp(s, 0.5f, 1f) : 1f;
        }
    }

    public static void SetFullscreen(bool on) => Store(() => Preferences.SetInt(FullscreenKey, on ? 1 : 0));

    public static void SetVSync(bool on) => Store(() => Preferences.SetInt(VSyncKey, on ? 1 : 0));

    public static void SetWindowSize(int width, int height) =>
        Store(() => Preferences.SetString(WindowSizeKey, FormatSize(Math.Max(320, width), Math.Max(200, height))));

    public static void SetFrameRateCap(int cap) =>
        Store(() => Preferences.SetInt(FrameRateCapKey, Array.IndexOf(FrameRateCaps, cap) >= 0 ? cap : DefaultFrameRateCap));

    public static void SetRenderScale(float scale) =>
        Store(() => Preferences.SetFloat(RenderScaleKey, float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 1f) : 1f));

    public static string FormatSize(int width, int height) => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 320 || h < 200 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    private static void Store(Action write)
    {
        write();
        Changed?.Invoke();
    }
}
