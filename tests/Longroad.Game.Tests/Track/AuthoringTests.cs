/*
 * Checks operations that prepare road data before it is driven: the shuffled repeat of a theme,
 * the rebasing of a piece's spline and the naming of its pieces. Each test builds small inputs,
 * calls one operation and compares the result with positions, order or names worked out by hand.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Game.Track;

namespace Longroad.Game.Tests.Track;

public sealed class AuthoringTests : TrackTestBase
{
    [Fact]
    public void ShuffledCopyOfTheLastThemeKeepsItsFirstPieceOutAndNeverDrawsTheEnds()
    {
        var stage = Stage(Themes([2, 3]));
        stage.ShuffleList();
        // Three parts: the copy is [p1, p2]; both draws give 1, so the copy ends up [p2, p1].
        Assert.Equal(7, stage.loadedTrackData.Count);
        // Two themes of 2 and 3 pieces make 5 entries, and the copy without its first piece adds
        // 2. Both lists must grow together, as they share their indices.
        Assert.Equal(7, stage.createdTracks.Count);
        Assert.Same(stage.tracks[1].parts[2], stage.loadedTrackData[5]);
        Assert.Same(stage.tracks[1].parts[1], stage.loadedTrackData[6]);
    }

    [Fact]
    public void FormatRebasesThePieceOnItsFirstControlPoint()
    {
        // The first point is deliberately off the local origin, so rebasing has an offset of (3,
        // 0, 4) to remove.
        SplinePoint[] shape = [new(new Vector3(3, 0, 4)), new(new Vector3(3, 0, 30)), new(new Vector3(8, 1, 60))];
        (TrackPart Part, Spline Spline) Make()
        {
            var obj = new SceneObject("piece");
            obj.Transform.Position = new Vector3(100, 0, 0);
            var part = obj.AddComponent<TrackPart>();
            var spline = obj.AddComponent<Spline>();
            spline.SetPoints(shape, SplineSpace.Local);
            part.computer = spline;
            return (part, spline);
        }

        var (moved, movedSpline) = Make();
        // World positions, taken before the call so they can be compared afterwards.
        var before = movedSpline.GetPoints();
        // With false the curve stays put in the world: the object moves by the offset, from (100,
        // 0, 0) to (103, 0, 4), and the points shift back by as much.
        moved.Format(false);
        Assert.Equal(Vector3.Zero, movedSpline.GetPoint(0, SplineSpace.Local).Position);
        Assert.Equal(new Vector3(103, 0, 4), moved.Transform.Position);
        for (var i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i].Position, movedSpline.GetPoint(i).Position) < 1e-4f);

        var (kept, keptSpline) = Make();
        // With true the object stays and the curve moves instead: the last point goes from (108,
        // 1, 60) to (105, 1, 56).
        kept.Format(true);
        Assert.Equal(new Vector3(100, 0, 0), kept.Transform.Position);
        Assert.Equal(new Vector3(100, 0, 0), keptSpline.GetPoint(0).Position);
        Assert.Equal(new Vector3(105, 1, 56), keptSpline.GetPoint(2).Position);
    }

    [Fact]
    public void ThemePiecesAreNamedAfterTheThemeAndPosition()
    {
        var data = Longroad.Game.Track.Content.TrackContent.Build(Themes([3]))[0];
        // A gap in the list, making four entries; NormalizeName has to drop it before numbering,
        // or the names would skip a number.
        data.parts.Insert(1, null);
        data.trackID = "hills";
        data.NormalizeName();
        Assert.Equal(3, data.parts.Count);
        Assert.Equal(["hills_part_0", "hills_part_1", "hills_part_2"], data.parts.Select(p => p!.SceneObject.Name));
    }
}
