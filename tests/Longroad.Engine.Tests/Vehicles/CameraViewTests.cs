using System.Numerics;
using Longroad.Engine.Characters;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

/// <summary>The follow cameras keep their target in sight: they pull in at solid things and see through marked ones.</summary>
public sealed class CameraViewTests : EngineTestBase
{
    public CameraViewTests()
    {
        Host.FrameSeconds = Time.FixedDeltaTime;
        PhysicsTestScene.StaticBox("Road", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
    }

    /// <summary>A gate-like object with a renderer of its own tint (and no collider) standing at <paramref name="at"/>.</summary>
    private static (CameraOccluder Occluder, MeshRenderer Renderer) SeeThroughBlock(Vector3 at, Vector3 size, Color? tint = null)
    {
        var obj = new SceneObject("Gate");
        obj.Transform.Position = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size, Color.White);
        r.Tint = tint;
        return (obj.AddComponent<CameraOccluder>(), r);
    }

    [Fact]
    public void TheChaseCameraPullsInFrontOfAWallBehindTheCar()
    {
        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, 0f), player: true);
        var rig = new SceneObject("Camera").AddComponent<VehicleCamera>();
        VehicleManager.ActivePlayerCamera = rig;
        rig.TPDistance = 10f;
        // A wall across the road four metres behind the car.
        PhysicsTestScene.StaticBox("Wall", new Vector3(0f, 3f, -4f), new Vector3(20f, 6f, 0.5f));
        Host.Step(2);
        Assert.True(rig.Transform.Position.Z > -4f, $"the camera is behind the wall at z {rig.Transform.Position.Z}");
        Assert.True(Vector3.Distance(rig.Transform.Position, car.Transform.Position) >= VehicleCamera.MinPulledDistance - 0.01f);
    }

    [Fact]
    public void AMarkedObjectBetweenCameraAndCarFadesAndComesBackWithItsOwnTint()
    {
        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, 0f), player: true);
        var rig = new SceneObject("Camera").AddComponent<VehicleCamera>();
        VehicleManager.ActivePlayerCamera = rig;
        rig.TPDistance = 10f;
        var paint = new Color(0.8f, 0.2f, 0.1f, 1f);
        // A beam across the line of sight, five metres behind the car, as a gate's crossbar after a respawn.
        var (gate, renderer) = SeeThroughBlock(new Vector3(0f, 2.6f, -5f), new Vector3(12f, 1f, 1f), paint);
        var (aside, asideRenderer) = SeeThroughBlock(new Vector3(30f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Host.StepSeconds(0.5f);
        Assert.True(gate.IsBlocking);
        Assert.Equal(CameraOccluder.FadedAlpha, gate.Alpha, 3);
        Assert.Equal(CameraOccluder.FadedAlpha, renderer.Tint!.Value.A, 3);
        Assert.Equal(paint.R, renderer.Tint.Value.R, 3);
        Assert.False(aside.IsBlocking);
        Assert.Null(asideRenderer.Tint);

        gate.Transform.Position = new Vector3(0f, 2.6f, 30f);
        Host.StepSeconds(0.5f);
        Assert.False(gate.IsBlocking);
        Assert.Equal(1f, gate.Alpha);
        Assert.Equal(paint, renderer.Tint);
    }

    [Fact]
    public void TheOrbitCameraSeesThroughTheCarItStandsBehind()
    {
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(0f, 0f, 0f);
        var cam = new SceneObject("OrbitCam").AddComponent<OrbitCamera>();
        cam.Target = walker.Transform;
        cam.Distance = 6f;
        cam.Pitch = 10f;
        // A parked car, marked but without a collider here, right behind the figure.
        var (car, _) = SeeThroughBlock(new Vector3(0f, 0.8f, -3f), new Vector3(2f, 1.6f, 4.4f));
        Host.StepSeconds(0.5f);
        Assert.True(car.IsBlocking);
        Assert.True(car.Alpha < 1f);
        Assert.True(CameraOccluder.SegmentHitsBox(new Vector3(0f, 1f, -10f), new Vector3(0f, 1f, 10f), new Vector3(-1f), new Vector3(1f)));
        Assert.False(CameraOccluder.SegmentHitsBox(new Vector3(0f, 5f, -10f), new Vector3(0f, 5f, 10f), new Vector3(-1f), new Vector3(1f)));
    }
}
