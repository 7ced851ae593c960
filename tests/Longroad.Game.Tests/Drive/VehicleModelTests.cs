using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Models;
using Longroad.Game.Vehicle.Safety;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Drive;

public sealed class VehicleModelTests : DriveTestBase
{
    [Fact]
    public void EveryKindHasATemplateThatSettlesOnItsWheels()
    {
        Ground();
        var vehicles = new List<VehicleController>();
        // Cars stand 10 apart along X, the traffic row 30 further along Z, so that none touches
        // another while settling.
        var x = -80f;
        foreach (var t in Enum.GetValues<CarType>())
        {
            if (t == CarType.None) continue;
            vehicles.Add(SpawnPlayerKind(t, new Vector3(x, 1.5f, 0), asPlayer: false));
            x += 10f;
        }
        x = -80f;
        foreach (var t in Enum.GetValues<PoolType>())
        {
            var v = SpawnTrafficKind(t, new Vector3(x, 1.5f, 30), Quaternion.Identity);
            v.externalController = false; // parked for this check
            vehicles.Add(v);
            x += 10f;
        }
        Host.Step(180);
        foreach (var v in vehicles)
        {
            Assert.True(v.isGrounded, $"{v.Name} is not on its wheels");
            for (var i = 0; i < 4; i++) Assert.True(v.WheelGrounded(i), $"{v.Name} wheel {i} is off the ground");
            // Up.Y is the cosine of the lean, so 0.98 allows about 11 degrees.
            Assert.True(v.Transform.Up.Y > 0.98f, $"{v.Name} leans");
            Assert.True(v.Rigidbody!.Velocity.Length() < 0.2f, $"{v.Name} still moves at {v.Rigidbody.Velocity.Length()}");
            Assert.NotNull(v.GetComponent<VehicleSafety>());
            for (var i = 0; i < 4; i++) Assert.NotNull(v.Wheels[i].Visual);
        }
    }

    [Fact]
    public void BodiesHaveLightsGlassAndEnoughVerticesToDent()
    {
        foreach (var kind in VehicleKinds.Shipped.Player.Concat(VehicleKinds.Shipped.Traffic))
        {
            var mesh = VehicleModelBuilder.BuildBody(kind);
            Assert.Equal(3, mesh.SubMeshCount);
            Assert.NotEmpty(mesh.GetTriangles(VehicleModelBuilder.GlassSubMesh));
            Assert.NotEmpty(mesh.GetTriangles(VehicleModelBuilder.LightSubMesh));
            Assert.True(mesh.VertexCount > 800, $"{kind.Name} has {mesh.VertexCount} vertices");
            var b = mesh.Bounds;
            // For a kind 4 long, the mesh may measure 3.8 to 4.6.
            Assert.InRange(b.Size.Z, kind.Length * 0.95f, kind.Length * 1.15f);
        }
    }

    [Fact]
    public void EveryBodyHasAPlainTwinWithTheSameSurfacesInAFractionOfTheTriangles()
    {
        foreach (var kind in VehicleKinds.Shipped.Player.Concat(VehicleKinds.Shipped.Traffic))
        {
            var body = VehicleModelBuilder.BuildBody(kind);
            var twin = body.StandIn;
            Assert.NotNull(twin);
            Assert.Equal(body.SubMeshCount, twin.SubMeshCount);
            // Compared without tolerance: the twin has to reach exactly the same extreme
            // coordinates as the body.
            Assert.Equal(body.Bounds.Min, twin.Bounds.Min);
            Assert.Equal(body.Bounds.Max, twin.Bounds.Max);
            // Multiplying avoids integer division: against a body of 4000 triangles the twin may
            // have 999 at most.
            Assert.True(Triangles(twin) * 4 < Triangles(body), $"{kind.Name}: {Triangles(twin)} triangles against {Triangles(body)}");
            // Same faces: the area of each sub-mesh, colour and facing direction matches.
            var want = Surfaces(body);
            var got = Surfaces(twin);
            // Matching the key sets first catches a surface that only the twin has, and makes the
            // lookup got[key] below sure to succeed.
            Assert.Equal(want.Keys.Order(), got.Keys.Order());
            // The tolerance is 0.001 for areas up to 1 and grows with the area above that, so an
            // area of 5 may differ by 0.005.
            foreach (var (key, area) in want)
                Assert.True(MathF.Abs(got[key] - area) <= 1e-3f * MathF.Max(1f, area), $"{kind.Name} {key}: {got[key]} m² against {area} m²");
        }
    }

