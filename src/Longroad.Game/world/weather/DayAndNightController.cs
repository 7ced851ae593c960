using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.World.Weather;

/// <summary>Swings the sun through a day: up at a quarter, down at three quarters, dark in between midnights.</summary>
public sealed class DayAndNightController : Component
{
    public Light? sun_;
    public float secondsInFullDay = 120f;

    /// <summary>0 and 1 are midnight, 0.5 is noon.</summary>
    public float currentTimeOfDay;

    public float timeMultiplier = 1f;
    public float sunInitialIntensity;

    /// <summary>The sun's share of its full intensity now (0 at night, 1 by day).</summary>
    public float Daylight { get; private set; } = 1f;

    protected override void Start()
    {
        if (sun_ != null) sunInitialIntensity = sun_.Intensity;
    }

    protected override void OnFrame()
    {
        UpdateSun();
        currentTimeOfDay += Time.DeltaTime / secondsInFullDay * timeMultiplier;
        if (currentTimeOfDay >= 1f) currentTimeOfDay = 0f;
    }

    /// <summary>The intensity multiplier at time of day <paramref name="t"/>.</summary>
    public static float IntensityMultiplier(float t)
    {
        if (t <= 0.23f || t >= 0.75f) return 0f;
        if (t <= 0.25f) return MathX.Clamp01((t - 0.23f) * 50f);
        if (t < 0.73f) return 1f;
        return MathX.Clamp01(1f - (t - 0.73f) * 50f);
    }

    private void UpdateSun()
    {
        Daylight = IntensityMultiplier(currentTimeOfDay);
        if (sun_ == null) return;
        sun_.Transform.LocalRotation = MathX.Euler(currentTimeOfDay * 360f - 90f, 170f, 0f);
        sun_.Intensity = sunInitialIntensity * Daylight;
    }
}
