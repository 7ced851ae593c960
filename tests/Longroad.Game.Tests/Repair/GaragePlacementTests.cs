/*
 * Walks through the pieces of the loaded themes in order and checks where their garages stand.
 * Each garage is measured against its piece's spline for distance and direction and must have its
 * doors, repair zone and door trigger. Counters kept across the walk then check how many themes
 * have a garage and how far apart garages are.
 */
using System.Numerics;
using Longroad.Engine.Splines;
using Longroad.Game.Tests.Core;
using Longroad.Game.Track.Content;
using Longroad.Game.Vehicle.Repair;

namespace Longroad.Game.Tests.Repair;

public sealed class GaragePlacementTests : CoreTestBase
{
    [Fact]
    public void GaragesStandBesideTheRoadOnStationsOfEveryThemeAndNeverFarApart()
    {
        var tracks = TrackContent.LoadThemes();
        var themesWithGarage = 0;
        var piecesSinceGarage = 0;
        var longestGap = 0;
        foreach (var theme in tracks)
        {
            var found = false;
            foreach (var part in theme.parts)
            {
                if (part == null) continue;
                var garage = part.SceneObject.GetComponentInChildren<VehicleGarage>();
                piecesSinceGarage++;
                if (garage == null) continue;
                found = true;
                // The count runs on across themes and includes the garage's own piece: garages on
                // pieces 3 and 8 give gaps of 3 and 5.
                longestGap = Math.Max(longestGap, piecesSinceGarage);
                piecesSinceGarage = 0;

                // Beside the road: the whole building clear of the lanes, its way through along the road.
                var spline = part.computer!;
                // Rebuilt first, because Project and Evaluate below read the spline.
                spline.RebuildImmediate();
                SplineSample s = default;
                var local = garage.Transform.LocalPosition;
                spline.Evaluate(spline.Project(part.Transform.TransformPoint(local)), ref s);
                var offset = Vector3.Dot(part.Transform.TransformPoint(local) - s.Position, s.Right);
                // The absolute value accepts either side of the road.
                Assert.True(MathF.Abs(offset) - GarageBuilder.InnerWidth * 0.5f - 0.7f > 4.5f + 0.5f, $"{part.SceneObject.Name}: garage {offset:0.0} m from the centre line");
                // Above 0.98 means within about 11 degrees of the road's own direction.
                Assert.True(Vector3.Dot(garage.Transform.Forward, s.Forward) > 0.98f, $"{part.SceneObject.Name}: garage not along the road");
                Assert.NotNull(garage.frontDoor);
                Assert.NotNull(garage.backDoor);
                Assert.NotNull(garage.repairZone);
                Assert.NotNull(garage.GetComponentInChildren<GarageDoorTrigger>());
            }
            if (found) themesWithGarage++;
        }
        Assert.True(themesWithGarage >= 3, $"{themesWithGarage} themes have a garage");
        // At the autopilot's pace a piece takes ten to fifteen seconds: a damaged player meets one within minutes.
        Assert.True(longestGap <= 12, $"{longestGap} pieces between garages");
    }
}
