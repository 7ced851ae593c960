using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Vehicle.Models;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>
/// The see-through car that drives the best run: the body and wheels of the vehicle kind, drawn pale and
/// translucent after the solid world. It has no collider and no rigid body, so nothing can touch it; it is
/// put where its trail says on every frame. The models of each kind it has shown are kept for the drive.
/// </summary>
public sealed class GhostCar : Component
{
    public const string ObjectName = "Ghost Car";

    public static readonly Color Tint = new(0.75f, 0.92f, 1f, 0.36f);

    private static readonly Material GhostMaterial = new(Tint, "Ghost") { Transparent = true, Emission = new Color(0.3f, 0.42f, 0.55f) };

    private readonly Dictionary<string, (Mesh Body, Mesh Wheel, WheelLayout Layout)> _models = new(StringComparer.Ordinal);
    private MeshRenderer? _body;
    private readonly MeshRenderer?[] _wheels = new MeshRenderer?[4];
    private WheelLayout _layout;
    private float _wheelRadius = 0.35f;
    private float _spin;
    private Vector3 _last;
    private bool _haveLast;

    /// <summary>The vehicle kind shown ("" before any).</summary>
    public string Kind { get; private set; } = "";

    public bool IsShown => SceneObject.ActiveSelf;

    public static GhostCar Create()
    {
        var obj = new SceneObject(ObjectName);
        var car = obj.AddComponent<GhostCar>();
        car._body = SceneObject.CreateChild("Body", obj).AddComponent<MeshRenderer>();
        car._body.Materials = [GhostMaterial, GhostMaterial, GhostMaterial];
        for (var i = 0; i < car._wheels.Length; i++)
        {
            var wheel = SceneObject.CreateChild(VehicleLook.WheelPrefix + i, obj).AddComponent<MeshRenderer>();
            wheel.Material = GhostMaterial;
            car._wheels[i] = wheel;
        }
        obj.SetActive(false);
        return car;
    }

    /// <summary>Takes on the look of the vehicle kind named <paramref name="kind"/>; false when no such kind is known.</summary>
    public bool ShowKind(string kind)
    {
        if (kind == Kind) return true;
        if (!_models.TryGetValue(kind, out var model))
        {
            var k = FindKind(kind);
            if (k == null) return false;
            model = (VehicleModelBuilder.BuildBody(k), VehicleModelBuilder.BuildWheel(k), VehicleModelBuilder.Wheels(k));
            model.Body.Name = "Ghost " + kind;
            _models[kind] = model;
        }
        Kind = kind;
        _layout = model.Layout;
        _wheelRadius = MathF.Max(0.1f, model.Layout.Radius);
        if (_body != null) _body.Mesh = model.Body;
        Span<Vector3> centres = [_layout.FrontLeft, _layout.FrontRight, _layout.RearLeft, _layout.RearRight];
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (w == null) continue;
            w.Mesh = model.Wheel;
            w.Transform.LocalPosition = centres[i];
        }
        return true;
    }

    /// <summary>Puts the car at a pose of its trail; the wheels roll with the distance it moved and the front ones steer.</summary>
    public void Place(Vector3 position, Quaternion rotation, float steerDegrees)
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
            _haveLast = false;
        }
        if (_haveLast)
        {
            var moved = Vector3.Dot(position - _last, Vector3.Transform(Vector3.UnitZ, rotation));
            _spin = (_spin + moved / _wheelRadius * MathX.Rad2Deg) % 360f;
        }
        _last = position;
        _haveLast = true;
        Transform.SetPositionAndRotation(position, rotation);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin * MathX.Deg2Rad);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * MathX.Deg2Rad) * spin;
        for (var i = 0; i < _wheels.Length; i++)
            if (_wheels[i] is { } w) w.Transform.LocalRotation = i < 2 ? steer : spin;
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
        _haveLast = false;
    }

    /// <summary>The world moved back under the car: so does the point its wheels roll from.</summary>
    public void OriginShifted(Vector3 delta) => _last -= delta;

    private static VehicleKind? FindKind(string name)
    {
        var kinds = VehicleKinds.Shipped;
        foreach (var k in kinds.Player)
            if (k != null && k.Name == name) return k;
        foreach (var k in kinds.Traffic)
            if (k != null && k.Name == name) return k;
        return null;
    }
}
