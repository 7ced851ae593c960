using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.Vehicle.Safety;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Vehicle.Models;

/// <summary>
/// Registers the vehicle templates the catalogues name: "Vehicles/&lt;CarType&gt;" for the player's vehicles and
/// "Pool/&lt;PoolType&gt;" for the traffic kinds. Each is built on first load from its kind's look and handling.
/// </summary>
public static class VehicleTemplates
{
    public const string PlayerFolder = "Vehicles";
    public const string TrafficFolder = SimplePool.ResourceFolder;

    /// <summary>The tag road triggers and hazards know traffic by.</summary>
    public const string TrafficTag = "AutoCar";

    /// <summary>Metres of suspension travel; monster trucks get more.</summary>
    private const float Travel = 0.3f, MonsterTravel = 0.45f;

    public static string PathOf(CarType type) => PlayerFolder + "/" + type;

    public static string PathOf(PoolType type) => TrafficFolder + "/" + type;

    public static void RegisterAll(VehicleKinds kinds)
    {
        for (var i = 0; i < kinds.Player.Length; i++)
        {
            var kind = kinds.Player[i];
            Templates.Register(PathOf((CarType)i), () => BuildPlayer(kind));
        }
        for (var i = 0; i < kinds.Traffic.Length; i++)
        {
            var kind = kinds.Traffic[i];
            var type = (PoolType)i;
            Templates.Register(PathOf(type), () => BuildTraffic(kind, type));
        }
    }

    public static SceneObject BuildPlayer(VehicleKind kind)
    {
        var obj = BuildVehicle(kind);
        var controller = obj.GetComponent<VehicleController>()!;
        controller.canControl = false;
        controller.externalController = false;
        World.Hazards.MountainTrap.Equip(obj, controller);
        return obj;
    }

    public static SceneObject BuildTraffic(VehicleKind kind, PoolType type)
    {
        var obj = BuildVehicle(kind);
        obj.Tag = TrafficTag;
        var controller = obj.GetComponent<VehicleController>()!;
        controller.canControl = false;
        controller.externalController = true;
        var ai = obj.AddComponent<AICar>();
        ai.poolType = type;
        ai.carController = controller;
        var safety = obj.GetComponent<VehicleSafety>()!;
        safety.aiCarComponent = ai;
        ai.safety = safety;
        return obj;
    }

    /// <summary>The engine's tuning for a kind, with the body box and wheel mounts taken from its model.</summary>
    public static VehicleTuning TuningOf(VehicleKind kind)
    {
        var wheels = VehicleModelBuilder.Wheels(kind);
        var clearance = VehicleModelBuilder.Clearance(kind);
        var travel = kind.Style == VehicleStyle.Monster ? MonsterTravel : Travel;
        // Springs sized so the vehicle settles about a third into its travel.
        var spring = kind.Mass * 9.81f / 4f / (travel * 0.35f);
        var damper = 2f * MathF.Sqrt(spring * kind.Mass / 4f) * 0.35f;
        var rest = travel * 0.35f;
        var lift = new Vector3(0, travel - rest, 0);
        var t = new VehicleTuning
        {
            Name = kind.Name,
            Mass = kind.Mass,
            BodySize = new Vector3(kind.Width, kind.Height - clearance, kind.Length),
            BodyCenter = new Vector3(0, (clearance + kind.Height) * 0.5f, 0),
            CenterOfMass = new Vector3(0, clearance + 0.15f, 0),
            WheelRadius = kind.WheelRadius,
            WheelPositions = [wheels.FrontLeft + lift, wheels.FrontRight + lift, wheels.RearLeft + lift, wheels.RearRight + lift],
            SuspensionTravel = travel,
            SpringStrength = spring,
            DamperStrength = damper,
            MaxTorque = kind.EngineTorque,
            TopSpeed = kind.MaxSpeedKmh,
            BrakeTorque = kind.BrakeTorque,
            MaxSteerAngle = kind.MaxSteerAngle,
            AntiRoll = spring * 0.5f,
        };
        return t;
    }

    /// <summary>
    /// Crashes dent the body mesh; the rigid body keeps its tuned collision box, which a dent would hardly
    /// change (it pushes the panels inside the box), so the deformer has no collision mesh to re-bake.
    /// Past the damage threshold black smoke rises from under the bonnet.
    /// </summary>
    private static void AddDeformation(SceneObject obj, MeshRenderer body, VehicleKind kind)
    {
        var deformer = obj.AddComponent<MeshDeformer>();
        deformer.meshToDeform = body;
        deformer.useCollisions = false;

        var smokeObj = SceneObject.CreateChild("BlackSmoke", obj);
        smokeObj.Transform.LocalPosition = new Vector3(0f, kind.Height * 0.75f, kind.Length * 0.3f);
        var smoke = smokeObj.AddComponent<ParticleEmitter>();
        smoke.PlayOnEnable = false;
        smoke.Looping = true;
        smoke.Rate = 14f;
        smoke.Lifetime = 1.8f;
        smoke.Speed = 2.2f;
        smoke.SpreadAngle = 18f;
        smoke.ShapeSize = new Vector3(kind.Width * 0.4f, 0.1f, 0.4f);
        smoke.Drag = 0.6f;
        smoke.StartSize = 0.45f;
        smoke.EndSize = 1.9f;
        smoke.StartColor = new Color(0.12f, 0.12f, 0.13f, 0.85f);
        smoke.EndColor = new Color(0.3f, 0.3f, 0.32f, 0f);
        smoke.MaxParticles = 64;
        smoke.Texture = Texture.SoftDisc();
        deformer.blackSmoke = smoke;
    }

    private static SceneObject BuildVehicle(VehicleKind kind)
    {
        var obj = VehicleFactory.CreateTemplate(TuningOf(kind), kind.Name, WorldLayers.Obstacles);
        obj.AddComponent<VehicleSafety>().controller = obj.GetComponent<VehicleController>();
        // A follow camera sees through a vehicle that comes between it and the figure or car it follows.
        obj.AddComponent<CameraOccluder>();

        var body = SceneObject.CreateChild("Body", obj);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = VehicleModelBuilder.BuildBody(kind);
        renderer.Materials = [VehicleModelBuilder.Paint, VehicleModelBuilder.Glass, VehicleModelBuilder.Lights];

        var wheelMesh = VehicleModelBuilder.BuildWheel(kind);
        var layout = VehicleModelBuilder.Wheels(kind);
        Span<Vector3> centres = [layout.FrontLeft, layout.FrontRight, layout.RearLeft, layout.RearRight];
        for (var i = 0; i < centres.Length; i++)
        {
            var wheel = SceneObject.CreateChild(VehicleLook.WheelPrefix + i, obj);
            wheel.Transform.LocalPosition = centres[i];
            var wr = wheel.AddComponent<MeshRenderer>();
            wr.Mesh = wheelMesh;
            wr.Material = VehicleModelBuilder.WheelPaint;
        }
        obj.AddComponent<VehicleLook>();
        AddDeformation(obj, renderer, kind);
        return obj;
    }
}
