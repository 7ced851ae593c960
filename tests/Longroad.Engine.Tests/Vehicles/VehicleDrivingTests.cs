/*
 * Drives simulated vehicles through whole scenarios and checks the resulting motion: shifting up
 * to top speed, two ninety-degree curves, a fall off an edge, reversing and a braking stop. Each
 * test lays its own ground, spawns a car just above it and takes control with Scripted(). From
 * then on the test is the driver: it writes car.inputs, steps Host and reads the car's state back.
 * The curve tests steer by pursuit, aiming at a point a few metres ahead on the road's centre
 * line.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

public sealed class VehicleDrivingTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. With frames as
    /// long as the fixed time step, a loop index times Time.FixedDeltaTime is simulated time.
    /// </summary>
    public VehicleDrivingTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    [Fact]
    public void FullThrottleOnFlatRoadShiftsUpThroughTheGearsToTheTunedTopSpeed()
    {
        // The box reaches from z = -100 to z = 1900 with its top at y = 0, which leaves nearly two
        // kilometres for reaching top speed.
        PhysicsTestScene.StaticBox("Road", new Vector3(0f, -0.5f, 900f), new Vector3(20f, 1f, 2000f));
        var tuning = VehicleTestScene.Sample("TestHatch");
        var car = VehicleTestScene.Spawn(tuning, new Vector3(0f, 0.6f, 0f)).Scripted();
        Host.StepSeconds(1f);
        Assert.True(car.isGrounded);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));

        var gears = new List<int> { car.Gear };
        var maxSpeed = 0f;
        var reached = -1f;
        car.inputs.Throttle = 1f;
        var maxYaw = 0f;
        for (var i = 0; i < 50 * 40; i++)
        {
            // A driver keeps to the lane; without it a tiny heading error adds up over a kilometre.
            var yaw = VehicleTestScene.Yaw(car.Transform);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(yaw));
            // Corrects both sideways offset and heading: at x = 1 with a yaw of 2 degrees it gives
            // -0.05 - 0.2 = -0.25. The clamp keeps a larger error from causing a hard turn at
            // speed.
            car.inputs.Steer = Math.Clamp(-car.Transform.Position.X * 0.05f - yaw * 0.1f, -0.3f, 0.3f);
            Host.Step(1);
            if (car.Gear != gears[^1]) gears.Add(car.Gear);
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
            if (reached < 0f && car.Speed >= tuning.TopSpeed * 0.97f) reached = i * Time.FixedDeltaTime;
            Assert.True(car.EngineRpm <= tuning.MaxRpm * 1.03f, $"rpm {car.EngineRpm}");
        }

        // Gears count from zero, and the list holds only changes. Five ratios give the expected
        // start 0, 1, 2, 3, so no gear may be skipped on the way up; this check does not require
        // the last one.
        Assert.Equal(Enumerable.Range(0, tuning.GearRatios.Length - 1).ToList(), gears.Take(tuning.GearRatios.Length - 1).ToList());
        Assert.True(gears.Count >= 4, $"gears {string.Join(",", gears)}");
        Assert.True(reached > 0f, $"top {maxSpeed:0.0} km/h, wanted {tuning.TopSpeed}");
        Assert.InRange(maxSpeed, tuning.TopSpeed * 0.97f, tuning.TopSpeed * 1.03f);
        Assert.InRange(car.Transform.Position.X, -3f, 3f);
        Assert.True(maxYaw < 5f, $"yaw wandered to {maxYaw}");
        Assert.True(Vector3.Transform(Vector3.UnitY, car.Rigidbody!.Rotation).Y > 0.95f);
    }

    [Fact]
    public void TakesANinetyDegreeCurveOfTheRoadMeshWithoutRollingOver()
    {
        const float radius = 25f;
        const float straight = 60f;
        // The centre line runs along +Z at x = 0 up to z = 60, bends right around (25, 0, 60) and
        // leaves along +X at z = 85.
        PhysicsTestScene.MeshGround(PhysicsTestScene.CurveRoad(straight, radius, 10f));
        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, -10f)).Scripted();
        Host.StepSeconds(0.5f);

        // The Y part of the up vector is the cosine of the tilt, so 0.85 means about 32 degrees.
        // Keeping the minimum also catches a car that tips and then lands back on its wheels.
        var minUp = 1f;
        var maxSpeed = 0f;
        var pivot = new Vector3(radius, 0f, straight);
        for (var i = 0; i < 50 * 30; i++)
        {
            var p = car.Transform.Position;
            // Follow the centre line: aim at a point a few metres ahead on it.
            var target = AheadOnCentreLine(p, pivot, radius, straight, 8f);
            var local = car.Transform.InverseTransformPoint(target);
            // Heading error in the car's own frame, positive to the right. An error of 10 degrees
            // steers 0.4, and 25 degrees or more gives full lock.
            var heading = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
            car.inputs.Steer = Math.Clamp(heading / 25f, -1f, 1f);
            var wanted = 45f;
            car.inputs.Throttle = car.Speed < wanted ? 0.6f : 0f;
            car.inputs.Brake = car.Speed > wanted + 5f ? 0.3f : 0f;
            Host.Step(1);
            minUp = MathF.Min(minUp, Vector3.Transform(Vector3.UnitY, car.Rigidbody!.Rotation).Y);
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
            if (car.Transform.Position.X > radius + 30f) break;
        }

        var end = car.Transform.Position;
        Assert.True(end.X > radius + 25f, $"made it round the curve: {end}");
        Assert.InRange(end.Z, straight + radius - 4f, straight + radius + 4f);
        Assert.InRange(VehicleTestScene.Yaw(car.Transform), 80f, 100f);
        Assert.True(minUp > 0.85f, $"rolled to up.y {minUp}");
        Assert.True(maxSpeed > 38f, $"moderate speed, got {maxSpeed}");
        Assert.True(end.Y > -0.5f);
    }

    private static Vector3 AheadOnCentreLine(Vector3 p, Vector3 pivot, float radius, float straight, float ahead)
    {
        // The first term stops at the end of the straight; the second bends the overshoot onto the
        // arc. From z = 56 with ahead = 8, the 4 m beyond z = 60 become 4 / 25 = 0.16 radians,
        // giving a target of about (0.32, 0, 63.99).
        if (p.Z < straight && p.X < radius * 0.5f) return new Vector3(0f, 0f, MathF.Min(p.Z + ahead, straight + 0.01f)) + (p.Z + ahead > straight ? CurvePoint(pivot, radius, (p.Z + ahead - straight) / radius) - new Vector3(0f, 0f, straight) : Vector3.Zero);
        if (p.X < radius)
        {
            var d = p - pivot;
            // The angle is 0 where the arc begins and pi / 2 where it ends. Anything beyond pi / 2
            // turns back into metres along the exit: 1.4 + 0.32 = 1.72 radians leaves an excess of
            // 0.149, or about 3.7 m past x = 25.
            var a = MathF.Atan2(d.Z, -d.X) + ahead / radius;
            return a >= MathF.PI / 2f ? new Vector3(radius + (a - MathF.PI / 2f) * radius, 0f, straight + radius) : CurvePoint(pivot, radius, a);
        }
        return new Vector3(p.X + ahead, 0f, straight + radius);
    }

    private static Vector3 CurvePoint(Vector3 pivot, float radius, float angle) => pivot + new Vector3(-MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);

    [Fact]
    public void TakesANinetyDegreeCurveOfASplineRoadMeshThroughAMeshCollider()
    {
        var road = new SceneObject("Road");
        var spline = road.AddComponent<Spline>();
        var pts = new List<SplinePoint> { new(new Vector3(0f, 0f, -20f)), new(new Vector3(0f, 0f, 0f)), new(new Vector3(0f, 0f, 30f)) };
        var pivot = new Vector3(30f, 0f, 30f);
        // Adds the arc points from 15 to 75 degrees. Both ends of the arc, (0, 0, 30) and (30, 0,
        // 60), are listed by hand, so the loop leaves them out.
        for (var a = 15; a < 90; a += 15)
            pts.Add(new SplinePoint(pivot + new Vector3(-MathF.Cos(a * MathX.Deg2Rad) * 30f, 0f, MathF.Sin(a * MathX.Deg2Rad) * 30f)));
        pts.Add(new SplinePoint(new Vector3(30f, 0f, 60f)));
        pts.Add(new SplinePoint(new Vector3(60f, 0f, 60f)));
        pts.Add(new SplinePoint(new Vector3(90f, 0f, 60f)));
        spline.SetPoints(pts.ToArray());
        // The order matters: the generator reads the built spline, and the collider takes the mesh
        // the generator has built from it.
        spline.RebuildImmediate();
        var generator = road.AddComponent<RoadMeshGenerator>();
        generator.Width = 10f;
        generator.Spline = spline;
        generator.RebuildImmediate();
        var collider = road.AddComponent<MeshCollider>();
        collider.AutoRebake = true;
        collider.Mesh = generator.ColliderMesh;
        Assert.True(collider.TriangleCount > 100);

        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), spline.EvaluatePosition(0.02) + new Vector3(0f, 0.8f, 0f)).Scripted();
        Host.StepSeconds(0.5f);
        Assert.True(car.isGrounded);
        var minUp = 1f;
        var maxSpeed = 0f;
        // Stops at x = 70, 20 m before the last spline point, so there is still road under the
        // wheels for the grounded check below.
        for (var i = 0; i < 50 * 30 && car.Transform.Position.X < 70f; i++)
        {
            var here = spline.Project(car.Transform.Position);
            var target = spline.EvaluatePosition(spline.Travel(here, 9.0));
            var local = car.Transform.InverseTransformPoint(target);
            car.inputs.Steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg / 25f, -1f, 1f);
            car.inputs.Throttle = car.Speed < 50f ? 0.7f : 0f;
            car.inputs.Brake = car.Speed > 56f ? 0.3f : 0f;
            Host.Step(1);
            minUp = MathF.Min(minUp, Vector3.Transform(Vector3.UnitY, car.Rigidbody!.Rotation).Y);
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
        }
        var end = car.Transform.Position;
        Assert.True(end.X >= 70f, $"made it round: {end}");
        Assert.InRange(end.Z, 56f, 64f);
        Assert.True(car.isGrounded);
        Assert.True(minUp > 0.85f, $"rolled to up.y {minUp}");
        Assert.True(maxSpeed > 45f, $"moderate speed, got {maxSpeed}");
    }

    [Fact]
    public void DrivenOffAnEdgeTheVehicleReportsAFallingVerticalSpeed()
    {
        // The top is at y = 20 and the edge at z = 50, so waiting for z > 55 puts the car beyond
        // the box before the second of falling starts.
        PhysicsTestScene.StaticBox("Cliff", new Vector3(0f, 19.5f, 20f), new Vector3(20f, 1f, 60f));
        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 20.6f, 0f)).Scripted();
        Host.StepSeconds(0.5f);
        car.inputs.Throttle = 1f;
        Assert.True(Host.StepUntil(() => car.Transform.Position.Z > 55f, 50 * 20));
        Host.StepSeconds(1f);
        Assert.False(car.isGrounded);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.True(car.Rigidbody!.Velocity.Y < -5f, $"vy {car.Rigidbody.Velocity.Y}");
    }

    [Fact]
    public void BrakeAtAStandstillEngagesReverseAndThrottleReturnsToDrive()
    {
        PhysicsTestScene.FlatGround();
        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestPickup"), new Vector3(0f, 0.8f, 0f)).Scripted();
        Host.StepSeconds(1f);
        Assert.True(car.IsNeutral);
        // From a standstill the brake input selects reverse, which shows as Direction -1 and a
        // negative ForwardSpeed.
        car.inputs.Brake = 1f;
        Host.StepSeconds(3f);
        Assert.Equal(-1, car.Direction);
        Assert.True(car.ForwardSpeed < -2f, $"reversing at {car.ForwardSpeed}");
        Assert.True(car.Transform.Position.Z < -2f);
        car.inputs.Brake = 0f;
        car.inputs.Throttle = 1f;
        Assert.True(Host.StepUntil(() => car.Direction == 1, 50 * 5));
        Host.StepSeconds(2f);
        Assert.True(car.ForwardSpeed > 2f);
    }

    [Fact]
    public void HandbrakeAndBrakesStopTheVehicle()
    {
        PhysicsTestScene.StaticBox("Road", new Vector3(0f, -0.5f, 200f), new Vector3(20f, 1f, 600f));
        var car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, 0f)).Scripted();
        car.inputs.Throttle = 1f;
        Assert.True(Host.StepUntil(() => car.Speed > 70f, 50 * 20));
        car.inputs.Throttle = 0f;
        car.inputs.Brake = 1f;
        // Waits for a speed below 1 rather than exactly zero, because a brake still held at a
        // standstill goes on to engage reverse.
        var stopped = Host.StepUntil(() => car.Speed < 1f, 50 * 6);
        Assert.True(stopped, $"still at {car.Speed}");
        Assert.InRange(car.Transform.Position.X, -3f, 3f);
    }
}
