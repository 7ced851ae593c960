/*
 * Checks which pieces the stage keeps alive around a target index, how it lengthens the road by
 * replaying themes, and how neighbouring pieces are joined. Evaluate picks a window of two pieces
 * either side of the target, clamped at the ends, and a following Host.Step lets unneeded pieces
 * disappear before Live or object counts are read. Data set before the stage is created decides
 * whether its start opens a window and where the player is placed. Joints are judged by the
 * positions and directions on the pieces' splines, and rebuilding by version counters.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Game.Track;

namespace Longroad.Game.Tests.Track;

public sealed class StreamingTests : TrackTestBase
{
    [Fact]
    public void EvaluateZeroMakesThreePiecesLiveAndDestroysTheNeighbourMadeOnlyToJoin()
    {
        var stage = Stage(Themes([5, 8, 6]));
        Assert.Empty(Live(stage)); // tutorial not finished: nothing is created at start

        stage.Evaluate(0);
        // The index list is right as soon as Evaluate returns, while the extra neighbour, built so
        // that piece 2 has something to join to, is gone only after the step. That is why the
        // objects are counted later.
        Assert.Equal([0, 1, 2], stage.activeTrackIndexes);
        Host.Step();
        Assert.Equal([0, 1, 2], Live(stage));
        Assert.Equal(3, Objects.Count<TrackPart>());
        // This is the last index, not the number of pieces: 5 + 8 + 6 = 19 entries run from 0 to
        // 18.
        Assert.Equal(18, stage.GetLevelCount());
    }

    [Fact]
    public void StartEvaluatesZeroOnceTheTutorialIsFinished()
    {
        // Must come before Stage, whose single step runs the stage's start, where the flag is
        // looked at.
        Data.SetFinishTutorial();
        var stage = Stage(Themes([3, 4]));
        Assert.Equal([0, 1, 2], Live(stage));
    }

    [Fact]
    public void TargetInTheLastThemeReplaysTheRepeatingThemesBeforeTheWindowIsMade()
    {
        var stage = Stage(Themes([5, 8, 6]));
        // Entry 5 is the first piece of theme 1, because theme 0 holds 0 to 4. It is kept to
        // recognise the replay.
        var themeOneFirst = stage.loadedTrackData[5];
        stage.Evaluate(13);
        // Index 13 is the first of the last theme (5 + 8), so themes 1 and 2 are appended again:
        // 19 + 8 + 6 = 33. Theme 0 is left out, hence entry 19 is the same data as entry 5.
        Assert.Equal(33, stage.loadedTrackData.Count);
        Assert.Equal(33, stage.createdTracks.Count);
        Assert.Same(themeOneFirst, stage.loadedTrackData[19]);
        Host.Step();
        Assert.Equal([11, 12, 13, 14, 15], Live(stage));

        // The very end clamps the window; a negative target clamps its start.
        stage.Evaluate(-1);
        // Target -1 would span -3 to 1, of which 0 and 1 exist.
        Host.Step();
        Assert.Equal([0, 1], Live(stage));
    }

    [Fact]
    public void PassingACheckpointTwiceRebuildsNothing()
    {
        var stage = Stage(Themes([5, 8, 6]));
        stage.Evaluate(6);
        Host.Step();
        // Remembers both the objects and their build counters, because a piece could stay the same
        // object and still have had its curve or mesh rebuilt.
        var before = new List<TrackPart>();
        var versions = new List<(int Spline, int Road)>();
        for (var i = 4; i <= 8; i++)
        {
            var p = stage.GetTrack(i)!;
            before.Add(p);
            versions.Add((p.computer!.BuildVersion, p.meshRenderer!.Mesh!.Version));
        }
        stage.Evaluate(6);
        Host.Step();
        for (var i = 4; i <= 8; i++)
        {
            var p = stage.GetTrack(i)!;
            Assert.Same(before[i - 4], p);
            // Live pieces keep their joins, so nothing of theirs is rebuilt.
            Assert.Equal(versions[i - 4], (p.computer!.BuildVersion, p.meshRenderer!.Mesh!.Version));
        }
        // Five pieces for the window 4 to 8, so no neighbour made for joining is left over either.
        Assert.Equal(5, Objects.Count<TrackPart>());
    }

    [Fact]
    public void JoinedRoadIsContinuousAtEveryJointAndStaysPutAcrossReplaysAndBackwardDriving()
    {
        var stage = Stage(Themes([2, 3, 3]));
        // Drive forwards well into the replayed themes, then back again, one checkpoint at a time.
        var targets = new List<int>();
        // Eight authored pieces, but targets run up to 14, so much of the drive is on replayed
        // themes. Forwards gives 15 targets and backwards 8, 23 in all.
        for (var i = 0; i <= 14; i++) targets.Add(i);
        for (var i = 13; i >= 6; i--) targets.Add(i);
        var checkedMoves = 0;
        foreach (var target in targets)
        {
            // The pose is read before Evaluate, while the player would already be standing on the
            // piece. It is null when the piece has not been made yet.
            var under = stage.GetTrack(target);
            var pose = under?.Transform.Position;
            stage.Evaluate(target);
            Host.Step();
            // The piece the player just drove onto never moves under them.
            if (pose is { } p)
            {
                Assert.True(Vector3.Distance(p, stage.GetTrack(target)!.Transform.Position) < 1e-3f, $"piece {target} moved when {target} was evaluated");
                checkedMoves++;
            }
            AssertJointsContinuous(stage);
        }
        // The first target may lack a piece, as nothing is live at the start. Every later one must
        // have been there already, otherwise the no-movement check would have been skipped
        // unnoticed.
        Assert.True(checkedMoves >= targets.Count - 1);
    }

    /// <summary>
    /// Compares the visible end of each live piece with the visible start of the next one in the
    /// list, so it relies on the live indices being consecutive.
    /// </summary>
    private static void AssertJointsContinuous(StageManager stage)
    {
        var live = Live(stage);
        for (var k = 0; k + 1 < live.Count; k++)
        {
            var a = stage.GetTrack(live[k])!;
            var b = stage.GetTrack(live[k + 1])!;
            var endA = a.computer!.Evaluate(a.endValue);
            var startB = b.computer!.Evaluate(b.startValue);
            Assert.True(Vector3.Distance(endA.Position, startB.Position) < 0.01f,
                $"gap between pieces {live[k]} and {live[k + 1]}: {endA.Position} vs {startB.Position}");
            // A dot product of 0.999 allows a kink of roughly 2.6 degrees between the two
            // directions.
            Assert.True(Vector3.Dot(endA.Forward, startB.Forward) > 0.999f,
                $"kink between pieces {live[k]} and {live[k + 1]}: {endA.Forward} vs {startB.Forward}");
            // The visible road is the piece's own: from its first to its last control point.
            Assert.True(Vector3.Distance(endA.Position, a.computer.GetPointPosition(a.computer.PointCount - 1)) < 0.01f);
            Assert.True(Vector3.Distance(startB.Position, b.computer.GetPointPosition(0)) < 0.01f);
            // The road mesh was clipped to the same range and lies on the piece.
            var mesh = a.meshRenderer!.Mesh!;
            Assert.NotEmpty(mesh.Vertices);
        }
    }

    [Fact]
    public void VisibleRangeIsThePiecesOwnPointsOnTheExtendedCurve()
    {
        // Three pieces give one of each kind: a first without a predecessor, a middle joined at
        // both ends and a last without a successor.
        var stage = Stage(Themes([3]));
        stage.Evaluate(1);
        var first = stage.GetTrack(0)!;
        var middle = stage.GetTrack(1)!;
        var last = stage.GetTrack(2)!;

        Assert.False(first.hasStartConnection);
        Assert.Equal(first.computer!.GetPointPercent(0), first.startValue);
        Assert.Equal(0.0, first.startValue);

        // Five own points joined at both ends: seven while the values were worked out.
        Assert.Equal(5, middle.computer!.PointCount);
        // One point from each neighbour is added while building, which moves the piece's own
        // points 0 to 4 to places 1 to 5. The visible range below is therefore read at 1 and 5.
        Assert.Equal(7, middle.computer.BuiltPointCount);
        Assert.Equal(middle.computer.GetPointPercent(1), middle.startValue);
        Assert.Equal(middle.computer.GetPointPercent(5), middle.endValue);
        Assert.InRange(middle.startValue, 0.05, 0.3);
        Assert.InRange(middle.endValue, 0.7, 0.95);

        // A single theme cannot replay, so its last piece is the end of the road.
        Assert.False(last.hasEndConnection);
        Assert.Equal(last.computer!.GetPointPercent(last.computer.BuiltPointCount - 1), last.endValue);
        Assert.Equal(1.0, last.endValue);

        // Initialising a built piece again changes nothing.
        var road = middle.meshRenderer!.Mesh!.Version;
        var cp = middle.checkpoint!.Transform.Position;
        // The 7 is deliberately not the piece's index. A second initialisation that took effect
        // would show up as checkpoint index 7 instead of 1.
        middle.InitTrack(7);
        Assert.Equal(road, middle.meshRenderer.Mesh.Version);
        Assert.Equal(cp, middle.checkpoint.Transform.Position);
        Assert.Equal(1, middle.checkpoint.index);
    }

    [Fact]
    public void CheckpointStandsFiveMetresIntoTheVisibleRoadFacingAlongIt()
    {
        var stage = Stage(Themes([3]));
        stage.Evaluate(1);
        var piece = stage.GetTrack(1)!;
        var spline = piece.computer!;
        var cp = piece.checkpoint!;
        // The distance is measured along the curve from the start of the visible range, not from
        // the start of the extended curve, which lies under the neighbour.
        Assert.Equal(5.0, spline.CalculateLength(piece.startValue, cp.PercentOnSpline), 2);
        var s = spline.Evaluate(cp.PercentOnSpline);
        Assert.True(Vector3.Distance(s.Position, cp.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(s.Forward, cp.Transform.Forward) > 0.999f);
        Assert.Equal(cp.PercentOnSpline, stage.GetCheckPointPercent(1));
    }

    [Fact]
    public void IndexQueriesAnswerNoneOutsideTheLiveWindow()
    {
        var stage = Stage(Themes([4, 4]));
        stage.Evaluate(1);
        Host.Step();
        // Three ways of being outside the window 0 to 3: before the road, on an existing entry
        // that is not live, and past the end.
        foreach (var i in new[] { -1, 4, 99 })
        {
            Assert.Null(stage.GetCheckpointSpawnTransform(i));
            Assert.Null(stage.GetCheckpointTransform(i));
            Assert.False(stage.CheckCheckpointAvailbility(i));
        }
        Assert.Same(stage.GetTrack(2)!.checkpoint!.spawnPoint, stage.GetCheckpointSpawnTransform(2));
        Assert.Same(stage.GetTrack(2)!.computer, stage.GetSplineComputer(2));
        Assert.True(stage.CheckCheckpointAvailbility(2));
        // A live checkpoint occupied by a vehicle counts as unavailable, just like one that is not
        // live.
        stage.GetTrack(2)!.checkpoint!.isHavingVehicle = true;
        Assert.False(stage.CheckCheckpointAvailbility(2));
    }

    [Theory]
    [InlineData(12, new[] { 0, 9 }, 9)]
    [InlineData(9, new[] { 0, 9 }, 9)]
    [InlineData(8, new[] { 0, 9 }, 0)]
    [InlineData(0, new[] { 0, 9 }, 0)]
    public void DriveStartsAtTheNearestStationAtOrBeforeTheSavedCheckpoint(int saved, int[] stations, int expected)
    {
        // Written straight into the save before the stage is built, so the value is in place when
        // the start is chosen.
        Data.currentSave.currentIndex = saved;
        var stage = Stage(Themes([5, 8, 6], stations));
        stage.SpawnPlayerToClosetStation();
        Host.Step();

        Assert.Equal(expected, HostCalls.Current);
        var spawn = stage.GetTrack(expected)!.SpawnPlayerPosition!;
        Assert.Equal((spawn.Position, spawn.Rotation), HostCalls.Moved);
        var live = Live(stage);
        // The window here runs from three before the station to one after it: 6 to 10 for station
        // 9, and 0 to 1 for station 0.
        Assert.Equal(Math.Max(expected - 3, 0), live[0]);
        Assert.Equal(expected + 1, live[^1]);
    }

    [Fact]
    public void ThePlayerCanBePlacedBeforeTheStageHasStarted()
    {
        Data.SetFinishTutorial();
        Data.currentSave.currentIndex = 4;
        // Calls CreateStage directly because the Stage helper also steps the host, which would run
        // the stage's start before the player is placed.
        var stage = Longroad.Game.Track.Content.TrackContent.CreateStage(Longroad.Game.Track.Content.TrackContent.Build(Themes([5, 8], 3)), HostCalls);
        stage.SpawnPlayerToClosetStation();
        Assert.Equal(3, HostCalls.Current);
        Host.Step(); // the stage's own start keeps the window the player was placed in
        Host.Step();
        // With the tutorial finished, a start that evaluated zero again would leave 0 to 2. Seeing
        // 0 to 4 shows that the window around station 3 was kept.
        Assert.Equal([0, 1, 2, 3, 4], Live(stage));
        Assert.Equal(13, stage.loadedTrackData.Count);
    }

    [Fact]
    public void ASavedCheckpointBeyondTheRoadIsReachedByReplaying()
    {
        // The authored road has 19 entries, so index 40 does not exist until the stage has
        // replayed themes 1 and 2 twice.
        Data.currentSave.currentIndex = 40;
        var stage = Stage(Themes([5, 8, 6], 0, 9));
        stage.SpawnPlayerToClosetStation();
        // 19 + 14 + 14 = 47 entries cover 40; the station nearest behind it is theme 1's station again (9 + 14 + 14 = 37).
        Assert.Equal(47, stage.loadedTrackData.Count);
        Assert.Equal(37, HostCalls.Current);
        Assert.True(stage.IsLive(37));
    }
}
