/*
 * Checks how weather changes reach the shared Lighting values and the rain, snow and sand effects,
 * and how the time of day drives the sun, the sky and the headlights. Most weather tests get a
 * sunny manager from Weather(), ask for a change directly or through a gate or the garage, and
 * step the host to watch the result. Rain fades over game time while snow and sand switch at once,
 * so tests of the fade set the frame length to 0.1 s and count frames. The day tests set
 * currentTimeOfDay, a share of the day from 0 to 1, and then step.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.Tests.Core;
using Longroad.Game.Track;
using Longroad.Game.World.Weather;

namespace Longroad.Game.Tests.Actors;

/// <summary>The weather manager's changes and fades, the gates that ask for them, the storms' placement and the day.</summary>
public sealed class WeatherTests : Drive.DriveTestBase
{
    private static readonly Color Rainy = new(104f / 255f, 104f / 255f, 104f / 255f);

    /// <summary>A manager with its three effects, started and left sunny.</summary>
    private WeatherManager Weather()
    {
        // The object stays inactive while the three effects are attached, so the manager has all
        // its references when it starts. The two calls after the first step clear whatever weather
        // starting it brought.
        var obj = new SceneObject("WeatherManager");
        obj.SetActive(false);
        var m = obj.AddComponent<WeatherManager>();
        m.rainController = SceneObject.CreateChild("Rain", obj).AddComponent<RainEffect>();
        m.snowStormController = SceneObject.CreateChild("Snow", obj).AddComponent<SnowStorm>();
        m.sandStormController = SceneObject.CreateChild("Sand", obj).AddComponent<SandStorm>();
        obj.SetActive(true);
        Host.Step();
        m.DisableWeather();
        m.TurnOffEffect();
        return m;
    }

    private static void AssertLight(Color expected, float exposure, float rain, WeatherManager m)
    {
        // Red stands for the whole colour, because white and the rain grey both have equal
        // channels.
        Assert.Equal(expected.R, Lighting.AmbientColor.R, 2);
        Assert.Equal(exposure, Lighting.Sky.Exposure, 2);
        Assert.Equal(rain, m.rainController!.Intensity, 2);
    }

    [Fact]
    public void RainFadesInOverThreeSecondsOnTheGameClock()
    {
        Host.FrameSeconds = 0.1f;
        var m = Weather();
        AssertLight(Color.White, 1f, 0f, m);
        m.ChangeWeather(WeatherType.Rainy);
        Assert.Equal(WeatherType.Rainy, m.currentWeather);
        // Fifteen frames are 1.5 s, half the fade: exposure is halfway from 1 to 0.5, rain halfway
        // from 0 to 0.5, and ambient red about 0.70, between 1 and 0.41.
        Host.Step(15);
        AssertLight(Color.Lerp(Color.White, Rainy, 0.5f), 0.75f, 0.25f, m);

        // Frozen time (a paused game) holds the fade where it is.
        Time.TimeScale = 0f;
        // Thirty frames would be enough to finish the fade if it ran on real time.
        Host.Step(30);
        AssertLight(Color.Lerp(Color.White, Rainy, 0.5f), 0.75f, 0.25f, m);
        Time.TimeScale = 1f;

        Host.Step(15);
        AssertLight(Rainy, 0.5f, 0.5f, m);
        Host.Step(2);
        Assert.False(m.IsFading);
        AssertLight(Rainy, 0.5f, 0.5f, m);
        // Asking again for the weather in force changes nothing.
        m.ChangeWeather(WeatherType.Rainy);
        Assert.False(m.IsFading);
    }

    [Fact]
    public void SnowComesAtOnceWhileTheRainFadesOutAndSandCanBlowWithSnow()
    {
        Host.FrameSeconds = 0.1f;
        var m = Weather();
        m.ChangeWeather(WeatherType.Rainy);
        Host.Step(35);
        m.ChangeWeather(WeatherType.Snowing);
        Assert.Equal(WeatherType.Snowing, m.currentWeather);
        Assert.Equal(WeatherManager.SnowIntensity, m.snowStormController!.Intensity);
        Host.Step(15);
        AssertLight(Color.Lerp(Rainy, Color.White, 0.5f), 0.75f, 0.25f, m);
        Host.Step(15);
        AssertLight(Color.White, 1f, 0f, m);
        Assert.Equal(WeatherManager.SnowIntensity, m.snowStormController.Intensity);

        m.ChangeWeather(WeatherType.SandStorm);
        Assert.Equal(0f, m.snowStormController.Intensity);
        Assert.Equal(WeatherManager.SandIntensity, m.sandStormController!.Intensity);
        // Called directly, SnowStorm adds snow at 0.5 and leaves the sand blowing, whereas
        // ChangeWeather replaced one storm by the other. The current weather then reads Sunny, not
        // Snowing.
        m.SnowStorm();
        Assert.Equal(0.5f, m.snowStormController.Intensity);
        Assert.Equal(WeatherManager.SandIntensity, m.sandStormController.Intensity);
        Assert.Equal(WeatherType.Sunny, m.currentWeather);
        // Either storm thickens the haze in its colour.
        Host.Step();
        Assert.Equal(1f, m.MistAmount);
        Assert.NotNull(Lighting.FogColor);
        m.TurnOffEffect();
        Host.Step();
        Assert.Equal(0f, m.MistAmount);
        Assert.Null(Lighting.FogColor);
    }

    [Fact]
    public void ARandomDrawGivesRainOneTimeInFiveAndOtherwiseClearSkies()
    {
        GameRandom.SetSeed(1234);
        var m = Weather();
        var rain = 0;
        var sandLeft = 0;
        const int draws = 1000;
        for (var i = 0; i < draws; i++)
        {
            m.DisableWeather();
            m.TurnOffEffect();
            m.isUsingSandStorm = i % 2 == 0;
            // Snow is put on before each draw, so the zero checked below shows that the draw
            // itself stopped it.
            m.snowStormController!.Intensity = 0.8f;
            m.ChangeWeatherRandom();
            Assert.Contains(m.currentWeather, new[] { WeatherType.Sunny, WeatherType.Rainy });
            Assert.Equal(0f, m.snowStormController.Intensity);
            if (m.currentWeather == WeatherType.Rainy) rain++;
            var sand = m.sandStormController!.Intensity;
            // With the sand storm in use it blows on over a sunny road; rain stops it.
            if (!m.isUsingSandStorm) Assert.Equal(0f, sand);
            else Assert.Equal(m.currentWeather == WeatherType.Sunny ? WeatherManager.SandIntensity : 0f, sand);
            if (sand > 0f) sandLeft++;
        }
        // One in five of 1000 draws is 200, give or take 60. Sand is in use for 500 draws and
        // survives the four in five that stay sunny: 400, give or take 50.
        Assert.InRange(rain, draws / 5 - 60, draws / 5 + 60);
        Assert.InRange(sandLeft, draws / 2 * 4 / 5 - 50, draws / 2 * 4 / 5 + 50);
    }

    /// <summary>
    /// The gate stands at checkpoint 12. A gate with a fixed weather acts whether the saved
    /// progress is 0 or 20; None marks the random gate, which at 20 is already behind the player
    /// and does nothing.
    /// </summary>
    [Theory]
    [InlineData(WeatherType.Rainy, 0, true, WeatherType.Rainy)]
    [InlineData(WeatherType.Snowing, 20, false, WeatherType.Snowing)]
    [InlineData(WeatherType.SandStorm, 0, true, WeatherType.SandStorm)]
    [InlineData(WeatherType.None, 20, true, WeatherType.SandStorm)]
    public void StationGatesSetTheirWeatherAndARandomGateBehindTheProgressDoesNothing(WeatherType gateWeather, int saved, bool sandStorm, WeatherType expected)
    {
        var m = Weather();
        m.ChangeWeather(WeatherType.SandStorm);
        // The switch starts opposite to the gate's, so a gate that acts must flip it. In the
        // SandStorm row this is the only visible effect, as the weather is the same before and
        // after.
        m.isUsingSandStorm = !sandStorm;
        ExtraDataManager.Instance.SetCheckpoint(saved);
        var gate = new SceneObject("Gate").AddComponent<ChangeStationGate>();
        gate.checkpointIndex = 12;
        gate.weatherType = gateWeather;
        gate.isUsingSandStorm = sandStorm;
        gate.BodyEntered("AutoCar");
        Assert.Equal(WeatherType.SandStorm, m.currentWeather);
        gate.BodyEntered(TrackTags.Player);
        Assert.Equal(expected, m.currentWeather);
        // Behind the saved progress a random gate leaves even the sand-storm switch alone.
        Assert.Equal(gateWeather == WeatherType.None ? !sandStorm : sandStorm, m.isUsingSandStorm);
    }

    [Fact]
    public void StormsSitInFrontOfTheCameraTurnedToItsHeading()
    {
        var m = Weather();
        var storm = (SnowStorm)m.snowStormController!;
        var particles = SceneObject.CreateChild("Falling", storm.SceneObject).AddComponent<ParticleEmitter>();
        storm.fallingParticles = particles;
        var camObj = new SceneObject("Camera");
        camObj.Transform.SetPositionAndRotation(new Vector3(10f, 2f, 5f), MathX.Euler(0f, 30f, 0f));
        var camera = camObj.AddComponent<Camera>();
        m.SetRainCameraRender(camera);
        Assert.Same(camera, m.rainController!.Camera);
        Host.Step(2);
        // The camera's heading of 30 degrees plus 180 gives 210, which turns the offset's -7 into
        // 7 m ahead. The roll of 90 lays the offset's 3 m sideways, so the storm is level with the
        // camera.
        var rotation = MathX.Euler(0f, 210f, 90f);
        var expected = camObj.Transform.Position + Vector3.Transform(new Vector3(0f, 3f, -7f), rotation);
        Assert.True(Vector3.Distance(expected, particles.Transform.Position) < 1e-3f, $"storm at {particles.Transform.Position}, expected {expected}");
        // Seven metres ahead of the camera along its view.
        var ahead = Vector3.Dot(particles.Transform.Position - camObj.Transform.Position, camObj.Transform.Forward);
        Assert.Equal(7f, ahead, 3);
        Assert.True(MathX.Angle(rotation, particles.Transform.Rotation) < 0.1f);

        // Without a camera the storm stays where it is.
        m.SetRainCameraRender(null);
        // A storm still following the camera would now jump 50 m.
        camObj.Transform.Position += new Vector3(50f, 0f, 0f);
        var before = particles.Transform.Position;
        Host.Step();
        Assert.Equal(before, particles.Transform.Position);
    }

    [Fact]
    public void TheGarageClearsTheWeatherAndClosingItLetsTheSkyTurnAgain()
    {
        var m = Weather();
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        Host.FrameSeconds = 0.1f;
        m.ChangeWeather(WeatherType.Rainy);
        Host.Step(40);
        game.DisplayCarGargage();
        Assert.Equal(WeatherType.Sunny, m.currentWeather);
        Assert.False(m.isUsingWeather);
        // No frame has run since the garage opened, so the light must jump to clear values without
        // a fade.
        AssertLight(Color.White, 1f, 0f, m);
        var rotation = Lighting.Sky.Rotation;
        Host.Step(10);
        Assert.Equal(rotation, Lighting.Sky.Rotation);
        game.HideCarGargage();
        Assert.True(m.isUsingWeather);
        Host.Step(10);
        Assert.NotEqual(rotation, Lighting.Sky.Rotation);
    }

    /// <summary>
    /// Sunrise runs from 0.23 to 0.25 and sunset from 0.73 to 0.75. At 0.24 the share is 0.01 /
    /// 0.02 = 0.5; both outer ends already give 0, and noon gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.24f, 0.5f)]
    [InlineData(0.74f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 0f)]
    [InlineData(0.23f, 0f)]
    [InlineData(0.75f, 0f)]
    public void TheSunRisesAndSetsInTwoPercentOfTheDay(float t, float share) =>
        Assert.Equal(share, DayAndNightController.IntensityMultiplier(t), 3);

    [Fact]
    public void AtNightThePlayersVehicleHasItsHeadlightsOnAndTheSkyGoesDark()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        WeatherBuilder.Build(sun, null, 0.9f);
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0f, 0.6f, 0f));
        // Read before the first frame darkens the sky, this is the daytime colour that must come
        // back at noon.
        var dayTop = Lighting.Sky.TopColor;
        Host.Step(2);
        var cycle = Objects.FindFirst<DayAndNightController>()!;
        var night = Objects.FindFirst<NightLights>()!;
        Assert.True(night.IsNight);
        Assert.True(car.Headlights);
        Assert.True(Lighting.Sky.TopColor.B < dayTop.B * 0.5f);
        Assert.True(night.headlightBeam!.ActiveSelf);
        // The HUD's lamp reads the vehicle's headlights.
        var readings = new SceneObject("Readings").AddComponent<Vehicle.Hud.DashboardInputs>();
        Host.Step();
        Assert.True(readings.Headlights);

        cycle.currentTimeOfDay = 0.5f;
        Host.Step(2);
        Assert.False(night.IsNight);
        Assert.False(car.Headlights);
        Assert.False(night.headlightBeam.ActiveSelf);
        Assert.Equal(dayTop.B, Lighting.Sky.TopColor.B, 3);
    }

    [Fact]
    public void TheDayTurnsTheSunAndWrapsToMidnight()
    {
        Host.FrameSeconds = 0.1f;
        var sunObj = new SceneObject("Sun");
        var sun = sunObj.AddComponent<Light>();
        // Set before the first step, because the controller takes this value as its full strength
        // and scales it by the time of day.
        sun.Intensity = 2f;
        var cycle = new SceneObject("Day").AddComponent<DayAndNightController>();
        cycle.sun_ = sun;
        cycle.currentTimeOfDay = 0.5f;
        Host.Step();
        Assert.Equal(2f, cycle.sunInitialIntensity);
        Assert.Equal(2f, sun.Intensity, 3);
        // Noon: straight down.
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Transform.Forward) < 1e-3f, $"sun points {sun.Transform.Forward}");
        // One 0.1 s frame must carry the day from here past its end, an advance of at least
        // 0.0005. The time then restarts at exactly 0 and any excess is dropped.
        cycle.currentTimeOfDay = 0.9995f;
        Host.Step();
        Assert.Equal(0f, sun.Intensity);
        Assert.Equal(0f, cycle.currentTimeOfDay);
    }
}
