using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Splines;

namespace Longroad.Game.Track.Content;

/// <summary>
/// Where one authored piece lies in the first pass of the road (theme 0, then every repeating theme once),
/// and the curve its road will follow once it is joined to its neighbours, so that coins, scenery and poses
/// can be placed on that curve while the template is built.
/// </summary>
public sealed class PieceLayout
{
    internal PieceLayout(ThemeDefinition theme, PieceDefinition piece, int themeIndex, int pieceIndex, int globalIndex,
        Vector3 origin, float startHeading, SplinePoint[] localPoints)
    {
        Theme = theme;
        Piece = piece;
        ThemeIndex = themeIndex;
        PieceIndex = pieceIndex;
        GlobalIndex = globalIndex;
        Origin = origin;
        StartHeading = startHeading;
        LocalPoints = localPoints;
    }

    public ThemeDefinition Theme { get; }
    public PieceDefinition Piece { get; }
    public int ThemeIndex { get; }
    public int PieceIndex { get; }

    /// <summary>Index of the piece in the first pass of the road (its checkpoint index there).</summary>
    public int GlobalIndex { get; }

    /// <summary>The template's position: where the first control point lies in the first pass.</summary>
    public Vector3 Origin { get; }

    /// <summary>Compass heading (degrees, 0 = +Z, positive towards +X) of the first chord's predecessor.</summary>
    public float StartHeading { get; }

    /// <summary>Control points relative to <see cref="Origin"/> (the first is at zero).</summary>
    public SplinePoint[] LocalPoints { get; }

    /// <summary>The joined curve in world space (own points plus the borrowed neighbour points).</summary>
    public SplineCurve JoinedCurve { get; } = new();

    /// <summary>Position parameters of the joined curve where the piece's own road starts and ends.</summary>
    public double VisibleFrom { get; internal set; }
    public double VisibleTo { get; internal set; }

    public Vector3 EndOffset => LocalPoints[^1].Position;

    public double VisibleLength => JoinedCurve.CalculateLength(VisibleFrom, VisibleTo);

    /// <summary>The joined curve at fraction <paramref name="at"/> (0–1) of the piece's own visible road.</summary>
    public SplineSample SampleVisible(float at) => JoinedCurve.Evaluate(VisibleFrom + (VisibleTo - VisibleFrom) * Math.Clamp(at, 0f, 1f));

    /// <summary>The joined curve <paramref name="metres"/> past the start of the visible road.</summary>
    public SplineSample SampleMetres(double metres)
    {
        var len = JoinedCurve.Length;
        return JoinedCurve.Evaluate(len <= 0 ? VisibleFrom : Math.Clamp(VisibleFrom + metres / len, VisibleFrom, VisibleTo));
    }

    /// <summary>A point <paramref name="side"/> metres to the right of the centre line and <paramref name="up"/> above it, relative to the piece.</summary>
    public Vector3 LocalAt(in SplineSample s, float side, float up = 0f)
    {
        var right = FlatRight(s.Forward);
        return s.Position + right * side + Vector3.UnitY * up - Origin;
    }

    /// <summary>Rotation facing along the road (level), turned by <paramref name="yaw"/> degrees.</summary>
    public static Quaternion FacingRoad(in SplineSample s, float yaw = 0f)
    {
        var f = s.Forward;
        var heading = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        return MathX.Euler(0f, heading + yaw, 0f);
    }

    /// <summary>The road's right-hand direction, kept level.</summary>
    public static Vector3 FlatRight(Vector3 forward)
    {
        var r = new Vector3(forward.Z, 0f, -forward.X);
        return r.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(r);
    }
}

/// <summary>Lays the authored pieces end to end and works out each one's joined curve.</summary>
public static class TrackLayout
{
    public static List<PieceLayout> Compute(IReadOnlyList<ThemeDefinition> themes)
    {
        var result = new List<PieceLayout>();
        var origin = Vector3.Zero;
        var heading = 0f;
        for (var t = 0; t < themes.Count; t++)
        {
            var theme = themes[t];
            for (var p = 0; p < theme.Pieces.Count; p++)
            {
                var piece = theme.Pieces[p];
                var points = ControlPoints(piece, heading, out var endHeading);
                result.Add(new PieceLayout(theme, piece, t, p, result.Count, origin, heading, points));
                origin += points[^1].Position;
                heading = endHeading;
            }
        }

        // The first piece of the repeating themes follows the last piece again on every replay, so that is
        // the neighbour the last piece is joined to.
        var firstRepeating = themes.Count > 1 ? themes[0].Pieces.Count : -1;
        for (var i = 0; i < result.Count; i++)
        {
            PieceLayout? prev = i > 0 ? result[i - 1] : null;
            PieceLayout? next = i + 1 < result.Count ? result[i + 1] : firstRepeating >= 0 ? result[firstRepeating] : null;
            Join(result[i], prev, next);
        }
        return result;
    }

    /// <summary>Control points from the chords: the first at zero, each chord turned from the previous heading.</summary>
    public static SplinePoint[] ControlPoints(PieceDefinition piece, float startHeading, out float endHeading)
    {
        var points = new SplinePoint[piece.Path.Count + 1];
        var pos = Vector3.Zero;
        var heading = startHeading;
        points[0] = new SplinePoint(pos);
        for (var i = 0; i < piece.Path.Count; i++)
        {
            var s = piece.Path[i];
            heading += s.Turn;
            var rad = heading * MathX.Deg2Rad;
            pos += new Vector3(MathF.Sin(rad) * s.Length, s.Climb, MathF.Cos(rad) * s.Length);
            points[i + 1] = new SplinePoint(pos);
        }
        for (var i = 0; i < points.Length; i++)
        {
            var before = points[Math.Max(i - 1, 0)].Position;
            var after = points[Math.Min(i + 1, points.Length - 1)].Position;
            points[i].SetTangents((after - before) / 6f);
        }
        endHeading = heading;
        return points;
    }

    private static void Join(PieceLayout piece, PieceLayout? prev, PieceLayout? next)
    {
        var own = piece.LocalPoints;
        var list = new List<SplinePoint>(own.Length + 2);
        if (prev != null)
        {
            // The neighbour ends exactly on this piece's origin.
            var borrowed = prev.LocalPoints[^2];
            borrowed.Move(piece.Origin - prev.EndOffset);
            list.Add(borrowed);
        }
        foreach (var p in own)
        {
            var q = p;
            q.Move(piece.Origin);
            list.Add(q);
        }
        if (next != null)
        {
            var borrowed = next.LocalPoints[1];
            borrowed.Move(piece.Origin + piece.EndOffset);
            list.Add(borrowed);
        }
        piece.JoinedCurve.Build(list.ToArray());
        piece.VisibleFrom = piece.JoinedCurve.GetPointPercent(prev != null ? 1 : 0);
        piece.VisibleTo = piece.JoinedCurve.GetPointPercent(next != null ? list.Count - 2 : list.Count - 1);
    }
}
