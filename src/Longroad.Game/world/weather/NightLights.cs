using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.World.Weather;

/// <summary>
/// What the dark brings besides a setting sun: a night-blue sky, dimmer ambient light, glowing lamps on
/// every vehicle, and the headlights of the player's vehicle on (its lamp on the HUD lit, a pool of light
/// on the road ahead).
/// </summary>
public sealed class NightLights : Component
{
    public DayAndNightController? dayAndNight;

    /// <summary>The vehicles' shared lamp material, brightened at night.</summary>
    public Material? lampMaterial;

    /// <summary>The pool of light carried in front of the player's vehicle at night.</summary>
    public SceneObject? headlightBeam;

    /// <summary>Layers the headlights' pool of light lies on (the road and the ground).</summary>
    public int GroundMask = PhysicsWorld.AllLayers;

    /// <summary>Below this share of daylight the headlights are on.</summary>
    public float headlightsBelow = 0.5f;

    public Color nightTop = new(0.03f, 0.05f, 0.16f);
    public Color nightHorizon = new(0.12f, 0.15f, 0.3f);
    public Color nightGround = new(0.06f, 0.07f, 0.1f);
    /// <summary>Ambient light at night against the day's: a little more, standing in for the moon when the sun is gone.</summary>
    public float nightAmbientShare = 1.25f;

    private Color _dayTop, _dayHorizon, _dayGround, _dayLamp;
    private float _dayAmbient;
    private bool _known;
    private VehicleController? _lit;

    /// <summary>True while the headlights are on.</summary>
    public bool IsNight { get; private set; }

    protected override void Start() => Remember();

    protected override void OnLateFrame()
    {
        if (dayAndNight == null) return;
        if (!_known) Remember();
        var day = dayAndNight.Daylight;
        var sky = Lighting.Sky;
        var weather = WeatherManager.Find();
        sky.TopColor = Color.Lerp(nightTop, _dayTop, day);
        sky.HorizonColor = Color.Lerp(nightHorizon, _dayHorizon, day);
        // A storm's haze covers the sky too, darker by night.
        if (weather != null && weather.MistAmount > 0f)
        {
            var mist = Color.Lerp(nightHorizon, weather.MistColor, day);
            sky.TopColor = Color.Lerp(sky.TopColor, mist, weather.MistAmount * 0.75f);
            sky.HorizonColor = Color.Lerp(sky.HorizonColor, mist, weather.MistAmount * 0.95f);
        }
        sky.GroundColor = Color.Lerp(nightGround, _dayGround, day);
        sky.Clouds = day > 0.2f && (weather == null || weather.MistAmount < 0.5f);
        Lighting.AmbientIntensity = _dayAmbient * MathX.Lerp(nightAmbientShare, 1f, day);
        IsNight = day < headlightsBelow;
        if (lampMaterial != null) lampMaterial.Emission = IsNight ? Color.White : _dayLamp;
        Headlights(IsNight ? VehicleManager.ActivePlayerVehicle : null);
    }

    protected override void OnDestroyed()
    {
        if (!_known) return;
        var sky = Lighting.Sky;
        sky.TopColor = _dayTop;
        sky.HorizonColor = _dayHorizon;
        sky.GroundColor = _dayGround;
        sky.Clouds = true;
        Lighting.AmbientIntensity = _dayAmbient;
        if (lampMaterial != null) lampMaterial.Emission = _dayLamp;
    }

    private void Headlights(VehicleController? vehicle)
    {
        if (!Exists(vehicle)) vehicle = null;
        if (_lit != vehicle && _lit != null && Exists(_lit)) _lit.Headlights = false;
        _lit = vehicle;
        if (vehicle != null) vehicle.Headlights = true;
        if (headlightBeam == null) return;
        if (vehicle == null)
        {
            if (headlightBeam.ActiveSelf) headlightBeam.SetActive(false);
            return;
        }
        var t = vehicle.Transform;
        var forward = t.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        // Laid on the road just ahead of the nose (one ray down finds it), along the vehicle's heading.
        var at = t.Position + forward * (vehicle.Tuning.BodySize.Z * 0.5f + 0.3f);
        var y = PhysicsWorld.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 6f, GroundMask) ? hit.Point.Y + 0.04f : t.Position.Y;
        headlightBeam.Transform.SetPositionAndRotation(new Vector3(at.X, y, at.Z), MathX.LookRotation(forward, Vector3.UnitY));
        if (!headlightBeam.ActiveSelf) headlightBeam.SetActive(true);
    }

    private void Remember()
    {
        var sky = Lighting.Sky;
        _dayTop = sky.TopColor;
        _dayHorizon = sky.HorizonColor;
        _dayGround = sky.GroundColor;
        _dayAmbient = Lighting.AmbientIntensity;
        _dayLamp = lampMaterial?.Emission ?? Color.Black;
        _known = true;
    }
}
