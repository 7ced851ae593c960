using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Track;
using Longroad.Game.Track.Content;
using Longroad.Game.Vehicle.Replay;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Hazards;

namespace Longroad.Game.Tests.Track;

/// <summary>
/// Penguins and barriers on the pieces a recorded drive lays afresh stay on their pieces: a repeated theme's
/// template pose lies kilometres back where the theme was first laid, and nothing may be sent there.
/// </summary>
public sealed class RestartedRoadPropsTests : TrackTestBase
{
    private static List<ThemeDefinition> ThemesWithProps()
    {
        var themes = Themes([2, 3, 3]);
        foreach (var theme in themes)
        foreach (var piece in theme.Pieces)
        {
            piece.Props.Add(new PropDefinition { Kind = "penguins", At = 0.4f, Side = 7f, Count = 3 });
            piece.Props.Add(new PropDefinition { Kind = "barrier", At = 0.6f, Side = 0f });
        }
        return themes;
    }

    /// <summary>Every penguin and barrier on a live piece, with how far it lies from where its piece put it.</summary>
    private static List<(string What, int Piece, float Off)> PropsOffTheirPieces(StageManager stage, float metres)
    {
        var off = new List<(string, int, float)>();
        for (var i = 0; i < stage.createdTracks.Count; i++)
        {
            if (!stage.IsLive(i)) continue;
            var piece = stage.GetTrack(i)!;
            var template = stage.loadedTrackData[i];
            foreach (var c in piece.SceneObject.GetComponentsInChildren<Component>(true))
            {
                if (c is not (Peguin or AutomaticBarrier)) continue;
                var path = PathUnder(piece.Transform, c.Transform);
                var placed = template.Transform.Find(path)!;
                // Where the piece's builder put it, carried to where the piece lies now.
                var local = template.Transform.InverseTransformPoint(placed.Position);
                var expected = piece.Transform.TransformPoint(local);
                var d = Vector3.Distance(expected, c.Transform.Position);
                var rb = c.SceneObject.GetComponent<RigidBody>();
                if (rb is { IsInWorld: true }) d = MathF.Max(d, Vector3.Distance(expected, rb.Position));
                if (d > metres) off.Add((c.GetType().Name + " " + path, i, d));
            }
        }
        return off;
    }

    private static string PathUnder(Transform root, Transform t)
    {
        var path = t.Name;
        for (var p = t.Parent; p != null && p != root; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    /// <summary>Drives the window one checkpoint at a time to <paramref name="target"/>, then lays it afresh there for a drive.</summary>
    private void RestartAt(StageManager stage, int target, bool replay)
    {
        for (var i = 0; i <= target; i++)
        {
            stage.Evaluate(i);
            Host.Step();
        }
        var template = stage.loadedTrackData[target].Transform.Position;
        var laid = stage.GetTrack(target)!.Transform.Position;
        Assert.True(Vector3.Distance(template, laid) > 200f, "the fixture's template pose lies where the chain does");
        Host.StepSeconds(2f);
        Assert.Empty(PropsOffTheirPieces(stage, 8f));

        // A recording's first frame lays the window afresh; a replay does the same where the drive found it.
        if (replay) DriveWorld.StartReplay(new DriveRecording(), target);
        else DriveWorld.StartRecording(new Dictionary<string, string>(), target);
        Host.StepSeconds(3f);
        var off = PropsOffTheirPieces(stage, 8f);
        Assert.True(off.Count == 0, string.Join("; ", off.Select(o => $"{o.What} on {o.Piece}: {o.Off:0} m")));
        Assert.Empty(PhysicsWorld.FindStrayBodies(1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PropsOfAWindowLaidAfreshForADriveStayOnTheirPiecesInARepeatedTheme(bool replay)
    {
        // Well into the repeated themes, where a piece's template pose is not where the chain lays it.
        RestartAt(Stage(ThemesWithProps()), 12, replay);
    }

    [Fact]
    public void OnTheShippedRoadThePenguinsOfTheSnowLodgeStayWhenADriveIsRecordedThereOnTheSecondPass()
    {
        var stage = Stage(ThemeLoader.LoadDirectory(TrackContent.DefaultDirectory));
        var firstPass = stage.loadedTrackData.Count;
        stage.ReplayTheme(firstPass);
        var target = -1;
        for (var i = firstPass; i < stage.loadedTrackData.Count && target < 0; i++)
            if (stage.loadedTrackData[i].SceneObject.GetComponentsInChildren<Peguin>(true).Count > 0) target = i;
        Assert.True(target > 0, "no penguins on the road's repeated themes");
        RestartAt(stage, target, replay: false);
    }
}
