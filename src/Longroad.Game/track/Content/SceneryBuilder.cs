/*
 * Builds the static scenery of a piece by drawing coloured boxes, cylinders, spheres and lathed
 * shapes into one MeshBuilder. Build walks along the road, picks random spots on both sides and
 * lets the theme's method draw something at each; it then adds either the station's buildings or
 * chevron boards on bends. The helpers share the builder, whose Transform and Color stay set
 * between shapes, so each helper sets both before it adds its first shape. They also share one
 * seeded random generator, so adding, removing or reordering a draw changes the scenery that
 * follows it in the piece.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Splines;

namespace Longroad.Game.Track.Content;

/// <summary>
/// The scenery of one piece, merged into a single vertex-coloured mesh in the piece's own space so that it
/// costs one draw call and travels with the piece wherever the road puts it.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>Half the width of the ground strip either side of the road's centre line.</summary>
    public const float GroundHalfWidth = 80f;

    public static Mesh Build(PieceLayout layout)
    {
        var b = new MeshBuilder();
        // Seeding from theme and piece name gives a piece the same scenery whenever it is built.
        // Renaming either one rearranges it.
        var rng = new Random(StableSeed(layout.Theme.Id + "/" + layout.Piece.Name));
        var look = layout.Theme.Look;
        var density = look.Density * layout.Piece.Scenery;
        var halfRoad = layout.Theme.RoadWidth * 0.5f;
        var length = (float)layout.VisibleLength;
        var station = layout.Piece.Station;
        var groundAlt = TrackLooks.Hex(look.GroundAlt);

        // Zero density from the theme or the piece means no scattered scenery, and the test also
        // keeps the division below from hitting zero. Station props and bend markers are still
        // added.
        if (density > 0f)
        {
            var step = 10f / density;
            // The gap varies from 0.6 to 1.4 steps and averages one. At density 2 the step is 5 m,
            // so the first spot is at 2.5 m and the next follows 3 to 7 m later.
            for (var d = step * 0.5f; d < length - 2f; d += step * (0.6f + 0.8f * (float)rng.NextDouble()))
            {
                foreach (var sideSign in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // Nearest distance from the centre line at which something may stand. A road 8
                    // m wide gives 4 + 4 = 8 m, or 10 m in a town, and the side is then drawn
                    // between that and SceneryReach.
                    var inner = halfRoad + (look.Scenery == "town" ? 6f : 4f);
                    var side = sideSign * (inner + (float)rng.NextDouble() * (SceneryReach - inner));
                    // Skipped spots have already used their draw for the side but not the one for
                    // yaw, so changing the station area also changes the scenery after it.
                    if (station != null && IsStationGround(layout, d, length, side)) continue;
                    var s = layout.SampleMetres(d);
                    var at = layout.LocalAt(s, side, GroundLift);
                    var yaw = (float)rng.NextDouble() * 360f;
                    switch (look.Scenery)
                    {
                        case "fields": Fields(b, rng, at, yaw, groundAlt); break;
                        case "desert": Desert(b, rng, at, yaw); break;
                        case "snow": Snow(b, rng, at, yaw, MathF.Abs(side) - halfRoad - 2f); break;
                        // Any look other than the three above is drawn as a town. Buildings ignore
                        // the random yaw and turn their +Z front to the road: heading + 90 on the
                        // negative side, heading - 90 on the positive side.
                        default: Town(b, rng, at, HeadingOf(s) + (sideSign < 0 ? 90f : -90f), MathF.Abs(side) - inner); break;
                    }
                }
            }
        }

        // A station piece gets no chevrons, even where its road bends.
        if (station != null) StationProps(b, layout, station);
        else BendMarkers(b, layout, halfRoad, length);
        return b.ToMesh($"{layout.Theme.Id}_{layout.Piece.Name} scenery");
    }

    /// <summary>A bend that turns the road by at least this many degrees over <see cref="BendProbe"/> metres either side gets chevron boards.</summary>
    public const float BendMarkerTurn = 4f;

    /// <summary>
    /// Also the margin left at both ends of the piece, so that both probes stay on it; a piece of
    /// 24 m or less therefore gets no boards.
    /// </summary>
    private const float BendProbe = 12f;
    private const float BendMarkerSpacing = 9f;
    private const float BendMarkerOffset = 2.5f;

    /// <summary>
    /// Red and white chevron boards on the outside of every bend, facing the driver and pointing the way
    /// the road goes, so that a turn reads from afar even where the ground is as green as the verge.
    /// Returns how many were placed.
    /// </summary>
    public static int BendMarkers(MeshBuilder b, PieceLayout layout, float halfRoad, float length)
    {
        var placed = 0;
        for (var d = BendProbe; d < length - BendProbe; d += BendMarkerSpacing)
        {
            var here = layout.SampleMetres(d);
            // Headings come from Atan2 and jump between 180 and -180, so plain subtraction would
            // make 179 and -179 look 358 degrees apart instead of 2.
            var turn = MathX.DeltaAngle(HeadingOf(layout.SampleMetres(d - BendProbe)), HeadingOf(layout.SampleMetres(d + BendProbe)));
            // The turn is measured over 24 m in all, so 4 degrees corresponds to a curve radius of
            // about 344 m; gentler bends get no boards.
            if (MathF.Abs(turn) < BendMarkerTurn) continue;
            // The road ahead curves away from the outside of the bend.
            var ahead = layout.LocalAt(layout.SampleMetres(d + BendProbe), 0f);
            var left = layout.LocalAt(here, -(halfRoad + BendMarkerOffset), GroundLift);
            var right = layout.LocalAt(here, halfRoad + BendMarkerOffset, GroundLift);
            // In a right-hand bend the point ahead lies nearer the right verge, so the left one is
            // farther away and is the outside.
            var outsideLeft = Vector3.DistanceSquared(left, ahead) > Vector3.DistanceSquared(right, ahead);
            var at = outsideLeft ? left : right;
            var inward = Vector3.Normalize((outsideLeft ? right : left) - at);
            Chevron(b, at, HeadingOf(here), inward);
            placed++;
        }
        return placed;
    }

    /// <summary>
    /// Draws one board with its post. Local +Z runs along the road, so a driver coming up sees the
    /// -Z face: the post stands behind the board at +Z, and the arms of the arrow lie on the front
    /// at -Z.
    /// </summary>
    private static void Chevron(MeshBuilder b, Vector3 at, float heading, Vector3 inward)
    {
        var pose = Pose(at, heading);
        // Which way local +X runs in the world decides the sign of the arrow's tip.
        var localX = Vector3.TransformNormal(Vector3.UnitX, pose);
        var tip = MathF.Sign(Vector3.Dot(localX, inward)) * 0.3f;
        b.Transform = pose;
        b.Color = new Color(0.35f, 0.35f, 0.38f);
        b.AddBox(new Vector3(0.12f, 1.2f, 0.12f), new Vector3(0f, 0.6f, 0.1f));
        b.Color = new Color(0.86f, 0.12f, 0.1f);
        b.AddBox(new Vector3(1.3f, 0.9f, 0.08f), new Vector3(0f, 1.55f, 0f));
        b.Color = Color.White;
        // A tip of 0.3 gives about 27 degrees and one of -0.3 about 153. In the first case the
        // upper arm falls and the lower arm rises towards +X, meeting near x = 0.33 at board
        // height 1.55; in the second they meet at -X and the arrow is mirrored.
        var angle = MathF.Atan2(0.3f, 2f * tip);
        foreach (var half in (ReadOnlySpan<float>)[1f, -1f])
        {
            // One arm of the ">" from the board's edge to its tip, on the side the driver sees.
            var centre = new Vector3(0f, 1.55f + half * 0.15f, -0.06f);
            // The arm is turned about its own middle before it is moved onto the board and into
            // the piece. With the matrices in another order it would swing around the board's
            // foot.
            b.Transform = Matrix4x4.CreateRotationZ(-half * angle) * Matrix4x4.CreateTranslation(centre) * pose;
            b.AddBox(new Vector3(0.74f, 0.14f, 0.04f), Vector3.Zero);
        }
    }

    /// <summary>Scenery stands within this distance of the centre line, well inside the ground strip.</summary>
    public const float SceneryReach = 55f;

    /// <summary>How far the ground lies below the road's centre line.</summary>
    public const float GroundLift = -0.12f;

    private static bool IsStationGround(PieceLayout layout, float metres, float length, float side)
    {
        // Keeps the middle 76 percent of the piece free of scattered scenery, up to 34 m either
        // side. On a 200 m piece that is from 24 m to 176 m.
        var from = (float)(layout.VisibleLength * 0.12f);
        var to = length - from;
        return metres > from && metres < to && MathF.Abs(side) < 34f;
    }

    /// <summary>
    /// Degrees from +Z towards +X, so a forward of (1, 0, 0) gives 90, matching the turn that Pose
    /// makes. Slope is ignored, which keeps scenery upright on hills.
    /// </summary>
    private static float HeadingOf(in SplineSample s) => MathF.Atan2(s.Forward.X, s.Forward.Z) * MathX.Rad2Deg;

    /// <summary>
    /// Scales, then turns, then moves, so the scale never shifts the position. A matrix multiplied
    /// on the left of a pose works in the shape's own space, before all three.
    /// </summary>
    private static Matrix4x4 Pose(Vector3 at, float yaw, float scale = 1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(at);

    private static Color Vary(Color c, Random rng, float amount = 0.08f)
    {
        // One factor for all three channels changes brightness and largely keeps the hue; at 0.08
        // it lies between 0.92 and 1.08. The alpha of the input is not carried over.
        var k = 1f + ((float)rng.NextDouble() * 2f - 1f) * amount;
        return new Color(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k));
    }

    // ---- Themes ----

    private static void Fields(MeshBuilder b, Random rng, Vector3 at, float yaw, Color groundAlt)
    {
        // The thresholds add up: 45 percent trees, 25 percent field plots, 15 percent bushes and
        // 15 percent hay bales.
        var pick = rng.NextDouble();
        if (pick < 0.45) Tree(b, rng, at, yaw);
        else if (pick < 0.7) FieldPatch(b, rng, at, yaw, groundAlt);
        else if (pick < 0.85) Bush(b, rng, at);
        else HayBale(b, rng, at, yaw);
    }

    private static void Tree(MeshBuilder b, Random rng, Vector3 at, float yaw)
    {
        var scale = 0.8f + (float)rng.NextDouble() * 0.7f;
        b.Transform = Pose(at, yaw, scale);
        b.Color = new Color(0.45f, 0.3f, 0.18f);
        b.AddCylinder(0.3f, 2.4f, 6);
        b.Color = Vary(new Color(0.28f, 0.62f, 0.25f), rng);
        // The crown's height is applied inside the scaled pose, so it grows with the tree: at
        // scale 1.5 the centre sits 4.2 m up.
        b.Transform = Matrix4x4.CreateTranslation(0f, 2.8f, 0f) * Pose(at, yaw, scale);
        b.AddSphere(1.6f, 7, 4);
    }

    private static void Bush(MeshBuilder b, Random rng, Vector3 at)
    {
        // The flattening comes before the pose. The half height is at least 0.64 m around a centre
        // 0.4 m up, so the underside is sunk into the ground.
        b.Transform = Matrix4x4.CreateScale(1.3f, 0.8f, 1.3f) * Pose(at + new Vector3(0, 0.4f, 0), 0f, 0.8f + (float)rng.NextDouble() * 0.6f);
        b.Color = Vary(new Color(0.35f, 0.65f, 0.3f), rng);
        b.AddSphere(1f, 6, 3);
    }

    private static void FieldPatch(MeshBuilder b, Random rng, Vector3 at, float yaw, Color groundAlt)
    {
        // Crop rows: a low plot in the theme's second ground colour with darker furrows.
        var w = 8f + (float)rng.NextDouble() * 6f;
        var l = 10f + (float)rng.NextDouble() * 8f;
        var crop = rng.NextDouble() < 0.5 ? new Color(0.86f, 0.74f, 0.32f) : groundAlt;
        b.Transform = Pose(at, yaw);
        b.Color = Vary(crop * 0.85f, rng, 0.05f);
        b.AddBox(new Vector3(w, 0.1f, l), new Vector3(0, 0.05f, 0));
        b.Color = Vary(crop, rng, 0.05f);
        // A plot 8 m wide gets rows at -3.2, -1.6, 0, 1.6 and 3.2. They stop 0.3 m short of each
        // end and rise above the 0.1 m base, which shows between them as the furrows.
        for (var x = -w * 0.5f + 0.8f; x < w * 0.5f; x += 1.6f) b.AddBox(new Vector3(0.5f, 0.25f, l - 0.6f), new Vector3(x, 0.12f, 0));
    }

    private static void HayBale(MeshBuilder b, Random rng, Vector3 at, float yaw)
    {
        // The cylinder is tipped onto its side before the yaw, and raised by its radius of 0.7 m
        // so that it rests on the ground.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Pose(at + new Vector3(0, 0.7f, 0), yaw);
        b.Color = Vary(new Color(0.9f, 0.78f, 0.4f), rng);
        b.AddCylinder(0.7f, 1.2f, 8);
    }

    private static void Desert(MeshBuilder b, Random rng, Vector3 at, float yaw)
    {
        var pick = rng.NextDouble();
        if (pick < 0.4)
        {
            // Cactus: a trunk with one or two arms.
            var h = 2.5f + (float)rng.NextDouble() * 2f;
            b.Color = Vary(new Color(0.36f, 0.6f, 0.3f), rng);
            // The cylinder is centred on its origin, so half the height lifts its foot to the
            // ground. The arms use their own pose at 55 percent of the height and so follow taller
            // trunks.
            b.Transform = Pose(at + new Vector3(0, h * 0.5f, 0), yaw);
            b.AddCylinder(0.35f, h, 7);
            b.Transform = Pose(at + new Vector3(0, h * 0.55f, 0), yaw);
            b.AddBox(new Vector3(1.4f, 0.45f, 0.45f), new Vector3(0.6f, 0, 0));
            b.AddBox(new Vector3(0.45f, 1.2f, 0.45f), new Vector3(1.1f, 0.55f, 0));
            if (rng.NextDouble() < 0.5)
            {
                b.AddBox(new Vector3(1.2f, 0.4f, 0.4f), new Vector3(-0.5f, -0.4f, 0));
                b.AddBox(new Vector3(0.4f, 1f, 0.4f), new Vector3(-0.95f, 0.1f, 0));
            }
        }
        else if (pick < 0.85)
        {
            // Red rocks, a few tilted blocks piled together.
            var size = 1f + (float)rng.NextDouble() * 2.5f;
            b.Color = Vary(new Color(0.78f, 0.42f, 0.28f), rng, 0.12f);
            for (var i = 0; i < 3; i++)
            {
                var offset = new Vector3(((float)rng.NextDouble() - 0.5f) * size, 0, ((float)rng.NextDouble() - 0.5f) * size);
                b.Transform = Matrix4x4.CreateRotationX(((float)rng.NextDouble() - 0.5f) * 0.6f) * Pose(at + offset, yaw + i * 37f);
                b.AddBox(new Vector3(size, size * (0.5f + (float)rng.NextDouble()), size * 0.8f), new Vector3(0, size * 0.35f, 0));
            }
        }
        else
        {
            // A mesa: a broad flat-topped block in bands of colour.
            var w = 6f + (float)rng.NextDouble() * 5f;
            b.Transform = Pose(at, yaw);
            b.Color = new Color(0.82f, 0.5f, 0.32f);
            b.AddBox(new Vector3(w, 3f, w * 0.8f), new Vector3(0, 1.5f, 0));
            b.Color = new Color(0.9f, 0.62f, 0.4f);
            // The upper band starts at 2.95 m, just inside the 3 m lower block, so no gap shows
            // between them.
            b.AddBox(new Vector3(w * 0.85f, 2.5f, w * 0.65f), new Vector3(0, 4.2f, 0));
        }
    }

    private static void Snow(MeshBuilder b, Random rng, Vector3 at, float yaw, float room)
    {
        var pick = rng.NextDouble();
        if (pick < 0.55)
        {
            // Pine: stacked cones with a snowy tip.
            var scale = 0.8f + (float)rng.NextDouble() * 0.8f;
            b.Transform = Pose(at + new Vector3(0, 0.5f * scale, 0), yaw, scale);
            b.Color = new Color(0.4f, 0.28f, 0.2f);
            b.AddCylinder(0.25f, 1f, 5);
            var green = Vary(new Color(0.15f, 0.42f, 0.3f), rng);
            for (var i = 0; i < 3; i++)
            {
                b.Color = i == 2 ? new Color(0.92f, 0.95f, 1f) : green;
                var r = 1.8f - i * 0.5f;
                // The offset is added outside the pose and must be multiplied by the scale here.
                // At scale 1 the cones start at 1, 2.2 and 3.4 m and are 2.2 m tall, so each
                // overlaps the one below by 1 m.
                b.Transform = Pose(at + new Vector3(0, (1f + i * 1.2f) * scale, 0), yaw + i * 20f, scale);
                b.AddLathe([new Vector2(0f, 2.2f), new Vector2(r, 0f)], 7);
            }
        }
        else if (pick < 0.85 && room > 4f)
        {
            // A snowy hill: a broad stepped mound, white on the bluish snowfield, never reaching the road.
            var r = MathF.Min(4f + (float)rng.NextDouble() * 8f, room);
            var h = r * (0.35f + (float)rng.NextDouble() * 0.25f);
            b.Transform = Pose(at, yaw);
            b.Color = Vary(new Color(0.97f, 0.98f, 1f), rng, 0.02f);
            b.AddLathe([new Vector2(0f, h), new Vector2(r * 0.45f, h * 0.85f), new Vector2(r * 0.8f, h * 0.4f), new Vector2(r, 0f)], 9);
        }
        else
        {
            // A snow-capped boulder: the remaining 15 percent, plus the hills that had too little
            // room. The cap is slightly wider than the stone and overlaps its top, so their faces
            // do not coincide.
            b.Transform = Pose(at, yaw);
            b.Color = Vary(new Color(0.6f, 0.63f, 0.68f), rng);
            b.AddBox(new Vector3(2f, 1.4f, 1.6f), new Vector3(0, 0.5f, 0));
            b.Color = new Color(0.95f, 0.97f, 1f);
            b.AddBox(new Vector3(2.05f, 0.3f, 1.65f), new Vector3(0, 1.3f, 0));
        }
    }

    private static void Town(MeshBuilder b, Random rng, Vector3 at, float facing, float room)
    {
        var pick = rng.NextDouble();
        // Room counts from the inner limit 6 m off the road's edge, so a house's centre is more
        // than 9 m from that edge, and its deepest front, eaves included, reaches 4.8 m forward.
        // Houses without room fall through to the lamp case, so close to the road there are only
        // lamps and trees.
        if (pick < 0.7 && room > 3f)
        {
            // A house facing the road: walls, a pitched roof, a door and two windows.
            var w = 6f + (float)rng.NextDouble() * 4f;
            var depth = 6f + (float)rng.NextDouble() * 3f;
            var h = 3.5f + (float)rng.NextDouble() * 3.5f;
            var walls = HouseColours[rng.Next(HouseColours.Length)];
            var roof = RoofColours[rng.Next(RoofColours.Length)];
            b.Transform = Pose(at, facing);
            b.Color = walls;
            b.AddBox(new Vector3(w, h, depth), new Vector3(0, h * 0.5f, 0));
            b.Color = roof;
            var rh = 2.2f;
            var hw = w * 0.5f + 0.3f;
            var hd = depth * 0.5f + 0.3f;
            // The roof overhangs the walls by 0.3 m all round, and its ridge runs front to back,
            // so a gable faces the road.
            var front0 = new Vector3(-hw, h, hd); var front1 = new Vector3(hw, h, hd); var frontTop = new Vector3(0, h + rh, hd);
            var back0 = new Vector3(-hw, h, -hd); var back1 = new Vector3(hw, h, -hd); var backTop = new Vector3(0, h + rh, -hd);
            b.AddQuadFacing(new Vector3(-1, 1, 0), back0, backTop, frontTop, front0);
            b.AddQuadFacing(new Vector3(1, 1, 0), front1, frontTop, backTop, back1);
            b.AddTriangleFacing(Vector3.UnitZ, front0, frontTop, front1);
            b.AddTriangleFacing(-Vector3.UnitZ, back1, backTop, back0);
            b.Color = new Color(0.4f, 0.26f, 0.18f);
            // The 0.03 m offset makes the door, like the windows below, stand 0.08 m proud of the
            // wall, so the surfaces do not flicker against each other.
            b.AddBox(new Vector3(1.2f, 2.1f, 0.1f), new Vector3(0, 1.05f, depth * 0.5f + 0.03f));
            b.Color = new Color(0.55f, 0.75f, 0.95f);
            b.AddBox(new Vector3(1.1f, 1f, 0.1f), new Vector3(-w * 0.3f, h * 0.6f, depth * 0.5f + 0.03f));
            b.AddBox(new Vector3(1.1f, 1f, 0.1f), new Vector3(w * 0.3f, h * 0.6f, depth * 0.5f + 0.03f));
        }
        else if (pick < 0.85)
        {
            // A street lamp.
            b.Transform = Pose(at, facing);
            b.Color = new Color(0.25f, 0.27f, 0.3f);
            b.AddBox(new Vector3(0.2f, 4.5f, 0.2f), new Vector3(0, 2.25f, 0));
            b.Color = new Color(1f, 0.95f, 0.7f);
            b.AddBox(new Vector3(0.6f, 0.35f, 0.6f), new Vector3(0, 4.6f, 0));
        }
        else
        {
            Tree(b, rng, at, facing);
        }
    }

    /// <summary>
    /// Walls and roofs are picked independently, giving 15 combinations. Adding a colour can
    /// repaint houses in existing towns, because the pick scales with the length.
    /// </summary>
    private static readonly Color[] HouseColours =
    [
        new(0.96f, 0.9f, 0.78f), new(0.98f, 0.78f, 0.62f), new(0.72f, 0.85f, 0.95f), new(0.96f, 0.96f, 0.92f), new(0.98f, 0.86f, 0.45f),
    ];

    private static readonly Color[] RoofColours =
    [
        new(0.75f, 0.28f, 0.22f), new(0.35f, 0.36f, 0.42f), new(0.55f, 0.3f, 0.2f),
    ];

    // ---- Station ----

    private static void StationProps(MeshBuilder b, PieceLayout layout, StationDefinition station)
    {
        var halfRoad = layout.Theme.RoadWidth * 0.5f;
        // The station house on the forecourt's left, facing the road.
        var mid = layout.SampleVisible(0.45f);
        var heading = HeadingOf(mid);
        var house = layout.LocalAt(mid, -halfRoad - 14f, GroundLift);
        // Turns the house's +Z front to the road, as for town houses on this side. The canopy,
        // sign, windows and pillars are therefore all placed at positive Z.
        b.Transform = Pose(house, heading + 90f);
        b.Color = new Color(0.95f, 0.93f, 0.88f);
        b.AddBox(new Vector3(22f, 5f, 9f), new Vector3(0, 2.5f, 0));
        b.Color = new Color(0.2f, 0.55f, 0.85f);
        b.AddBox(new Vector3(24f, 0.6f, 12f), new Vector3(0, 5.3f, 1.2f));
        b.Color = new Color(0.95f, 0.75f, 0.2f);
        b.AddBox(new Vector3(8f, 1.4f, 0.3f), new Vector3(0, 6.3f, 4.7f));
        b.Color = new Color(0.55f, 0.75f, 0.95f);
        for (var x = -8f; x <= 8f; x += 4f) b.AddBox(new Vector3(2.4f, 1.6f, 0.1f), new Vector3(x, 2.6f, 4.52f));
        // Canopy pillars at the road's edge.
        b.Color = new Color(0.9f, 0.9f, 0.92f);
        // The pillars end at 5 m, exactly where the canopy's underside begins.
        for (var x = -10f; x <= 10f; x += 10f) b.AddBox(new Vector3(0.4f, 5f, 0.4f), new Vector3(x, 2.5f, 6.8f));

        // Parking bays painted on the forecourt opposite the house.
        b.Color = new Color(0.95f, 0.95f, 0.95f);
        // Steps by fractions of the piece, so the spacing grows with its length: ten lines, 7 m
        // apart on a 200 m piece. Each is posed from its own road sample and so follows a curve.
        for (var f = 0.34f; f <= 0.66f; f += 0.035f)
        {
            var bay = layout.SampleVisible(f);
            b.Transform = Pose(layout.LocalAt(bay, halfRoad + 5.5f, 0.02f), HeadingOf(bay));
            b.AddBox(new Vector3(5f, 0.03f, 0.25f), Vector3.Zero);
        }

        // The weather gate spans the road at the station's entrance.
        var gate = layout.SampleVisible(station.Gate.At);
        b.Transform = Pose(layout.LocalAt(gate, 0f), HeadingOf(gate));
        b.Color = new Color(0.2f, 0.55f, 0.85f);
        b.AddBox(new Vector3(0.6f, 6.5f, 0.6f), new Vector3(-halfRoad - 1.2f, 3.25f, 0));
        b.AddBox(new Vector3(0.6f, 6.5f, 0.6f), new Vector3(halfRoad + 1.2f, 3.25f, 0));
        b.Color = new Color(1f, 0.8f, 0.2f);
        // The beam ends flush with the outer faces of the posts, at halfRoad + 1.5, and its
        // underside leaves 5.8 m of clearance above the road.
        b.AddBox(new Vector3(halfRoad * 2f + 3f, 1.2f, 0.5f), new Vector3(0, 6.4f, 0));

        // Only the exact name "None" leaves the portal out; a name the colour switch below does
        // not list still gets one, in the fallback colour.
        if (station.Gate.MiniGame != "None")
        {
            // The mini-game's own gate: a bright portal beside the forecourt.
            var g = station.Gate.MiniGameGate;
            var s = layout.SampleVisible(g.At);
            b.Transform = Pose(layout.LocalAt(s, g.Side, GroundLift), HeadingOf(s) + g.Yaw);
            var colour = station.Gate.MiniGame switch
            {
                "GlassBridge" => new Color(0.45f, 0.85f, 0.95f),
                "Doremi" => new Color(0.95f, 0.45f, 0.75f),
                _ => new Color(0.6f, 0.45f, 0.95f),
            };
            b.Color = colour;
            b.AddBox(new Vector3(0.7f, 5f, 0.7f), new Vector3(-2.5f, 2.5f, 0));
            b.AddBox(new Vector3(0.7f, 5f, 0.7f), new Vector3(2.5f, 2.5f, 0));
            b.AddBox(new Vector3(6f, 0.8f, 0.8f), new Vector3(0, 5.2f, 0));
            b.Color = new Color(1f, 0.95f, 0.5f);
            // The glowing pad is 4.2 m wide and fits the 4.3 m opening between the posts.
            b.AddBox(new Vector3(4.2f, 0.05f, 4.2f), new Vector3(0, 0.1f, 0));
        }
    }

    /// <summary>A seed that is the same on every run (string hashes are not).</summary>
    public static int StableSeed(string text)
    {
        // The multiplication is meant to wrap around in 32 bits, and the starting constant does
        // not fit a signed int, so both rely on unchecked.
        unchecked
        {
            var h = (int)2166136261;
            // An FNV-1a hash taken over UTF-16 characters rather than bytes. Altering it would
            // reseed every piece and so rearrange the scenery of all of them.
            foreach (var ch in text) h = (h ^ ch) * 16777619;
            return h;
        }
    }
}
