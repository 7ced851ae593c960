/*
 * Builds box, plane, lathe and extrusion geometry by computing corners and passing each face to a
 * Facing helper with a rough outward direction. That direction only selects the winding, so it
 * need not be unit length; the flat normal comes later from the corners themselves. Cylinder,
 * sphere and capsule just produce a (radius, height) profile for AddLathe. The Create methods
 * start a fresh builder, add one solid and bake it with ToMesh, while the Add methods append under
 * the current Transform, Color and SubMesh, so those must be set beforehand.
 */
using System.Numerics;

namespace Longroad.Engine.Rendering;

/// <summary>The procedural solids: each is centred on the origin (or the builder's transform) with Y up.</summary>
public sealed partial class MeshBuilder
{
    public static Mesh CreateBox(Vector3 size, Color? color = null) =>
        With(color).AddBox(size, Vector3.Zero).ToMesh("Box");

    /// <summary>An upright cylinder (axis Y) of total <paramref name="height"/>.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 12, Color? color = null) =>
        With(color).AddCylinder(radius, height, segments).ToMesh("Cylinder");

    public static Mesh CreateSphere(float radius, int segments = 12, int rings = 8, Color? color = null) =>
        With(color).AddSphere(radius, segments, rings).ToMesh("Sphere");

    /// <summary>An upright capsule of total <paramref name="height"/> (at least twice the radius).</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 12, int ringsPerCap = 3, Color? color = null) =>
        With(color).AddCapsule(radius, height, segments, ringsPerCap).ToMesh("Capsule");

    /// <summary>A plane in XZ facing up, split into cells (more cells give fog and lighting more vertices to work with).</summary>
    public static Mesh CreatePlane(Vector2 size, int cellsX = 1, int cellsZ = 1, Color? color = null) =>
        With(color).AddPlane(size, cellsX, cellsZ).ToMesh("Plane");

    /// <inheritdoc cref="AddExtrusion"/>
    public static Mesh CreateExtrusion(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> profile, bool closedProfile, bool capEnds = false, Color? color = null) =>
        With(color).AddExtrusion(path, profile, closedProfile, capEnds, Vector3.UnitY).ToMesh("Extrusion");

    /// <summary>
    /// A new builder has an identity Transform and sub-mesh 0, which is what keeps the Create
    /// solids centred on the origin.
    /// </summary>
    private static MeshBuilder With(Color? color) => new() { Color = color ?? Color.White };

