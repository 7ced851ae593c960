using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;

namespace Longroad.Game.Core;

/// <summary>
/// Finds where a vehicle or a figure can be put down without landing inside another body: the asked-for
/// spot if it is free, otherwise the nearest free one behind it, beside it or ahead of it along the
/// spawn's own heading, a few steps out.
/// </summary>
public static class SpawnClearance
{
    /// <summary>Room a walking figure needs: half width, half height, half depth (metres).</summary>
    public static readonly Vector3 FigureHalfSize = new(0.45f, 0.95f, 0.45f);

    /// <summary>Room a vehicle needs when nothing better is known.</summary>
    public static readonly Vector3 VehicleHalfSize = new(1.3f, 1.1f, 2.8f);

    /// <summary>Metres between the places tried, and how many rings of them.</summary>
    public const float Step = 3.5f;

    public const int Rings = 4;

    /// <summary>Clearance kept above the ground so that the road under the spot never counts.</summary>
    private const float GroundGap = 0.15f;

    private static readonly List<RigidBody> Hits = new();

    /// <summary>True when nothing but <paramref name="self"/> (and static ground) fills the box standing on <paramref name="foot"/>.</summary>
    public static bool IsClear(Vector3 foot, Vector3 halfSize, RigidBody? self = null, RigidBody? alsoIgnore = null)
    {
        PhysicsWorld.OverlapBodies(foot + Vector3.UnitY * (halfSize.Y + GroundGap), halfSize, Hits, self);
        if (alsoIgnore != null) Hits.Remove(alsoIgnore);
        return Hits.Count == 0;
    }

    /// <summary>
    /// The nearest free foot point to <paramref name="foot"/> for a body of <paramref name="halfSize"/>
    /// facing <paramref name="rotation"/>; <paramref name="found"/> is false when every place tried was taken
    /// (the asked-for spot is returned then).
    /// </summary>
    public static Vector3 FindClear(Vector3 foot, Quaternion rotation, Vector3 halfSize, RigidBody? self, out bool found, RigidBody? alsoIgnore = null)
    {
        // The box is axis-aligned: make it square across so that any heading fits inside it.
        var across = MathF.Max(halfSize.X, halfSize.Z);
        var box = new Vector3(across, halfSize.Y, across);
        found = true;
        if (IsClear(foot, box, self, alsoIgnore)) return foot;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.UnitZ);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        for (var ring = 1; ring <= Rings; ring++)
        {
            var d = Step * ring;
            foreach (var offset in (ReadOnlySpan<Vector3>)[-forward * d, right * d, -right * d, forward * d])
            {
                var candidate = foot + offset;
                if (IsClear(candidate, box, self, alsoIgnore)) return candidate;
            }
        }
        found = false;
        Log.Info($"No free place to put a body down near {foot}; it goes there anyway.");
        return foot;
    }

    /// <summary>The same, for a body already in the world: its own size, and itself left out.</summary>
    public static Vector3 FindClear(Vector3 foot, Quaternion rotation, RigidBody body, Vector3 fallbackHalfSize, out bool found)
    {
        var half = fallbackHalfSize;
        if (PhysicsWorld.TryBoundsOf(body, out var min, out var max))
        {
            var size = (max - min) * 0.5f;
            var across = MathF.Max(size.X, size.Z);
            half = new Vector3(across, size.Y, across);
        }
        return FindClear(foot, rotation, half, body, out found);
    }

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
    }
}
