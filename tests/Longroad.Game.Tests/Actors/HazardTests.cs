/*
 * Runs the road hazards in a simulated host and checks them against their time limits, contacts
 * and tags. A test builds its own small scene, sets Host.FrameSeconds or steps the physics, then
 * reads the component's public timer, state or active flag. Frames of 0.25 s are used where a
 * limit must be met exactly, because quarter seconds add up without rounding. One Host.Step runs
 * before a velocity, a shot or a stone release is given, so the components have started by then.
 * The later tests turn to generated rock piles, the random sequence and the shipped track content.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Track.Content;
using Longroad.Game.World.Hazards;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Actors;

/// <summary>Barriers, rolling stones, mountains, the finish line, projectiles and the rock-pile tool.</summary>
public sealed class HazardTests : DriveTestBase
{
    private static SceneObject MountainBox(Vector3 position, Vector3 size)
    {
        var obj = new SceneObject("Mountain") { Tag = Moutain.MountainTag };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<Moutain>();
        return obj;
    }

    [Fact]
    public void ABarrierRisesHoldsFallsAndHoldsOnAFourSecondCycle()
    {
        var barrier = Objects.Instantiate(HazardModels.Barrier(), Vector3.Zero, Quaternion.Identity).GetComponent<AutomaticBarrier>()!;
        // Four frames of 0.25 s bring the timer to exactly 1, and the state changes only once that
        // second has been passed: this step and three more still move, the fifth stops.
        Host.FrameSeconds = 0.25f;
        Host.Step();
        // The first move starts on the first frame, upwards.
        Assert.Same(AutomaticBarrier.MovingState, barrier.currentState);
        Assert.True(barrier.IsMoving);
        Host.Step(3);
        // After exactly one second it is still moving; the first frame after, it holds, at the top.
        Assert.Equal(1f, barrier.timer, 4);
        Assert.Same(AutomaticBarrier.MovingState, barrier.currentState);
        Host.Step();
        Assert.Same(AutomaticBarrier.StopState, barrier.currentState);
        Assert.Equal(HazardModels.BarrierHeight, barrier.Transform.Position.Y, 2);
        // The direction has already turned negative when the hold at the top begins, so the next
        // move goes down by the same height.
        Assert.Equal(-HazardModels.BarrierHeight, barrier.direction, 4);

        Host.FrameSeconds = 1f / 60f;
        var heights = new List<(float Time, float Y)>();
        var changes = new List<float>();
        var state = barrier.currentState;
        for (var i = 0; i < 60 * 12; i++)
        {
            Host.Step();
            heights.Add((i / 60f, barrier.Transform.Position.Y));
            if (barrier.currentState != state) changes.Add(i / 60f);
            state = barrier.currentState;
        }
        Assert.InRange(heights.Min(h => h.Y), -0.01f, 0.01f);
        Assert.InRange(heights.Max(h => h.Y), HazardModels.BarrierHeight - 0.01f, HazardModels.BarrierHeight + 0.01f);
        // Each state lasts one second (and the frame that passes it): four changes per cycle of about four seconds.
        for (var i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 1f, 1f + 2f / 60f);
        // At 61 frames a state, 60 to reach one second and one to pass it, four states take 244
        // frames or about 4.07 s, just under the limit of 4.083 s.
        Assert.InRange(changes[4] - changes[0], 4f, 4f + 5f / 60f);
    }

    /// <summary>A rock under the vehicle's belly, so that the body rests on it with its wheels in the air.</summary>
    private static SceneObject RockUnder(VehicleController car)
    {
        var t = car.Tuning;
        var belly = t.BodyCenter.Y - t.BodySize.Y * 0.5f;
        // The rock's top lies 0.25 above the belly as measured with the vehicle's origin at y 0,
        // so a vehicle standing there has to be lifted to rest on it.
        var height = belly + 0.25f;
        return MountainBox(new Vector3(car.Transform.Position.X, height * 0.5f, car.Transform.Position.Z), new Vector3(1.2f, height, 2f));
    }

    [Fact]
    public void TwoSecondsInAMountainEndTheDriveAndLeavingItAtOnePointNineStartsAgain()
    {
        Ground();
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0f, 1.5f, 0f));
        var detect = car.GetComponent<MoutainDetect>()!;
        Assert.Same(car, detect.vehicleRef);
        var rock = RockUnder(car);
        Assert.True(Host.StepUntil(() => detect.Touching > 0, 200), "the vehicle never came to rest on the rock");
        Assert.True(car.canControl);
        // Ninety physics steps put about 1.8 s on the timer, so some 50 steps make a second, and
        // the two-second limit is not yet reached.
        StepPhysics(90);
        Assert.InRange(detect.timer, 1.75f, 1.95f);
        Assert.True(car.SceneObject.ActiveSelf);
        // Off the rock at 1.9 s: the count starts again from nothing.
        rock.SetActive(false);
        StepPhysics(2);
        Assert.Equal(0f, detect.timer);
        Assert.Equal(0, detect.Touching);
        StepPhysics(60);
        rock.SetActive(true);
        Assert.True(Host.StepUntil(() => detect.Touching > 0, 200), "the rock did not lift the vehicle again");
        // Again about 1.8 s: had the first count been kept, the total would be 3.6 s and the
        // vehicle would already be gone.
        StepPhysics(90);
        Assert.True(car.SceneObject.ActiveSelf);
        // Forty more steps are about 0.8 s, ample for the 0.2 s left. Being trapped switches the
        // vehicle's object off and clears the timer.
        Assert.True(Host.StepUntil(() => !car.SceneObject.ActiveSelf, 40), $"not trapped after {detect.timer} s");
        Assert.Equal(0f, detect.timer);
    }

    [Fact]
    public void AParkedVehicleIsNeverTrappedAndATrafficCarTouchingAMountainVanishes()
    {
        Ground();
        var parked = SpawnPlayerKind(CarType.OldSedan, new Vector3(0f, 1.5f, 0f), asPlayer: false);
        RockUnder(parked);
        // These steps last about 3 s, well past the limit that ends a player's drive. The contact
        // is still counted, but the timer stays at 0 while canControl is false.
        StepPhysics(150);
        Assert.False(parked.canControl);
        Assert.True(parked.SceneObject.ActiveSelf);
        Assert.True(parked.GetComponent<MoutainDetect>()!.Touching > 0);
        Assert.Equal(0f, parked.GetComponent<MoutainDetect>()!.timer);

        new SceneObject("AutoCarManager").AddComponent<AutoCarManager>();
        var traffic = SpawnTrafficKind(PoolType.WhiteSedan, new Vector3(30f, 0.8f, 0f), Quaternion.Identity);
        MountainBox(new Vector3(30f, 0.5f, 6f), new Vector3(6f, 3f, 6f));
        StepPhysics(20);
        Assert.True(traffic.SceneObject.ActiveSelf);
        traffic.Rigidbody!.Velocity = new Vector3(0f, 0f, 8f);
        // Destroyed and merely switched off both count as vanishing. The mountain's near face is
        // at z 3, which a steady 8 m/s reaches in less than half a second.
        Assert.True(Host.StepUntil(() => !Component.Exists(traffic) || !traffic.SceneObject.ActiveSelf, 120), "the car drove into the mountain and stayed");
    }

    [Fact]
    public void ARolledStoneGoesBackToItsSlideAfterTwentySeconds()
    {
        Ground();
        var slide = Objects.Instantiate(HazardModels.RockSlide(), new Vector3(0f, 0f, 0f), Quaternion.Identity).GetComponent<RockSlide>()!;
        Host.Step();
        var stone = slide.Release()!;
        Assert.True(stone.SceneObject.ActiveSelf);
        Assert.Single(slide.Stones);
        Host.FrameSeconds = 0.25f;
        // Eighty frames of 0.25 s are exactly 20 s and the stone is still out; the next frame
        // passes the limit, switches it off and takes it from Stones.
        Host.Step(80);
        Assert.Equal(20f, stone.timer, 3);
        Assert.True(stone.SceneObject.ActiveSelf);
        Host.Step();
        Assert.False(stone.SceneObject.ActiveSelf);
        Assert.Empty(slide.Stones);
        // Let go again, it starts its twenty seconds from nothing and at rest.
        var again = slide.Release()!;
        Assert.Equal(0f, again.timer);
    }

    [Fact]
    public void TheFinishLineTellsWhoCrossedItAndIgnoresEveryoneElse()
    {
        var crossed = new List<string>();
        EventManager.OnPlonkoGetDestination += crossed.Add;
        // The lines stand 20 m apart and each trigger is 10 m wide, so a runner can meet no line
        // but its own.
        foreach (var (tag, x) in new[] { ("Player", 0f), ("Enemy", 20f), ("AutoCar", 40f) })
        {
            var line = new SceneObject("Finish");
            line.Transform.Position = new Vector3(x, 0f, 0f);
            var box = line.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(10f, 4f, 1f);
            line.AddComponent<EndingPosition>();
            var runner = new SceneObject(tag) { Tag = tag };
            runner.Transform.Position = new Vector3(x, 0f, -3f);
            var rb = runner.AddComponent<RigidBody>();
            rb.UseGravity = false;
            runner.AddComponent<SphereCollider>().Radius = 0.4f;
            Host.Step();
            rb.Velocity = new Vector3(0f, 0f, 10f);
            // In 0.6 s at 10 m/s the runner covers 6 m, from z -3 to about z 3, right through the
            // trigger between z -0.5 and 0.5.
            Host.StepSeconds(0.6f);
        }
        Assert.Equal(new[] { "Player", "Enemy" }, crossed);
    }

    [Fact]
    public void AShotFliesForwardWhateverItsMassAndIsGoneAfterThreeSeconds()
    {
        var obj = new SceneObject("Bullet");
        obj.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 25f;
        rb.UseGravity = false;
        obj.AddComponent<SphereCollider>().Radius = 0.1f;
        var bullet = obj.AddComponent<Bullet>();
        Host.Step();
        // The argument is a speed, not an impulse: 30 spread over a mass of 25 would give only 1.2
        // m/s.
        bullet.Shoot(30f);
        Assert.True(Vector3.Distance(new Vector3(30f, 0f, 0f), rb.Velocity) < 1e-3f, $"velocity {rb.Velocity}");
        Host.FrameSeconds = 0.25f;
        // Eleven frames make 2.75 s after the shot; the twelfth brings it to 3 s and the bullet is
        // destroyed.
        Host.Step(11);
        Assert.True(Component.Exists(bullet));
        Host.Step();
        Assert.False(Component.Exists(bullet));
    }

    [Fact]
    public void RockPilesFollowTheirRules()
    {
        var rock = SceneObject.CreateTemplate("Rock");
        rock.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var gen = new SceneObject("Generator").AddComponent<MoutainGeneration>();
        // Rocks placed relative to the generator would lie about 500 m out and fail the radius
        // check below.
        gen.Transform.Position = new Vector3(500f, 0f, 0f);
        gen.rockTemplates = [rock];
        gen.numberOfRocks = 0;
        gen.GenerateMountain();
        Assert.Equal(0, gen.Transform.ChildCount);

        gen.numberOfRocks = 200;
        gen.GenerateMountain();
        Assert.Equal(200, gen.Transform.ChildCount);
        for (var i = 0; i < gen.Transform.ChildCount; i++)
        {
            var t = gen.Transform.GetChild(i);
            var p = t.Position;
            var r = new Vector2(p.X, p.Z).Length();
            // Around the world origin, not the generator; farther out sits higher, the rim at full height.
            Assert.InRange(r, 0f, gen.mountainRadius + 1e-3f);
            // Height grows in a straight line with distance: a rock at half the radius sits at
            // half of mountainHeight.
            Assert.Equal(gen.mountainHeight * r / gen.mountainRadius, p.Y, 2);
            Assert.InRange(t.LocalScale.X, 2f * gen.scaleRange.X - 1e-4f, 2f * gen.scaleRange.Y + 1e-4f);
        }

        var hill = new SceneObject("Hill").AddComponent<MoutainGeneration>();
        hill.rockTemplates = [rock];
        hill.numberOfRocks = 150;
        hill.GenerateMountainWithPerlin();
        Assert.Equal(150, hill.Transform.ChildCount);
        for (var i = 0; i < hill.Transform.ChildCount; i++)
        {
            var t = hill.Transform.GetChild(i);
            var p = t.Position;
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, hill.mountainRadius + 1e-3f);
            // Here height comes from noise, not distance. Positions are scaled by 0.1 before
            // sampling, so a rock at x 20, z 30 takes the noise at (2, 3).
            Assert.Equal(PerlinNoise.Sample(p.X * 0.1f, p.Z * 0.1f) * hill.mountainHeight, p.Y, 2);
            Assert.Equal(2f, t.LocalScale.X, 4);
        }
    }

    [Fact]
    public void BuildingTheMountainsLeavesTheGamesRandomSequenceAlone()
    {
        GameRandom.SetSeed(5);
        var expected = new[] { GameRandom.Value, GameRandom.Value };
        // Reseeding replays the same two values. The mountains are built between them, so a single
        // draw from GameRandom during the build would shift the second value and break the
        // comparison.
        GameRandom.SetSeed(5);
        var first = GameRandom.Value;
        var ring = HazardModels.Mountain(ring: true);
        HazardModels.Mountain(ring: false);
        Assert.Equal(expected, new[] { first, GameRandom.Value });
        // The pile has the colliders a vehicle can run into.
        Assert.True(ring.GetComponentsInChildren<SphereCollider>(true).Count > 0);
    }

    [Fact]
    public void TheShippedRoadHasBarriersAndSlidesInTwoThemesMountainsBesideItAndEveryWeatherAtAGate()
    {
        var themes = ThemeLoader.LoadDirectory(TrackContent.DefaultDirectory);
        var withBarrier = themes.Where(t => t.Pieces.Any(p => p.Props.Any(x => x.Kind == "barrier"))).Select(t => t.Id).ToList();
        var withSlide = themes.Where(t => t.Pieces.Any(p => p.Props.Any(x => x.Kind == "rockSlide"))).Select(t => t.Id).ToList();
        Assert.True(withBarrier.Count >= 2, string.Join(",", withBarrier));
        Assert.True(withSlide.Count >= 2, string.Join(",", withSlide));
        // Side is signed, so its absolute value is what must exceed 20 for a mountain on either
        // side of the road.
        foreach (var m in themes.SelectMany(t => t.Pieces).SelectMany(p => p.Props).Where(x => x.Kind.EndsWith("Mountain")))
            Assert.True(MathF.Abs(m.Side) > 20f, $"a mountain {m.Side} m from the centre line stands in the road");
        var weathers = themes.SelectMany(t => t.Pieces).Where(p => p.Station != null).Select(p => p.Station!.Gate.Weather).ToHashSet();
        foreach (var w in new[] { "Sunny", "Rainy", "Snowing", "SandStorm" }) Assert.Contains(w, weathers);
        // Every piece with props builds, and its barrier leaves the other lane open.
        var built = TrackContent.Build(themes);
        var barriers = built.SelectMany(t => t.parts).SelectMany(p => p!.SceneObject.GetComponentsInChildren<AutomaticBarrier>(true)).ToList();
        // Comparing the theme data with the built pieces shows up a barrier that was dropped as
        // well as one that was built twice.
        Assert.Equal(themes.SelectMany(t => t.Pieces).SelectMany(p => p.Props).Count(x => x.Kind == "barrier"), barriers.Count);
        Assert.Empty(Errors);
    }
}
