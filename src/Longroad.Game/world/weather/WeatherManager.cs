using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;

namespace Longroad.Game.World.Weather;

/// <summary>
/// The weather in force: sunny, rainy, snowing or a sand storm. Rain fades in and out over a few seconds
/// with a darker ambient light and sky; snow and sand switch on at once. While weather is in use the sky
/// turns slowly. Each storm also thickens the distance haze in its own colour.
/// </summary>
public sealed class WeatherManager : SceneSingleton<WeatherManager>
{
    /// <summary>Snow intensity of a snowing gate.</summary>
    public const float SnowIntensity = 0.8f;

    /// <summary>Sand intensity of a sand-storm gate (and of the light storm a random draw may leave on).</summary>
    public const float SandIntensity = 0.1f;

    /// <summary>Rain intensity at the end of the rain fade.</summary>
    public const float RainIntensity = 0.5f;

    public WeatherType currentWeather = WeatherType.None;
    public RainEffect? rainController;
    public SandStorm? sandStormController;
    public RainEffect? snowStormController;
    public Color rainyLightColor = new(104f / 255f, 104f / 255f, 104f / 255f, 1f / 255f);
    public Color normalLightColor = new(1f, 1f, 1f, 1f);
    public float changeWeatherDuration = 3f;
    public float timer;
    public Sky? skybox;
    public float sunnyExposure = 1f;
    public float rainyExposure = 0.5f;
    public bool isUsingWeather = true;
    public bool isUsingSandStorm;

    /// <summary>Haze colour and distance while the storm is at full strength.</summary>
    public Color sandMistColor = new(0.8f, 0.64f, 0.42f);
    public float sandMistDistance = 110f;
    public Color snowMistColor = new(0.86f, 0.89f, 0.94f);
    public float snowMistDistance = 190f;

    private static readonly string[] DisplayNames = ["sunny", "rain", "snow", "sand storm", "none"];

    private enum Fade { None, Rain, Clearing }

    private Fade _fade;
    private bool _fogKnown;
    private bool _fogWasEnabled;
    private Color? _fogColor;
    private float _fogStart;
    private float _fogEnd;

    public bool IsUsingSandStorm
    {
        get => isUsingSandStorm;
        set => isUsingSandStorm = value;
    }

    /// <summary>The storms' haze colour now, and how thick it is (0 clear, 1 a full storm).</summary>
    public Color MistColor { get; private set; } = Color.White;

    public float MistAmount { get; private set; }

    /// <summary>True while the rain fade (in) or the clearing fade (out) runs.</summary>
    public bool IsFading => _fade != Fade.None;

    /// <summary>The scene's manager if there is one; gates and the garage must not make one as a side effect.</summary>
    public static WeatherManager? Find() => HaveInstance || Objects.FindFirst<WeatherManager>() != null ? Instance : null;

    protected override void Start()
    {
        skybox ??= Lighting.Sky;
        skybox.Exposure = sunnyExposure;
        RememberFog();
        ChangeWeatherRandom();
    }

    private WeatherType _reported = WeatherType.None;

    /// <summary>How many times the weather in force changed this drive, per kind (the run's log reports them).</summary>
    public readonly int[] changes = new int[5];

    protected override void OnFrame()
    {
        if (currentWeather != _reported)
        {
            _reported = currentWeather;
            changes[(int)currentWeather]++;
            Log.Info("Weather: " + DisplayNames[(int)currentWeather]);
        }
        if (isUsingWeather && skybox != null) skybox.Rotation = Time.GameTime % 360f;
        StepFade();
        ApplyMist();
    }

    protected override void OnDestroyed()
    {
        // The haze belongs to the scene's lighting, which outlives the manager between scenes.
        if (!_fogKnown) return;
        Lighting.FogEnabled = _fogWasEnabled;
        Lighting.FogColor = _fogColor;
        Lighting.FogStart = _fogStart;
        Lighting.FogEnd = _fogEnd;
    }

    public void ChangeWeather(WeatherType type)
    {
        if (type == currentWeather) return;
        switch (type)
        {
            case WeatherType.Sunny: Sunny(); break;
            case WeatherType.Rainy: Raining(); break;
            case WeatherType.Snowing: Snowing(); break;
            case WeatherType.SandStorm: SandStorm(); break;
        }
    }

    /// <summary>
    /// Draws one of the five weather values: rain one time in five, otherwise clear skies (with the light
    /// sand storm when it is in use). Snow and a full sand storm come only from a gate.
    /// </summary>
    public void ChangeWeatherRandom()
    {
        var w = (WeatherType)GameRandom.Range(0, 5);
        SetIntensity(snowStormController, 0f);
        SetIntensity(sandStormController, isUsingSandStorm ? SandIntensity : 0f);
        if (w == currentWeather) return;
        DisableWeather();
        if (w == WeatherType.Rainy) Raining();
        else if (w == WeatherType.Sunny) Sunny();
    }

