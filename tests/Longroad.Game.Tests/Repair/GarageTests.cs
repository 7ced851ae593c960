/*
 * Exercises the garage cycle in which doors close, the vehicle is mended and the doors open again,
 * along with what the repair zone remembers. A test builds a garage, starts the cycle by raising
 * the door event or by moving a rigid body through the entrance, then steps the host clock and
 * reads the door scales, where 1 is open and 100 is closed. CountingBody stands in for a
 * deformable mesh when the timing of the repair matters, and the driving test uses a real vehicle
 * and its MeshDeformer. The door event reaches all enabled garages, so a garage built by a test
 * needs no wiring to it.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.Vehicle.Repair;

namespace Longroad.Game.Tests.Repair;

public sealed class GarageTests : DeformerTestBase
{
    /// <summary>
    /// Builds a garage on a new root object placed at the given position. The offset passed to the
    /// builder is zero, so the root position alone decides where the garage stands, and yaw is in
    /// degrees about the vertical axis.
    /// </summary>
    private static VehicleGarage Garage(Vector3 at, float yaw = 0f)
    {
        var root = new SceneObject("Piece");
        root.Transform.Position = at;
        return GarageBuilder.Build(root, Vector3.Zero, Longroad.Engine.MathX.Euler(0f, yaw, 0f), new Material(Longroad.Engine.Color.White));
    }

    /// <summary>A body the zone can mend, counting its repairs.</summary>
    private sealed class CountingBody : IRepairDeformMesh
    {
        /// <summary>
        /// Holds the unscaled time of each repair, so a test can check both how many there were and
        /// when they happened.
        /// </summary>
        public readonly List<float> RepairedAt = new();

        public void Repair() => RepairedAt.Add(Time.UnscaledTime);
    }

    [Fact]
    public void TheDoorsCloseTheBodyIsMendedASecondLaterAndTheDoorsOpenASecondAfterThat()
    {
        var garage = Garage(Vector3.Zero);
        var body = new CountingBody();
        // The body is handed straight to the zone, so the cycle can be timed without driving
        // anything in.
        garage.repairZone!.repairDeformMesh = body;
        SoundTemplates.Register();
        var sounds = new List<SoundEffect>();
        Action<SoundEffect, Longroad.Engine.Audio.AudioClip> played = (s, _) => sounds.Add(s);
        // SoundManager.Played is static, so the handler has to come off in the finally block even
        // when an assertion throws; otherwise it would go on collecting sounds during later tests.
        SoundManager.Played += played;
        try
        {
            CloseRepairOpen(garage, body, sounds);
        }
        finally
        {
            SoundManager.Played -= played;
        }
    }

    private void CloseRepairOpen(VehicleGarage garage, CountingBody body, List<SoundEffect> sounds)
    {
        // Taken before the event is raised, so the repair time below is measured from the start of
        // the closing.
        var start = Time.UnscaledTime;

        EventManager.CallOnControlGarageDoor(VehicleGarage.ClosedScale);
        // Closing from 1 to 100 takes about a second, so half a second in the scale is near 50.
        // The wide range leaves room for the easing and the frame length.
        Host.StepSeconds(0.5f);
        Assert.InRange(garage.FrontDoorScale, 30f, 70f);
        // This makes 1.05 seconds in total: the doors have just shut, and the repair is still
        // about a second away.
        Host.StepSeconds(0.55f);
        Assert.Equal(100f, garage.FrontDoorScale);
        Assert.Equal(100f, garage.BackDoorScale);
        Assert.Empty(body.RepairedAt);

        // Now 2.15 seconds in. One second of closing plus one second of waiting puts the repair
        // near 2.0, which is what the range of 1.9 to 2.1 checks.
        Host.StepSeconds(1.1f);
        Assert.Single(body.RepairedAt);
        Assert.InRange(body.RepairedAt[0] - start, 1.9f, 2.1f);
        Assert.Contains(SoundEffect.RepairSound, sounds);
        Assert.Equal(100f, garage.FrontDoorScale);

        // Another 2.1 seconds covers the one-second wait after the repair and the opening itself.
        // The repair count must still be one when the doors are open.
        Host.StepSeconds(2.1f);
        Assert.True(garage.IsOpen);
        Assert.Single(body.RepairedAt);
    }

    [Fact]
    public void DoorsStandStillWhileTheGameIsPausedAndAZoneWithNothingRecordedJustOpensAgain()
    {
        var garage = Garage(Vector3.Zero);
        EventManager.CallOnControlGarageDoor(VehicleGarage.ClosedScale);
        Host.StepSeconds(0.5f);
        var halfway = garage.FrontDoorScale;
        // Three seconds of host time pass with the time scale at zero, far more than the doors
        // need, so any movement on real time would show up as a changed scale.
        Time.TimeScale = 0f;
        Host.StepSeconds(3f);
        Assert.Equal(halfway, garage.FrontDoorScale);
        Time.TimeScale = 1f;
        // Only the 0.5 seconds before the pause and these 0.6 count, together 1.1, which is just
        // enough to finish closing.
        Host.StepSeconds(0.6f);
        Assert.Equal(100f, garage.FrontDoorScale);
        Assert.Null(garage.repairZone!.repairDeformMesh);
        // Long enough for the wait and the opening. With no body recorded the cycle still has to
        // run to its end, leave the repair count at zero and log no error.
        Host.StepSeconds(3.2f);
        Assert.True(garage.IsOpen);
        Assert.Equal(0, garage.repairZone.RepairsDone);
        Assert.Empty(Errors);
    }

    [Fact]
    public void EveryEnabledGarageAnswersTheDoorEventAndADisabledOneDoesNot()
    {
        var a = Garage(Vector3.Zero);
        var b = Garage(new Vector3(50, 0, 0));
        var off = Garage(new Vector3(100, 0, 0));
        // Switched off before the event is raised, so its doors must keep the open scale of 1
        // while the other two reach 100.
        off.SceneObject.SetActive(false);
        EventManager.CallOnControlGarageDoor(VehicleGarage.ClosedScale);
        Host.StepSeconds(1.05f);
        Assert.Equal(100f, a.FrontDoorScale);
        Assert.Equal(100f, b.BackDoorScale);
        Assert.Equal(1f, off.FrontDoorScale);
    }

    [Fact]
    public void DrivingADamagedVehicleThroughTheEntranceClosesTheDoorsAndMendsIt()
    {
        Ground();
        // Turned, so the garage side is not simply world +Z.
        var garage = Garage(new Vector3(0, 0, 0), yaw: 90f);
        // The garage's yaw of 90 degrees turns its local +Z to world +X, so x = -25 is 25 units
        // outside the entrance, and the car gets the same yaw to face it.
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(-25f, 0.8f, 0), asPlayer: true);
        car.Transform.Rotation = Longroad.Engine.MathX.Euler(0f, 90f, 0f);
        // The physics body is given the same pose as the transform, so that the simulation starts
        // from the turned car.
        car.Rigidbody!.SetPose(car.Transform.Position, car.Transform.Rotation);
        var body = car.GetComponent<MeshDeformer>()!;
        Host.Step(30);
        // Dents the front of the car directly, with a push against its forward direction, hard
        // enough to start the smoke that the repair must clear.
        body.DeformMesh(car.Transform.TransformPoint(new Vector3(0, 0.8f, 2.1f)), car.Transform.Forward * -25f, -1);
        Assert.True(body.IsSmoking);

        car.overrideInputs = true;
        // Drives at half throttle until the car is within one unit of the garage's centre along
        // its local Z, then brakes so that it stays inside. The loop ends when the deformation
        // level is exactly zero, or gives up after 1200 steps.
        var repaired = Host.StepUntil(() =>
        {
            var local = garage.Transform.InverseTransformPoint(car.Transform.Position);
            car.inputs.Throttle = local.Z < -1f ? 0.5f : 0f;
            car.inputs.Brake = local.Z < -1f ? 0f : 1f;
            return body.CalculateDeformationLevel() == 0f;
        }, 60 * 20);
        Assert.True(repaired, "the vehicle was not repaired");
        Assert.False(body.IsSmoking);
        Assert.Equal(car.SceneObject, garage.repairZone!.currrentRepairedVehicle);
        Assert.Equal(100f, garage.FrontDoorScale);
        Host.StepSeconds(2.2f);
        Assert.True(garage.IsOpen);
    }

    [Fact]
    public void LeavingTheEntranceOnTheOutsideDoesNotCloseTheDoors()
    {
        var garage = Garage(Vector3.Zero);
        var walker = new SceneObject("Walker");
        // Starts in the entrance. Thirty steps of 0.2 take it outwards from z = -5.5 to about
        // -11.5, and fifty steps back bring it to about -1.5, inside the garage.
        walker.Transform.Position = new Vector3(0, 1f, -5.5f);
        var rb = walker.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        walker.AddComponent<SphereCollider>().Radius = 0.4f;
        StepPhysics(3);
        // Out through the front: nothing.
        for (var i = 0; i < 30; i++)
        {
            rb.MovePosition(walker.Transform.Position - new Vector3(0, 0, 0.2f));
            StepPhysics(1);
        }
        // Longer than the second the doors need, so a cycle that had started would be visible in
        // the scale.
        Host.StepSeconds(1.2f);
        Assert.Equal(1f, garage.FrontDoorScale);

        // Back in and through to the inside: the doors close.
        for (var i = 0; i < 50; i++)
        {
            rb.MovePosition(walker.Transform.Position + new Vector3(0, 0, 0.2f));
            StepPhysics(1);
        }
        Host.StepSeconds(1.2f);
        Assert.Equal(100f, garage.FrontDoorScale);
    }

    [Fact]
    public void TheZoneRemembersTheLastRepairableBodyThatDroveIn()
    {
        var garage = Garage(Vector3.Zero);
        var zone = garage.repairZone!;
        var body = Body(Grid(3, 0.1f));
        var rb = body.SceneObject.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        body.SceneObject.AddComponent<SphereCollider>().Radius = 0.5f;
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(60, 1, 0);
        var cartRb = cart.AddComponent<RigidBody>();
        cartRb.IsKinematic = true;
        cart.AddComponent<SphereCollider>().Radius = 0.5f;

        // Teleports a body and runs two physics steps, so that the zone's enter and exit handling
        // has taken place before the assertions.
        void Place(RigidBody r, Vector3 p)
        {
            r.SetPose(p, System.Numerics.Quaternion.Identity);
            StepPhysics(2);
        }

        Place(rb, new Vector3(0, 1, 0));
        Assert.Equal(body.SceneObject, zone.currrentRepairedVehicle);
        Assert.Same(body, zone.repairDeformMesh);

        // Out and in again: it is recorded again after leaving once.
        Place(rb, new Vector3(30, 1, 0));
        // Leaving clears the recorded vehicle but keeps the mesh to mend, so the two fields can
        // disagree from here on.
        Assert.Null(zone.currrentRepairedVehicle);
        Assert.Same(body, zone.repairDeformMesh);
        Place(rb, new Vector3(0, 1, 0));
        Assert.Equal(body.SceneObject, zone.currrentRepairedVehicle);

        // Something that cannot be repaired clears what the zone would mend.
        Place(cartRb, new Vector3(0, 1, 3));
        // The cart has no repairable mesh, so its entry sets the mesh to null, while the vehicle
        // recorded earlier stays as it was.
        Assert.Null(zone.repairDeformMesh);
        Assert.Equal(body.SceneObject, zone.currrentRepairedVehicle);
    }
}
