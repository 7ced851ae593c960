using Longroad.Engine.Hosting;
using Longroad.Engine.UI;
using Longroad.Game.Services;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The options panel's rows beyond the ones every build had: the effects volume, the graphics settings
/// and the privacy choice. Each choice is remembered and takes effect at once.
/// </summary>
public sealed partial class UIDashboardDisplay
{
    public UiSlider? effectsSettingSlider;
    public UiImage? effectsOn;
    public UiImage? effectsOff;

    /// <summary>Window sizes, then "Full screen" as the last entry.</summary>
    public UiDropdown? windowDropdown;
    public UiToggle? vsyncToggle;
    public UiDropdown? frameRateDropdown;
    public UiDropdown? renderScaleDropdown;
    public UiButton? privacyButton;
    public MiniGames.Voice.MicrophoneMeter? microphoneMeter;

    /// <summary>Captions of the window choice, in the order of <see cref="DisplaySettings.WindowSizes"/>, then full screen.</summary>
    public static string[] WindowChoiceNames()
    {
        var names = new string[DisplaySettings.WindowSizes.Length + 1];
        for (var i = 0; i < DisplaySettings.WindowSizes.Length; i++)
            names[i] = $"{DisplaySettings.WindowSizes[i].Width} × {DisplaySettings.WindowSizes[i].Height}";
        names[^1] = "Full screen";
        return names;
    }

    public static string[] FrameRateChoiceNames() =>
        Array.ConvertAll(DisplaySettings.FrameRateCaps, c => c == 0 ? "No cap" : $"{c} fps");

    public static string[] RenderScaleChoiceNames() =>
        Array.ConvertAll(DisplaySettings.RenderScales, s => $"{s * 100f:0}%");

    /// <summary>Shows the stored graphics settings on their controls.</summary>
    private void RefreshGraphicsRows()
    {
        windowDropdown?.SetValueWithoutNotify(DisplaySettings.Fullscreen ? DisplaySettings.WindowSizes.Length : NearestWindowSize());
        vsyncToggle?.SetIsOnWithoutNotify(DisplaySettings.VSync);
        frameRateDropdown?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.FrameRateCaps, DisplaySettings.FrameRateCap)));
        renderScaleDropdown?.SetValueWithoutNotify(NearestRenderScale());
    }

    private static int NearestWindowSize()
    {
        var (w, h) = DisplaySettings.WindowSize;
        var best = 0;
        for (var i = 1; i < DisplaySettings.WindowSizes.Length; i++)
        {
            var s = DisplaySettings.WindowSizes[i];
            if (Math.Abs(s.Width - w) + Math.Abs(s.Height - h) < Math.Abs(DisplaySettings.WindowSizes[best].Width - w) + Math.Abs(DisplaySettings.WindowSizes[best].Height - h))
                best = i;
        }
        return best;
    }

    private static int NearestRenderScale()
    {
        var scale = DisplaySettings.RenderScale;
        var best = 0;
        for (var i = 1; i < DisplaySettings.RenderScales.Length; i++)
            if (MathF.Abs(DisplaySettings.RenderScales[i] - scale) < MathF.Abs(DisplaySettings.RenderScales[best] - scale)) best = i;
        return best;
    }

    /// <summary>The window choice: one of the sizes, or full screen (the last entry).</summary>
    public void ChangeWindow(int index)
    {
        Click();
        if (index >= DisplaySettings.WindowSizes.Length)
        {
            DisplaySettings.SetFullscreen(true);
            return;
        }
        var (w, h) = DisplaySettings.WindowSizes[Math.Max(0, index)];
        DisplaySettings.SetWindowSize(w, h);
        DisplaySettings.SetFullscreen(false);
    }

    public void ChangeVSync(bool on)
    {
        Click();
        DisplaySettings.SetVSync(on);
    }

    public void ChangeFrameRate(int index)
    {
        Click();
        DisplaySettings.SetFrameRateCap(DisplaySettings.FrameRateCaps[Math.Clamp(index, 0, DisplaySettings.FrameRateCaps.Length - 1)]);
    }

    public void ChangeRenderScale(int index)
    {
        Click();
        DisplaySettings.SetRenderScale(DisplaySettings.RenderScales[Math.Clamp(index, 0, DisplaySettings.RenderScales.Length - 1)]);
    }

    /// <summary>Asks for the privacy choice again through the consent service's own form.</summary>
    public void ChangePrivacyChoice()
    {
        Click();
        PrivacyOptions.Show();
    }
}