    public void Raining()
    {
        if (currentWeather == WeatherType.Rainy) return;
        TurnOffEffect();
        currentWeather = WeatherType.Rainy;
        rainController?.SceneObject.SetActive(true);
        StartFade(Fade.Rain);
    }

    public void Sunny()
    {
        LeaveRain();
        currentWeather = WeatherType.Sunny;
        TurnOffEffect();
    }

    public void Snowing()
    {
        LeaveRain();
        currentWeather = WeatherType.Snowing;
        TurnOffEffect();
        SetIntensity(snowStormController, SnowIntensity);
    }

    public void SandStorm()
    {
        LeaveRain();
        currentWeather = WeatherType.SandStorm;
        TurnOffEffect();
        SetIntensity(sandStormController, SandIntensity);
    }

    public void SnowStorm()
    {
        DisableWeather();
        SetIntensity(snowStormController, 0.5f);
    }

    public void TurnOffEffect()
    {
        SetIntensity(snowStormController, 0f);
        SetIntensity(sandStormController, 0f);
        SetIntensity(rainController, 0f);
    }

    /// <summary>Clear weather at once: no fades, normal light, sky exposure as in the sun, the sky still.</summary>
    public void DisableWeather()
    {
        _fade = Fade.None;
        isUsingWeather = false;
        timer = 0f;
        Lighting.AmbientColor = normalLightColor;
        SetIntensity(rainController, 0f);
        if (skybox != null) skybox.Exposure = sunnyExposure;
        currentWeather = WeatherType.Sunny;
    }

    public void EnableWeather() => isUsingWeather = true;

    /// <summary>Every effect renders for, and follows, <paramref name="camera"/>.</summary>
    public void SetRainCameraRender(Camera? camera)
    {
        if (rainController != null) rainController.Camera = camera;
        if (sandStormController != null) sandStormController.Camera = camera;
        if (snowStormController != null) snowStormController.Camera = camera;
    }

    private void LeaveRain()
    {
        if (currentWeather == WeatherType.Rainy) StartFade(Fade.Clearing);
    }

    private void StartFade(Fade fade)
    {
        // A fade that takes over from the other one starts where the light is now, so nothing jumps.
        if (_fade != Fade.None && _fade != fade && timer < changeWeatherDuration) timer = changeWeatherDuration - timer;
        _fade = fade;
    }

    private void StepFade()
    {
        if (_fade == Fade.None) return;
        if (timer >= changeWeatherDuration)
        {
            timer = 0f;
            _fade = Fade.None;
            return;
        }
        timer += Time.DeltaTime;
        var f = MathX.Clamp01(changeWeatherDuration > 0f ? timer / changeWeatherDuration : 1f);
        var rain = _fade == Fade.Rain ? f : 1f - f;
        Lighting.AmbientColor = Color.Lerp(normalLightColor, rainyLightColor, rain);
        SetIntensity(rainController, RainIntensity * rain);
        if (skybox != null) skybox.Exposure = sunnyExposure + rain * (rainyExposure - sunnyExposure);
    }

    private static void SetIntensity(RainEffect? effect, float value)
    {
        if (effect != null) effect.Intensity = value;
    }

    private void RememberFog()
    {
        _fogKnown = true;
        _fogWasEnabled = Lighting.FogEnabled;
        _fogColor = Lighting.FogColor;
        _fogStart = Lighting.FogStart;
        _fogEnd = Lighting.FogEnd;
    }

    // The storms' mist: the distance haze closes in and takes the storm's colour as it grows.
    private void ApplyMist()
    {
        if (!_fogKnown) return;
        var sand = sandStormController != null ? MathX.Clamp01(sandStormController.Intensity / SandIntensity) : 0f;
        var snow = snowStormController != null ? MathX.Clamp01(snowStormController.Intensity / SnowIntensity) : 0f;
        MistAmount = MathF.Max(sand, snow);
        if (sand <= 0f && snow <= 0f)
        {
            Lighting.FogColor = _fogColor;
            Lighting.FogStart = _fogStart;
            Lighting.FogEnd = _fogEnd;
            return;
        }
        var haze = skybox?.ExposedHorizon ?? Color.White;
        var colour = haze;
        var end = _fogEnd;
        if (snow > 0f)
        {
            colour = Color.Lerp(colour, snowMistColor, snow);
            end = MathX.Lerp(end, snowMistDistance, snow);
        }
        if (sand > 0f)
        {
            colour = Color.Lerp(colour, sandMistColor, sand);
            end = MathX.Lerp(end, sandMistDistance, sand);
        }
        MistColor = colour;
        Lighting.FogEnabled = true;
        Lighting.FogColor = colour;
        Lighting.FogEnd = end;
        Lighting.FogStart = MathF.Min(_fogStart, end * 0.25f);
    }
}
