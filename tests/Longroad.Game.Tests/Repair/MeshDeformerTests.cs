/*
 * Pins down how a MeshDeformer turns impacts into dents, spreads the work over frames, drives the
 * smoke and the repair hint, and undoes the damage. Most tests make a small body from a grid or a
 * few vertices, strike it with Hit at a chosen velocity and contact point, and compare
 * currentVertices with originVertices or read the deformation level. A collision holds the contact
 * until Part ends it, so a second Hit that is meant to count needs Part first. Setting
 * budgetSeconds to zero slows a dent to one vertex a frame, which lets tests act while it is in
 * progress.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Repair;

public sealed class MeshDeformerTests : DeformerTestBase
{
    private static readonly Vector3 Origin = Vector3.Zero;

    /// <summary>
    /// The threshold is inclusive: 3 dents and 2.99 does not. The contact is taken in both cases,
    /// so even a slow touch blocks later collisions until it ends.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(2.99f, false)]
    [InlineData(30f, true)]
    public void OnlyImpactsFromThreeUnitsASecondDent(float speed, bool dents)
    {
        var body = Body(Grid(5, 0.1f));
        Hit(body, Wall(), new Vector3(0, 0, speed), Origin);
        Assert.Equal(dents, body.CalculateDeformationLevel() > 0f);
        Assert.True(body.isContact, "a slow collision still counts as the contact");
    }

    [Fact]
    public void TheGroundLayerNeverDentsNorTakesTheContact()
    {
        var body = Body(Grid(5, 0.1f));
        // The road is on the Default layer, which is turned away before the contact is taken. That
        // is why the wall hit below works without a call to Part in between.
        Hit(body, new SceneObject("Road") { Layer = WorldLayers.Default }, new Vector3(0, 0, 30f), Origin);
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.False(body.isContact);
        // The next collision with something that dents is handled.
        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        Assert.True(body.CalculateDeformationLevel() > 0f);
    }

    [Fact]
    public void SixtyUnitsASecondDentsExactlyAsDeepAsThirty()
    {
        // Speed is capped at 30, so both bodies must end with equal vertices, not merely similar
        // levels.
        var fast = Body(Grid(9, 0.25f));
        var capped = Body(Grid(9, 0.25f));
        Hit(fast, Wall(), new Vector3(0, 0, 60f), Origin);
        Hit(capped, Wall(), new Vector3(0, 0, 30f), Origin);
        Assert.Equal(capped.currentVertices, fast.currentVertices);
        // At the cap the dent is deformationMagnitudeScale deep at the contact point.
        var centre = capped.currentVertices[40];
        Assert.Equal(new Vector3(0, 0, 1f), centre);
    }

    [Fact]
    public void ADentedBodyTakenForARecordedDriveComesBackDentedTheSameAndANonsenseOneIsRefused()
    {
        var dented = Body(Grid(9, 0.25f));
        Hit(dented, Wall(), new Vector3(0, 0, 30f), Origin);
        // A snapshot of the dented vertices, which is then restored into a second body built from
        // the same grid.
        var taken = dented.CaptureDamage();
        var other = Body(Grid(9, 0.25f));
        // Makes sure the bodies differ beforehand, so the equality after the restore means
        // something.
        Assert.NotEqual(taken, other.currentVertices.ToArray());
        Assert.True(other.RestoreDamage(taken));
        Assert.Equal(taken, other.currentVertices.ToArray());
        // The displayed mesh has to follow the working vertices, since a restore that changed just
        // one of them would show the wrong shape.
        Assert.Equal(taken, other.deformingMesh!.Vertices);
        // Another body's vertices, or vertices that are not numbers, change nothing.
        Assert.False(other.RestoreDamage(taken.AsSpan(1)));
        var broken = (Vector3[])taken.Clone();
        broken[3] = new Vector3(float.NaN, 0f, 0f);
        Assert.False(other.RestoreDamage(broken));
        // Both refusals must leave the earlier restore intact, with no vertices written before the
        // input was found to be bad.
        Assert.Equal(taken, other.currentVertices.ToArray());
    }

    [Fact]
    public void TheFallOffIsLinearAndStopsAtTheRadius()
    {
        // |d| = 1 at 30 units a second: a vertex at 1 stays, one at 0.5 moves half, one at the point the whole way.
        var body = Body([new(0, 0, 0), new(1, 0, 0), new(0, 0.5f, 0), new(0, -0.999f, 0)]);
        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        var v = body.currentVertices;
        Assert.Equal(new Vector3(0, 0, 1f), v[0]);
        Assert.Equal(new Vector3(1, 0, 0), v[1]);
        Assert.Equal(0.5f, v[2].Z, 5);
        Assert.InRange(v[3].Z, 0.0009f, 0.0011f);
    }

    [Fact]
    public void TheDentGoesWhereTheOtherPartyMovesAndFollowsTheBodysPose()
    {
        // The second vertex is over 8 units away and out of reach; the first sits at the body's
        // own origin and takes the full dent.
        var body = Body([new(0, 0, 0), new(5, 5, 5)]);
        body.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        body.Transform.Position = new Vector3(10, 0, 0);
        // Turned a quarter to the right, the body's own +Z is world +X.
        Hit(body, Wall(), new Vector3(30f, 0, 0), new Vector3(10, 0, 0));
        var moved = body.currentVertices[0];
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(1f, moved.Z, 4);
    }

    [Fact]
    public void TwoContactsStartTwoDentsAndHoldTheOtherObjectUntilAFrameWithoutDents()
    {
        // With no frame budget both dents stay unfinished for many frames, which leaves time to
        // try further collisions while they run.
        var body = Body(Grid(21, 0.05f), setUp: d => d.budgetSeconds = 0f);
        var car = Wall("Car");
        Hit(body, car, new Vector3(0, 0, 20f), new Vector3(-0.3f, 0, 0), new Vector3(0.3f, 0, 0));
        Assert.Equal(2, body.deformationsRunning);
        // The striking object is entered once for each contact, so two contacts from the same car
        // give two entries.
        Assert.Equal([car, car], body.tempIgnoreObjects);

        // Contact ends; the same car hits again while its dents are still being applied: ignored.
        Part(body);
        var before = body.CalculateDeformationLevel();
        Hit(body, car, new Vector3(0, 0, 20f), new Vector3(0, 0.4f, 0));
        Assert.Equal(2, body.tempIgnoreObjects.Count);

        // Another object that names the car as a contact's owner is ignored too.
        Part(body);
        // The colliding object is new here, but the contact names the car, and the ignore check
        // looks at that owner as well.
        body.Impact(Wall("Other"), new Vector3(0, 0, 20f), [new MeshDeformer.ImpactContact(Origin, car)]);
        Assert.Equal(2, body.tempIgnoreObjects.Count);

        // The list is emptied once no dent is running, after which the same car can dent the body
        // again with a single contact and so a single entry.
        Host.StepUntil(() => body.deformationsRunning == 0, 5000);
        Assert.True(body.CalculateDeformationLevel() > before);
        Assert.Empty(body.tempIgnoreObjects);
        Part(body);
        Hit(body, car, new Vector3(0, 0, 20f), new Vector3(0, 0.4f, 0));
        Assert.Single(body.tempIgnoreObjects);
    }

    [Fact]
    public void ASecondCollisionDuringTheContactIsIgnoredAndTheIgnoreListHolds()
    {
        var body = Body(Grid(9, 0.1f));
        var ignored = Wall("Fence");
        // An object on the permanent ignore list makes no dent but still takes the contact. The
        // hit from Another is then refused because that contact has not ended, although Another is
        // on no list.
        body.ignoreObjects.Add(ignored);
        Hit(body, ignored, new Vector3(0, 0, 30f), Origin);
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.True(body.isContact);
        Hit(body, Wall("Another"), new Vector3(0, 0, 30f), Origin);
        Assert.Equal(0f, body.CalculateDeformationLevel());
    }

    [Fact]
    public void ADentSpreadsOverFramesWithinItsBudget()
    {
        // The grid has 1600 vertices. At speed 15 the depth and reach are 0.5, half of their value
        // at the cap, so a small part of the grid should be touched.
        var body = Body(Grid(40, 0.1f), setUp: d => d.budgetSeconds = 0f);
        Hit(body, Wall(), new Vector3(0, 0, 15f), Origin);
        Assert.Equal(1, body.PendingDeformations);
        var frames = 0;
        while (body.PendingDeformations > 0 && frames < 5000)
        {
            Host.Step();
            frames++;
        }
        // No budget at all: one vertex a frame. Every vertex within reach took a frame, and only the
        // chunks near the contact were visited, not the whole body.
        var near = body.originVertices.Count(v => v.Length() < 0.5f);
        Assert.True(frames >= near && frames < 800, $"{frames} frames for {near} vertices within reach");
        // No vertex moves further than 0.5, so a level above 2 shows that the level adds up the
        // moves of many vertices.
        Assert.True(body.CalculateDeformationLevel() > 2f);
    }

    [Fact]
    public void SmokeStartsOnlyAboveTwoAndTheHintShowsOnceAcrossARelaunch()
    {
        var hud = UIDashboardDisplay.Instance;
        hud.repairTutorial = new SceneObject("Hint");
        // The hint starts hidden, so finding it active later can only come from the deformer.
        hud.repairTutorial.SetActive(false);

        // One vertex moved by exactly 2: level 2, no smoke.
        var body = PlayerBody([new(0, 0, 0), new(9, 9, 9)], scale: 2f);
        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        // The threshold is exclusive: a level of exactly 2 gives neither smoke nor hint.
        Assert.Equal(2f, body.CalculateDeformationLevel());
        Assert.False(body.IsSmoking);
        Assert.False(hud.repairTutorial.ActiveSelf);

        // Ends the first contact; without this the second hit would be ignored.
        Part(body);
        body.deformationMagnitudeScale = 0.01f;
        // The first hit pushed the vertex to z = 2, so the contact is placed there. A scale of
        // 0.01 then nudges the level just past 2, enough for smoke and the hint.
        Hit(body, Wall(), new Vector3(0, 0, 30f), new Vector3(0, 0, 2f));
        Assert.True(body.CalculateDeformationLevel() > 2f);
        Assert.True(body.IsSmoking);
        Assert.True(hud.repairTutorial.ActiveSelf);
        Assert.True(ExtraDataManager.Instance.IsFinishRepairTutorial());

        // The flag is on disk at once; a new run that reads it never shows the hint again.
        Preferences.Reset();
        Assert.True(ExtraDataManager.Instance.IsFinishRepairTutorial());
        // Hidden again by hand, so that it would be noticed if the second body brought it back.
        hud.repairTutorial.SetActive(false);
        // At scale 3 one hit moves the vertex by 3 and passes the threshold at once, so the body
        // smokes while the stored flag holds the hint back.
        var second = PlayerBody([new(0, 0, 0), new(9, 9, 9)], scale: 3f);
        Hit(second, Wall(), new Vector3(0, 0, 30f), Origin);
        Assert.True(second.IsSmoking);
        Assert.False(hud.repairTutorial.ActiveSelf);
    }

    [Fact]
    public void TrafficSmokesButNeverShowsThePlayersHint()
    {
        var hud = UIDashboardDisplay.Instance;
        hud.repairTutorial = new SceneObject("Hint");
        hud.repairTutorial.SetActive(false);
        // Made with Body and AddSmoke rather than PlayerBody, so it can smoke but is not the
        // player's. The hint stays hidden and its flag stays unset, leaving it available for the
        // player's own first damage.
        var body = Body([new(0, 0, 0), new(9, 9, 9)], setUp: d =>
        {
            d.deformationMagnitudeScale = 3f;
            AddSmoke(d);
        });
        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        Assert.True(body.IsSmoking);
        Assert.False(hud.repairTutorial.ActiveSelf);
        Assert.False(ExtraDataManager.Instance.IsFinishRepairTutorial());
    }

    [Fact]
    public void RepairRestoresTheBodyAndADentInFlightCarriesOnIntoIt()
    {
        // A zero budget leaves the dent half done after 200 frames, so the repair falls in the
        // middle of it.
        var body = Body(Grid(30, 0.03f), setUp: d =>
        {
            d.budgetSeconds = 0f;
            AddSmoke(d);
        });
        var version = body.deformingMesh!.Version;
        body.Repair();
        Assert.True(body.deformingMesh.Version > version, "a repair of an undamaged body still rebuilds the mesh");

        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        Host.Step(200);
        var partial = body.CalculateDeformationLevel();
        Assert.True(partial > 0f);
        // Repair resets vertices, displayed mesh and smoke, but does not cancel the dent that is
        // still being applied.
        body.Repair();
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.Equal(body.baseMesh!.Vertices, body.deformingMesh.Vertices);
        Assert.False(body.IsSmoking);

        // Lets the remaining vertices be processed. Those moved before the repair were put back
        // and are not visited again, so the final level lies between zero and that of an
        // uninterrupted dent.
        Host.StepUntil(() => body.PendingDeformations == 0, 5000);
        var after = body.CalculateDeformationLevel();
        Assert.True(after > 0f, "the rest of the dent lands on the repaired body");
        var full = Body(Grid(30, 0.03f));
        Hit(full, Wall(), new Vector3(0, 0, 30f), Origin);
        Assert.True(after < full.CalculateDeformationLevel());
        // What is shown matches the working vertices.
        Assert.Equal(body.currentVertices, body.deformingMesh.Vertices);
    }

    [Fact]
    public void ABodysPlainTwinIsDrawnWhileItIsWholeAndAgainAfterARepair()
    {
        var twin = new Mesh("Twin");
        var body = Body(Grid(9, 0.25f), setUp: d =>
        {
            // The plain twin is attached to the renderer's mesh during set-up, and the deforming
            // mesh is expected to carry it over.
            d.GetComponent<MeshRenderer>()!.Mesh!.SetStandIn(twin);
            AddSmoke(d);
        });
        Assert.Same(twin, body.deformingMesh!.StandIn);
        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        Assert.True(body.CalculateDeformationLevel() > 0f);
        // The twin has the undamaged shape, so it must be dropped as soon as a dent lands, or the
        // damage would not be drawn.
        Assert.Null(body.deformingMesh.StandIn);
        body.Repair();
        Assert.Same(twin, body.deformingMesh.StandIn);
    }

    [Fact]
    public void ABodyDestroyedOrSwitchedOffMidDentStopsCleanly()
    {
        // This body rebuilds its chunks on a worker, so destroying it also covers that case; the
        // other does without threading. Both have a zero budget and are still being dented after
        // 50 frames.
        var destroyed = Body(Grid(30, 0.03f), threading: true, setUp: d => d.budgetSeconds = 0f);
        var off = Body(Grid(30, 0.03f), setUp: d => d.budgetSeconds = 0f);
        Hit(destroyed, Wall(), new Vector3(0, 0, 30f), Origin);
        Hit(off, Wall(), new Vector3(0, 0, 30f), Origin);
        Host.Step(50);
        Objects.Destroy(destroyed.SceneObject);
        off.SceneObject.SetActive(false);
        Host.Step(50);
        Assert.Empty(Errors);

        // Switching the body off abandons its dents and must also reset the counter and the
        // temporary ignore list, since leftovers would block hits after it is switched on again.
        Assert.Equal(0, off.deformationsRunning);
        Assert.Empty(off.tempIgnoreObjects);
        Assert.Equal(0, off.PendingDeformations);
        // What was dented before it was switched off is what is shown, and it dents again once back.
        Assert.Equal(off.currentVertices, off.deformingMesh!.Vertices);
        off.SceneObject.SetActive(true);
        // The contact from the first hit is still held, so it has to be ended before the body can
        // be dented again.
        Part(off);
        var level = off.CalculateDeformationLevel();
        // The normal budget is put back because the level is read straight after the hit, without
        // a frame in between.
        off.budgetSeconds = MeshDeformer.FrameBudgetSeconds;
        Hit(off, Wall(), new Vector3(0, 0, 30f), new Vector3(0.2f, 0.2f, 0f));
        Assert.True(off.CalculateDeformationLevel() > level);
    }

    [Fact]
    public void ChunksAreRebuiltOnAWorkerAndCoverEveryVertexOnce()
    {
        var body = Body(Grid(30, 0.03f), threading: true);
        // The worker runs on real time and not on host frames, so the test spins until a result is
        // published, for at most five seconds.
        Assert.True(SpinWait.SpinUntil(() => body.ChunkSetUpsPublished >= 1, 5000));
        Hit(body, Wall(), new Vector3(0, 0, 30f), Origin);
        // The hit changes the vertices and leads to a second chunk set-up. Waiting until none is
        // running keeps deformChunks from being replaced while it is read.
        Assert.True(SpinWait.SpinUntil(() => body.ChunkSetUpsPublished >= 2 && !body.IsChunkSetUpRunning, 5000));
        var seen = new int[body.currentVertices.Count];
        foreach (var c in body.deformChunks)
        foreach (var i in c.vertexIndexes)
            seen[i]++;
        // Every vertex must belong to exactly one chunk: a missing one would never dent, and a
        // repeated one could be moved twice by the same impact.
        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.All(body.deformChunks, c => Assert.InRange(c.vertexIndexes.Count, 1, body.maxVertsPerChunk));
    }

    [Fact]
    public void EveryVehicleDentsWhereItHitsAWallWhileTheGroundLeavesItAlone()
    {
        // The Default layer is the one that never dents, so the car can drop and settle on it with
        // a level of zero.
        Ground(layer: WorldLayers.Default);
        var wall = new SceneObject("Wall") { Layer = WorldLayers.Walls };
        wall.Transform.Position = new Vector3(0, 2f, 30f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 1f, 0));
        var body = car.GetComponent<MeshDeformer>()!;
        Host.Step(60);
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.Equal(WorldLayers.Obstacles, car.SceneObject.Layer);

        // Sent towards the wall, whose near face is at z = 29.5. The level is polled until the
        // crash, then 30 more steps let the dent develop.
        car.Rigidbody!.Velocity = new Vector3(0, 0, 16f);
        Host.StepUntil(() => body.CalculateDeformationLevel() > 0f, 240);
        Host.Step(30);
        Assert.True(body.CalculateDeformationLevel() > 2f, $"level {body.CalculateDeformationLevel()}");
        Assert.True(body.IsSmoking);
        // The front folded in (towards −Z); the back is untouched.
        var moved = 0;
        for (var i = 0; i < body.currentVertices.Count; i++)
        {
            var delta = body.currentVertices[i] - body.originVertices[i];
            // Squared 1e-8 is a distance of 0.0001, so smaller differences are treated as rounding
            // and not as dents.
            if (delta.LengthSquared() < 1e-8f) continue;
            moved++;
            Assert.True(body.originVertices[i].Z > 0f, "only the front moves");
            Assert.True(delta.Z < 0f, "panels fold inwards");
        }
        // At least ten vertices must move, so the dent is a real one, and at most half, so it
        // stays local.
        Assert.InRange(moved, 10, body.currentVertices.Count / 2);
    }
}