    public MeshBuilder AddBox(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        // The bits of i pick the side on each axis: bit 0 is +X, bit 1 is +Y, bit 2 is +Z. Corner
        // 5 (binary 101) is therefore +X, -Y, +Z. The face lists below depend on this numbering.
        for (var i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // On the four side faces the first two corners are the bottom edge, so V is 1 at the
        // bottom and 0 at the top.
        Vector2 u0 = new(0, 1), u1 = new(1, 1), u2 = new(1, 0), u3 = new(0, 0);
        AddQuadFacing(Vector3.UnitX, c[1], c[5], c[7], c[3], u0, u1, u2, u3);
        AddQuadFacing(-Vector3.UnitX, c[4], c[0], c[2], c[6], u0, u1, u2, u3);
        AddQuadFacing(Vector3.UnitY, c[2], c[3], c[7], c[6], u0, u1, u2, u3);
        AddQuadFacing(-Vector3.UnitY, c[0], c[4], c[5], c[1], u0, u1, u2, u3);
        AddQuadFacing(Vector3.UnitZ, c[5], c[4], c[6], c[7], u0, u1, u2, u3);
        AddQuadFacing(-Vector3.UnitZ, c[0], c[1], c[3], c[2], u0, u1, u2, u3);
        return this;
    }

    public MeshBuilder AddCylinder(float radius, float height, int segments = 12)
    {
        // Two points give one wall segment, and AddLathe closes both ends itself because their
        // radius is above zero.
        Span<Vector2> profile = [new(radius, height * 0.5f), new(radius, -height * 0.5f)];
        return AddLathe(profile, segments);
    }

    public MeshBuilder AddSphere(float radius, int segments = 12, int rings = 8)
    {
        // With one ring both profile points would lie on the axis and there would be no surface;
        // two rings give a double cone.
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least two rings.");
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (var j = 0; j <= rings; j++)
        {
            var t = MathF.PI * j / rings;
            // The poles get an exact zero because the float sine of π is not quite zero. AddLathe
            // tests the radius against zero to choose triangles over quads and to leave out the
            // end caps.
            profile[j] = new Vector2(j == 0 || j == rings ? 0f : radius * MathF.Sin(t), radius * MathF.Cos(t));
        }
        return AddLathe(profile, segments);
    }

    public MeshBuilder AddCapsule(float radius, float height, int segments = 12, int ringsPerCap = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ringsPerCap, 1);
        // Half the length of the straight wall: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, so the result is a full sphere, taller than asked.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var list = new List<Vector2>();
        for (var j = 0; j <= ringsPerCap; j++)
        {
            var t = MathF.PI * 0.5f * j / ringsPerCap;
            list.Add(new Vector2(j == 0 ? 0f : radius * MathF.Sin(t), half + radius * MathF.Cos(t)));
        }
        // The bottom cap repeats the equator radius at -half, and the gap between the two equator
        // points becomes the wall. Without a wall those points would coincide and form a
        // zero-length segment, so the loop starts at 1.
        for (var j = half > 0f ? 0 : 1; j <= ringsPerCap; j++)
        {
            var t = MathF.PI * 0.5f + MathF.PI * 0.5f * j / ringsPerCap;
            list.Add(new Vector2(j == ringsPerCap ? 0f : radius * MathF.Sin(t), -half + radius * MathF.Cos(t)));
        }
        return AddLathe(list.ToArray(), segments);
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points, listed top to bottom, about the Y axis. Ends with a
    /// radius above zero are closed with flat caps.
    /// </summary>
    public MeshBuilder AddLathe(ReadOnlySpan<Vector2> profile, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A solid of revolution needs at least three segments.");
        if (profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        var step = MathF.Tau / segments;
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            var d = p1 - p0;
            // Perpendicular to the profile segment, turned so that its radial part points away
            // from the axis. A level segment keeps (0, d.X): it faces up where the radius grows
            // and down where it shrinks.
            var n2 = new Vector2(-d.Y, d.X);
            if (n2.X < 0f || (n2.X == 0f && n2.Y * (p0.Y - p1.Y) < 0f)) n2 = -n2;
            // V follows the point index, not the length. In an eight-point capsule the wall (k =
            // 3) spans 4/7 to 3/7 however long it is.
            var v0 = 1f - k / (float)(profile.Length - 1);
            var v1 = 1f - (k + 1) / (float)(profile.Length - 1);
            for (var i = 0; i < segments; i++)
            {
                float a0 = i * step, a1 = (i + 1) * step, am = (i + 0.5f) * step;
                // Taken at the middle angle of the segment, where the flat face points.
                var outward = new Vector3(n2.X * MathF.Cos(am), n2.Y, n2.X * MathF.Sin(am));
                var t0 = Ring(p0, a0); var t1 = Ring(p0, a1);
                var b0 = Ring(p1, a0); var b1 = Ring(p1, a1);
                float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
                // On the axis both ring corners of that end fall on one point, so a triangle
                // replaces the quad, which would contain an empty half.
                if (p0.X <= 0f) AddTriangleFacing(outward, t0, b0, b1, new(u0, v0), new(u0, v1), new(u1, v1));
                else if (p1.X <= 0f) AddTriangleFacing(outward, t0, t1, b0, new(u0, v0), new(u1, v0), new(u0, v1));
                else AddQuadFacing(outward, t0, t1, b1, b0, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            }
        }
        // The higher end faces up and the other down. At equal heights the first faces up and the
        // last down, so the two still oppose each other.
        if (profile[0].X > 0f) AddDisc(profile[0], segments, step, profile[0].Y >= profile[^1].Y ? 1f : -1f);
        if (profile[^1].X > 0f) AddDisc(profile[^1], segments, step, profile[^1].Y > profile[0].Y ? 1f : -1f);
        return this;
    }

    public MeshBuilder AddPlane(Vector2 size, int cellsX = 1, int cellsZ = 1)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A plane needs at least one cell each way.");
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                float u0 = x / (float)cellsX, u1 = (x + 1) / (float)cellsX;
                float w0 = z / (float)cellsZ, w1 = (z + 1) / (float)cellsZ;
                // Maps 0–1 fractions to a plane centred on the origin; size.Y is the extent along
                // Z.
                Vector3 P(float u, float w) => new((u - 0.5f) * size.X, 0f, (w - 0.5f) * size.Y);
                // UVs span the whole plane rather than each cell, with V falling from 1 at -Z to 0
                // at +Z. Each cell adds its own four vertices.
                AddQuadFacing(Vector3.UnitY, P(u0, w0), P(u1, w0), P(u1, w1), P(u0, w1),
                    new(u0, 1 - w0), new(u1, 1 - w0), new(u1, 1 - w1), new(u0, 1 - w1));
            }
        }
        return this;
    }

    /// <summary>
    /// Sweeps a cross-section along a path. The profile is in the path's frame (x to the right, y up,
    /// looking along the path); listed clockwise its faces point outwards, so a flat strip listed from
    /// left (-x) to right (+x) faces up. U runs across the profile (0–1), V is the distance along the
    /// path in metres, so a tiled texture repeats along a road.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> profile, bool closedProfile, bool capEnds, Vector3 up)
    {
        if (path.Count < 2) throw new ArgumentException("An extrusion path needs at least two points.", nameof(path));
        if (profile.Count < 2) throw new ArgumentException("An extrusion profile needs at least two points.", nameof(profile));
        var rights = new Vector3[path.Count];
        var ups = new Vector3[path.Count];
        var dist = new float[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, clamped at
            // the ends. A path turning from +Z to +X with equal steps gets a 45° frame at the
            // corner, and both adjoining segments use it, so they meet without a gap.
            var fwd = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            fwd = fwd.LengthSquared() > 1e-12f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var r = Vector3.Cross(up, fwd);
            // Falls back to X when the path runs parallel to up and the cross product vanishes.
            r = r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
            rights[i] = r;
            // Perpendicular to the path, so on a slope the profile tilts with it instead of
            // staying aligned with up.
            ups[i] = Vector3.Cross(fwd, r);
            if (i > 0) dist[i] = dist[i - 1] + Vector3.Distance(path[i], path[i - 1]);
        }
        // A closed profile has an extra edge from the last point back to the first: four points
        // give four edges closed, three open.
        var edges = closedProfile ? profile.Count : profile.Count - 1;
        var across = new float[profile.Count + 1];
        for (var k = 0; k < edges; k++) across[k + 1] = across[k] + Vector2.Distance(profile[k], profile[(k + 1) % profile.Count]);
        // Total profile length, floored so that coincident points do not divide by zero. Points at
        // x = -2, 0 and 1 get U 0, 2/3 and 1.
        var total = MathF.Max(across[edges], 1e-6f);
        Vector3 At(int i, Vector2 p) => path[i] + rights[i] * p.X + ups[i] * p.Y;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            for (var k = 0; k < edges; k++)
            {
                var a = profile[k];
                var b = profile[(k + 1) % profile.Count];
                var d = b - a;
                var n2 = new Vector2(-d.Y, d.X);
                // Sums the frames at both ends of the segment. For a strip edge from left to right
                // n2 is (0, +), so the face points along ups.
                var outward = (rights[i] + rights[i + 1]) * n2.X + (ups[i] + ups[i + 1]) * n2.Y;
                float ua = across[k] / total, ub = across[k + 1] / total;
                AddQuadFacing(outward, At(i, a), At(i + 1, a), At(i + 1, b), At(i, b),
                    new(ua, dist[i]), new(ua, dist[i + 1]), new(ub, dist[i + 1]), new(ub, dist[i]));
            }
        }
        // Open profiles ignore capEnds. Caps are drawn as a fan, so the profile should be convex,
        // and AddPolygon throws if it has fewer than three points.
        if (capEnds && closedProfile)
        {
            var cap = new Vector3[profile.Count];
            var uvs = new Vector2[profile.Count];
            for (var k = 0; k < profile.Count; k++) uvs[k] = new Vector2(0.5f + profile[k].X, 0.5f + profile[k].Y);
            for (var end = 0; end < 2; end++)
            {
                var i = end == 0 ? 0 : path.Count - 1;
                for (var k = 0; k < profile.Count; k++) cap[k] = At(i, profile[k]);
                // Right × up gives back the path direction; the start cap faces against it and the
                // end cap along it.
                var fwd = Vector3.Cross(rights[i], ups[i]);
                AddPolygonFacing(end == 0 ? -fwd : fwd, cap, uvs);
            }
        }
        return this;
    }

    /// <summary>A flat convex polygon whose front faces <paramref name="outward"/>.</summary>
    public void AddPolygonFacing(Vector3 outward, Vector3[] points, Vector2[] uvs)
    {
        var n = Vector3.Zero;
        // Sums the fan's cross products, so the sign of the dot product below tells which side the
        // listed order faces.
        for (var i = 1; i + 1 < points.Length; i++) n += Vector3.Cross(points[i] - points[0], points[i + 1] - points[0]);
        if (Vector3.Dot(n, outward) < 0f)
        {
            // Reverses the caller's own arrays, both together so each point keeps its UV; they
            // must have equal length, and the caller sees the new order afterwards.
            Array.Reverse(points);
            Array.Reverse(uvs);
        }
        AddPolygon(points, uvs);
    }

    private void AddDisc(Vector2 p, int segments, float step, float side)
    {
        var pts = new Vector3[segments];
        var uvs = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            // Uses the same i * step angles as the walls in AddLathe, so the rim corners line up.
            pts[i] = Ring(p, i * step);
            uvs[i] = new Vector2(0.5f + 0.5f * MathF.Cos(i * step), 0.5f + 0.5f * MathF.Sin(i * step));
        }
        AddPolygonFacing(new Vector3(0, side, 0), pts, uvs);
    }

    /// <summary>
    /// Angle 0 lies on +X and a quarter turn on +Z: (2, 1) at π/2 gives about (0, 1, 2).
    /// </summary>
    private static Vector3 Ring(Vector2 p, float angle) => new(p.X * MathF.Cos(angle), p.Y, p.X * MathF.Sin(angle));
}
