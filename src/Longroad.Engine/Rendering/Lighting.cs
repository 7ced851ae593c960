using System.Numerics;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Rendering;

/// <summary>
/// The scene-wide light: the sun (direction, intensity, colour), the ambient light, distance fog and
/// the sky. An enabled <see cref="Light"/> component overrides the sun values stored here.
/// </summary>
public static class Lighting
{
    private static readonly Quaternion DefaultSun = MathX.Euler(50f, -35f, 0f);

    // Settings made before any drawable exists must still be reset between runs.
    static Lighting() => RenderRegistry.EnsureInstalled();

    /// <summary>Which way the sun's light travels when no <see cref="Light"/> is enabled.</summary>
    public static Quaternion SunRotation { get; set; } = DefaultSun;

    public static float SunIntensity { get; set; } = 1f;
    public static Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>
    /// Ambient light colour. White is a normal day; the light actually added is this times
    /// <see cref="AmbientIntensity"/>, which keeps the faces of a white day distinct.
    /// </summary>
    public static Color AmbientColor { get; set; } = Color.White;

    public static float AmbientIntensity { get; set; } = 0.5f;

    public static bool FogEnabled { get; set; } = true;

    /// <summary>Fog colour; null follows the sky's exposed horizon colour.</summary>
    public static Color? FogColor { get; set; }

    public static float FogStart { get; set; } = 90f;
    public static float FogEnd { get; set; } = 420f;

    public static Sky Sky { get; set; } = new();

    /// <summary>
    /// An outdoor scene's light in one call: its sky, ambient level and fog, and a sun object turned to the
    /// given angles (degrees). Returns the sun's light, for the caller to tint or animate.
    /// </summary>
    public static Light SetOutdoors(Sky sky, float ambientIntensity, bool fog, Vector3 sunAngles, float sunIntensity = 1f)
    {
        Sky = sky;
        AmbientIntensity = ambientIntensity;
        FogEnabled = fog;
        var sun = new Scene.SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(sunAngles.X, sunAngles.Y, sunAngles.Z);
        var light = sun.AddComponent<Light>();
        light.Intensity = sunIntensity;
        return light;
    }

    /// <summary>The enabled light that drives the sun, if any.</summary>
    public static Light? Sun
    {
        get
        {
            var l = RenderRegistry.Lights;
            return l.Count > 0 ? l[^1] : null;
        }
    }

    /// <summary>The direction the sunlight travels (from the sun towards the ground).</summary>
    public static Vector3 SunDirection =>
        Vector3.Normalize(Sun is { } s ? s.Transform.Forward : Vector3.Transform(Vector3.UnitZ, SunRotation));

    public static float EffectiveSunIntensity => Sun is { } s ? s.Intensity : SunIntensity;
    public static Color EffectiveSunColor => Sun is { } s ? s.Color : SunColor;
    public static Color EffectiveFogColor => FogColor ?? Sky.ExposedHorizon;

    [ResetOnStart]
    internal static void Reset()
    {
        SunRotation = DefaultSun;
        SunIntensity = 1f;
        SunColor = new Color(1f, 0.96f, 0.88f);
        AmbientColor = Color.White;
        AmbientIntensity = 0.5f;
        FogEnabled = true;
        FogColor = null;
        FogStart = 90f;
        FogEnd = 420f;
        Sky = new Sky();
    }
}