    [Fact]
    public void WheelsAndCoinsHaveAPlainerFarLookWithinTheirOwnOutline()
    {
        var meshes = VehicleKinds.Shipped.Player.Concat(VehicleKinds.Shipped.Traffic).Select(VehicleModelBuilder.BuildWheel).ToList();
        meshes.Add(new Longroad.Game.Track.Content.TrackLooks().CoinMesh);
        foreach (var mesh in meshes)
        {
            var far = mesh.FarStandIn;
            Assert.NotNull(far);
            Assert.InRange(mesh.FarBelowPixels, 8f, 24f);
            Assert.True(Triangles(far) * 2 < Triangles(mesh), $"{mesh.Name}: {Triangles(far)} triangles far against {Triangles(mesh)}");
            // Drawn in the same place and no bigger: within the full mesh's box (a corner of the eight
            // sides may reach a little past the fourteen), and filling most of it.
            var slack = mesh.Bounds.Size * 0.03f;
            // Vector3.Min works per axis, so it returns the widened corner only if the far mesh
            // does not pass it on X, Y or Z. The next check does the same for the upper corner.
            Assert.True(Vector3.Min(far.Bounds.Min, mesh.Bounds.Min - slack) == mesh.Bounds.Min - slack, $"{mesh.Name}: {far.Bounds} outside {mesh.Bounds}");
            Assert.True(Vector3.Max(far.Bounds.Max, mesh.Bounds.Max + slack) == mesh.Bounds.Max + slack, $"{mesh.Name}: {far.Bounds} outside {mesh.Bounds}");
            Assert.True(far.Bounds.Size.Length() > mesh.Bounds.Size.Length() * 0.85f, mesh.Name);
        }
    }

    private static int Triangles(Mesh m)
    {
        var n = 0;
        for (var s = 0; s < m.SubMeshCount; s++) n += m.GetTriangles(s).Length / 3;
        return n;
    }

    /// <summary>
    /// Adds up triangle areas under a key of sub-mesh, colour and normal. A flat 1 by 1 square
    /// gives 1 whether it is cut into two triangles of 0.5 or eight of 0.125, which is what lets a
    /// body and its twin be compared. Position is not in the key, so parallel faces of one colour
    /// share an entry.
    /// </summary>
    private static Dictionary<string, float> Surfaces(Mesh m)
    {
        var areas = new Dictionary<string, float>();
        var v = m.Vertices;
        for (var s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges is twice as long as the triangle's area and
                // points along its normal. Reversed winding flips the normal and so lands under
                // another key.
                var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                var area = cross.Length() * 0.5f;
                // A sliver has no reliable normal, and a zero area would make the division below
                // yield NaN.
                if (area < 1e-7f) continue;
                var n = cross / (area * 2f);
                // The first corner's colour stands for the whole triangle.
                var c = m.Colors[t[i]];
                var key = $"{s} {R(c.R)},{R(c.G)},{R(c.B)} {R(n.X)},{R(n.Y)},{R(n.Z)}";
                areas[key] = areas.GetValueOrDefault(key) + area;
            }
        }
        return areas;
    }

    // Rounded, with no negative zero (a face's normal may come out as -0 one way and +0 the other).
    private static string R(float x) => (MathF.Round(x, 2) + 0f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void TrafficTemplatesCarryTheirPoolKindAndDriveThemselves()
    {
        foreach (var t in Enum.GetValues<PoolType>())
        {
            var template = Templates.Load(VehicleTemplates.PathOf(t))!;
            var car = template.GetComponent<AICar>()!;
            Assert.Equal(t, car.poolType);
            var c = template.GetComponent<VehicleController>()!;
            Assert.True(c.externalController);
            Assert.False(c.canControl);
            Assert.Same(car, template.GetComponent<VehicleSafety>()!.aiCarComponent);
        }
        // The counter-case: a player kind's template must not carry the AI driver.
        Assert.Null(Templates.Load(VehicleTemplates.PathOf(CarType.OldSedan))!.GetComponent<AICar>());
    }
}
