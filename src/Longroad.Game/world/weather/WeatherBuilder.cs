/*
 * Assembles two object trees in code and wires their references. The first holds the weather
 * manager and its three effects, each with an emitter on a child object and a looping sound; the
 * manager then drives them through their intensity alone. The second holds the day cycle and the
 * night lights, which read its daylight share and move the headlight beam built here. The effects
 * have no camera yet, so they follow one only after SetRainCameraRender is called on the returned
 * manager.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.World.Weather;

/// <summary>
/// Builds the driving scene's weather: the manager with rain, snow and sand effects (particle budgets
/// fixed here), and the day-and-night cycle with its night lights.
/// </summary>
public static class WeatherBuilder
{
    /// <summary>Particle caps: what each weather may cost at most.</summary>
    public const int RainParticles = 900;
    /// <summary>
    /// At the gate's intensity of 0.8 snow emits 450 × 0.8 = 360 flakes a second living about 3 s,
    /// some 1080 at once, so this cap is what limits a full snowfall.
    /// </summary>
    public const int SnowParticles = 1000;
    /// <summary>
    /// At intensity 0.1 sand emits 320 grains a second living about 1.1 s, some 350 at once, so the
    /// cap binds here too.
    /// </summary>
    public const int SandParticles = 300;

    /// <summary>
    /// Only the manager is returned; the day cycle stays reachable through its scene object. The
    /// start time is a share of the day from 0 to 1, with 0.5 as noon. Without a sun the cycle
    /// still computes daylight, so the night lights keep working.
    /// </summary>
    public static WeatherManager Build(Light? sun, Material? lampMaterial, float startTimeOfDay)
    {
        var obj = new SceneObject("WeatherManager");
        // Inactive while being wired, so the tree comes alive with its effects assigned; the
        // manager's Start already sets their intensities.
        obj.SetActive(false);
        var manager = obj.AddComponent<WeatherManager>();
        manager.rainController = Rain(obj);
        manager.snowStormController = Snow(obj);
        manager.sandStormController = Sand(obj);
        obj.SetActive(true);

        var cycle = new SceneObject("DayAndNight");
        var day = cycle.AddComponent<DayAndNightController>();
        day.sun_ = sun;
        day.currentTimeOfDay = startTimeOfDay;
        var night = cycle.AddComponent<NightLights>();
        night.dayAndNight = day;
        night.lampMaterial = lampMaterial;
        night.headlightBeam = HeadlightBeam();
        return manager;
    }

    private static RainEffect Rain(SceneObject parent)
    {
        var obj = SceneObject.CreateChild("Rain", parent);
        var rain = obj.AddComponent<RainEffect>();
        var emitter = Emitter(obj, RainParticles);
        emitter.ShapeSize = new Vector3(34f, 1f, 34f);
        emitter.Direction = -Vector3.UnitY;
        emitter.SpreadAngle = 4f;
        emitter.Speed = 18f;
        emitter.SpeedRandomness = 0.15f;
        // At speed 18 a drop falls about 16 m in its life: from the default 9 m above the camera
        // to some 7 m below it.
        emitter.Lifetime = 0.9f;
        emitter.Stretch = true;
        emitter.StretchFactor = 0.035f;
        emitter.StartSize = emitter.EndSize = 0.05f;
        emitter.StartColor = new Color(0.75f, 0.8f, 0.9f, 0.55f);
        emitter.EndColor = new Color(0.75f, 0.8f, 0.9f, 0.45f);
        rain.fallingParticles = emitter;
        // Full rain runs at intensity 0.5, so about 900 drops a second and a volume of 0.8.
        rain.ratePerIntensity = 1800f;
        rain.volumePerIntensity = 1.6f;
        rain.sound = Loop(obj, SoundLibrary.RainLoop);
        return rain;
    }

    private static SnowStorm Snow(SceneObject parent)
    {
        var obj = SceneObject.CreateChild("SnowStorm", parent);
        var snow = obj.AddComponent<SnowStorm>();
        var emitter = Emitter(obj, SnowParticles);
        // The storm lies on its side (see the placement): its own −X is down, Y across, Z along the view.
        emitter.ShapeSize = new Vector3(14f, 32f, 32f);
        // With the 90° roll from PlaceStorm, −X points down, so the 14 m side of the box is its
        // height.
        emitter.Direction = -Vector3.UnitX;
        emitter.SpreadAngle = 25f;
        emitter.Speed = 1.8f;
        emitter.SpeedRandomness = 0.4f;
        emitter.Lifetime = 3f;
        emitter.StartSize = 0.16f;
        emitter.EndSize = 0.12f;
        emitter.StartColor = new Color(1f, 1f, 1f, 0.95f);
        // Alpha reaches zero at the end of life, so flakes fade out instead of vanishing.
        emitter.EndColor = new Color(1f, 1f, 1f, 0f);
        snow.fallingParticles = emitter;
        snow.ratePerIntensity = 450f;
        snow.volumePerIntensity = 0.6f;
        snow.sound = Loop(obj, SoundLibrary.WindLoop);
        return snow;
    }

    private static SandStorm Sand(SceneObject parent)
    {
        var obj = SceneObject.CreateChild("SandStorm", parent);
        var sand = obj.AddComponent<SandStorm>();
        var emitter = Emitter(obj, SandParticles);
        // Blown across the view: the storm's own Y runs across it.
        emitter.ShapeSize = new Vector3(8f, 34f, 30f);
        emitter.Direction = Vector3.UnitY;
        emitter.SpreadAngle = 8f;
        emitter.Speed = 17f;
        emitter.SpeedRandomness = 0.3f;
        emitter.Lifetime = 1.1f;
        emitter.Stretch = true;
        emitter.StretchFactor = 0.035f;
        emitter.StartSize = 0.07f;
        emitter.EndSize = 0.07f;
        emitter.StartColor = new Color(0.88f, 0.72f, 0.48f, 0.75f);
        emitter.EndColor = new Color(0.88f, 0.72f, 0.48f, 0.1f);
        sand.fallingParticles = emitter;
        sand.ratePerIntensity = 3200f;
        // Sand runs at intensity 0.1, hence the large factor: 9 × 0.1 gives a volume of 0.9.
        sand.volumePerIntensity = 9f;
        sand.sound = Loop(obj, SoundLibrary.WindLoop);
        return sand;
    }

    /// <summary>
    /// The emitter gets its own child object because storms move and turn its transform. Without
    /// gravity, direction, spread and speed alone set the path, and intensity 0 keeps it idle until
    /// the manager raises it.
    /// </summary>
    private static ParticleEmitter Emitter(SceneObject parent, int budget)
    {
        var obj = SceneObject.CreateChild("Falling", parent);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = budget;
        emitter.Looping = true;
        emitter.Duration = 10f;
        emitter.GravityScale = 0f;
        emitter.LifetimeRandomness = 0.2f;
        emitter.Intensity = 0f;
        return emitter;
    }

    private static AudioSource Loop(SceneObject owner, string clip)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(clip);
        source.Loop = true;
        // RainEffect starts the loop once its volume is above the threshold; playing on enable
        // would sound it in clear weather.
        source.PlayOnEnable = false;
        return source;
    }

    /// <summary>A soft pool of warm light lying on the road ahead of the vehicle.</summary>
    private static SceneObject HeadlightBeam()
    {
        var obj = new SceneObject("HeadlightBeam");
        var b = new MeshBuilder { Color = Color.White };
        // A wedge widening away from the vehicle's nose, 22 m long.
        var a0 = new Vector3(-1.1f, 0f, 0f);
        // The near edge lies on the origin and the wedge runs along +Z, because NightLights places
        // the origin just ahead of the nose and turns Z to the heading.
        var a1 = new Vector3(1.1f, 0f, 0f);
        var b0 = new Vector3(-5f, 0f, 22f);
        var b1 = new Vector3(5f, 0f, 22f);
        b.AddTriangle(a0, b0, b1);
        b.AddTriangle(a0, b1, a1);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("HeadlightBeam");
        r.Material = new Material(new Color(1f, 0.95f, 0.72f, 0.22f), "HeadlightBeam") { Unlit = true, Transparent = true, DoubleSided = true };
        // Hidden until NightLights finds it dark and a player vehicle active.
        obj.SetActive(false);
        return obj;
    }
}
