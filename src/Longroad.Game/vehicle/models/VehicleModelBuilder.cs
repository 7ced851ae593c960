using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;

namespace Longroad.Game.Vehicle.Models;

/// <summary>Where a built model puts its wheels, in the vehicle's own space (+Z forward, ground at y = 0).</summary>
public readonly record struct WheelLayout(Vector3 FrontLeft, Vector3 FrontRight, Vector3 RearLeft, Vector3 RearRight, float Radius, float Width);

/// <summary>
/// Builds the cheerful low-poly look of a vehicle kind: a painted body, a cab, glass, head and tail lights
/// and wheels. Panels, bumpers and glass are split into a grid of small quads so a crash has vertices to
/// push in and the glass folds with the panel it sits in.
/// Sub-mesh 0 is paint and trim (vertex colours), 1 glass, 2 lights.
/// </summary>
public static class VehicleModelBuilder
{
    public const int PaintSubMesh = 0, GlassSubMesh = 1, LightSubMesh = 2;

    /// <summary>Edge length of the grid cells of a body panel.</summary>
    private const float PanelCell = 0.3f;

    private static readonly Color Tyre = new(0.13f, 0.13f, 0.14f);
    private static readonly Color Hub = new(0.78f, 0.78f, 0.8f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.8f);
    private static readonly Color Taillight = new(0.9f, 0.08f, 0.08f);

    public static readonly Material Paint = new(Color.White, "VehiclePaint");
    public static readonly Material Glass = new(new Color(0.35f, 0.55f, 0.7f), "VehicleGlass") { Emission = new Color(0.05f, 0.08f, 0.12f) };
    public static readonly Material Lights = new(Color.White, "VehicleLights") { Emission = new Color(0.6f, 0.6f, 0.55f) };
    public static readonly Material WheelPaint = new(Color.White, "VehicleWheel");

    public static float WheelWidth(VehicleKind k) => k.Style == VehicleStyle.Monster ? 0.7f : k.Style is VehicleStyle.Bus or VehicleStyle.Truck ? 0.42f : 0.3f;

    /// <summary>Wheel centres: far enough in from the ends for the tyres to sit under the arches.</summary>
    public static WheelLayout Wheels(VehicleKind k)
    {
        var r = k.WheelRadius;
        var w = WheelWidth(k);
        var x = k.Width * 0.5f - w * 0.5f + (k.Style == VehicleStyle.Monster ? w * 0.35f : 0.02f);
        var front = k.Length * 0.5f - r * 1.35f - (k.Style == VehicleStyle.Bus ? 0.8f : 0f);
        var rear = -(k.Length * 0.5f - r * 1.35f) + (k.Style == VehicleStyle.Bus ? 1.2f : 0f);
        return new WheelLayout(new(-x, r, front), new(x, r, front), new(-x, r, rear), new(x, r, rear), r, w);
    }

    /// <summary>Height of the underside of the body above the ground.</summary>
    public static float Clearance(VehicleKind k) => k.Style == VehicleStyle.Monster ? k.WheelRadius * 1.25f : k.WheelRadius * 0.75f;

    public static Mesh BuildBody(VehicleKind k)
    {
        var mesh = BuildBody(k, PanelCell);
        mesh.IsDynamic = true;
        // The same surfaces without the panel grid that dents need: drawn in the body's place while it is whole.
        mesh.SetStandIn(BuildBody(k, float.PositiveInfinity));
        return mesh;
    }

    private static Mesh BuildBody(VehicleKind k, float panelCell)
    {
        _panelCell = panelCell;
        try
        {
            return BuildBodyWithCurrentCell(k);
        }
        finally
        {
            _panelCell = PanelCell;
        }
    }

    private static Mesh BuildBodyWithCurrentCell(VehicleKind k)
    {
        var b = new MeshBuilder();
        var y0 = Clearance(k);
        float L = k.Length, W = k.Width, H = k.Height;
        switch (k.Style)
        {
            case VehicleStyle.Sedan:
            case VehicleStyle.Suv:
            case VehicleStyle.Sports:
                BuildCar(b, k, y0);
                break;
            case VehicleStyle.Monster:
                BuildCar(b, k, y0);
                // Roll bar over the bed.
                b.Color = k.TrimColor;
                b.SubMesh = PaintSubMesh;
                b.AddBox(new(W * 0.85f, 0.12f, 0.12f), new(0, H - 0.05f, -L * 0.28f));
                b.AddBox(new(0.12f, H - y0 - 0.55f * (H - y0), 0.12f), new(-W * 0.42f, y0 + (H - y0) * 0.77f, -L * 0.28f));
                b.AddBox(new(0.12f, H - y0 - 0.55f * (H - y0), 0.12f), new(W * 0.42f, y0 + (H - y0) * 0.77f, -L * 0.28f));
                break;
            case VehicleStyle.Truck:
                BuildTruck(b, k, y0);
                break;
            case VehicleStyle.Bus:
                BuildBus(b, k, y0);
                break;
            case VehicleStyle.Constructor:
                BuildConstructor(b, k, y0);
                break;
        }
        return b.ToMesh(k.Name + "Body");
    }

    /// <summary>A tyre with a hub and a spoke, so a turning wheel is visible. Axle along X, centre at the origin.</summary>
    public static Mesh BuildWheel(VehicleKind k)
    {
        var b = new MeshBuilder();
        var r = k.WheelRadius;
        var w = WheelWidth(k);
        var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.Transform = axle;
        b.Color = Tyre;
        b.AddCylinder(r, w, 14);
        b.Color = Hub;
        b.AddCylinder(r * 0.55f, w + 0.04f, 10);
        b.Transform = Matrix4x4.Identity;
        b.Color = k.TrimColor;
        b.AddBox(new(w + 0.08f, r * 0.9f, r * 0.16f), Vector3.Zero);
        var wheel = b.ToMesh(k.Name + "Wheel");
        wheel.SetFarStandIn(BuildFarWheel(k), FarWheelPixels);
        return wheel;
    }

    /// <summary>Below this many pixels across, a wheel draws as a plain eight-sided tyre.</summary>
    public const float FarWheelPixels = 14f;

    private static Mesh BuildFarWheel(VehicleKind k)
    {
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f), Color = Tyre };
        b.AddCylinder(k.WheelRadius, WheelWidth(k), 8);
        return b.ToMesh(k.Name + "FarWheel");
    }

    private static void BuildCar(MeshBuilder b, VehicleKind k, float y0)
    {
        float L = k.Length, W = k.Width, H = k.Height;
        var sports = k.Style == VehicleStyle.Sports;
        var suv = k.Style == VehicleStyle.Suv;
        var lowerTop = y0 + (H - y0) * (sports ? 0.5f : 0.48f);
        var cabLength = L * (sports ? 0.38f : suv ? 0.6f : 0.5f);
        var cabZ = sports ? -L * 0.06f : suv ? -L * 0.1f : -L * 0.04f;
        var cabWidth = W * 0.86f;

        b.SubMesh = PaintSubMesh;
        b.Color = k.BodyColor;
        PanelBox(b, new(W, lowerTop - y0, L), new(0, (y0 + lowerTop) * 0.5f, 0));
        b.Color = k.CabColor;
        var taper = sports ? 0.32f : suv ? 0.12f : 0.22f;
        Cab(b, cabWidth, cabLength, lowerTop, H, cabZ, taper, sports ? 0.18f : 0.08f);
        // Bumpers and a racing stripe or spoiler in the trim colour.
        b.Color = k.TrimColor;
        PanelBox(b, new(W * 1.02f, 0.18f, 0.16f), new(0, y0 + 0.12f, L * 0.5f + 0.05f));
        PanelBox(b, new(W * 1.02f, 0.18f, 0.16f), new(0, y0 + 0.12f, -L * 0.5f - 0.05f));
        if (sports)
        {
            b.AddBox(new(W * 0.9f, 0.06f, 0.3f), new(0, lowerTop + 0.28f, -L * 0.46f));
            b.AddBox(new(0.08f, 0.26f, 0.16f), new(-W * 0.35f, lowerTop + 0.13f, -L * 0.46f));
            b.AddBox(new(0.08f, 0.26f, 0.16f), new(W * 0.35f, lowerTop + 0.13f, -L * 0.46f));
        }
        else
        {
            b.AddBox(new(W * 0.18f, 0.02f, L * 0.5f - cabLength * 0.5f + cabZ), new(0, lowerTop + 0.01f, (L * 0.5f + cabZ + cabLength * 0.5f) * 0.5f));
        }

        Lamps(b, W, y0, lowerTop, L);
    }

    /// <summary>
    /// A cab whose roof is narrower and shorter than its base (the front leans back further than the rear),
    /// with a windscreen, a rear window and two windows a side set into its sloping faces.
    /// </summary>
    private static void Cab(MeshBuilder b, float width, float length, float bottom, float top, float z, float taper, float sideTaper)
    {
        var hw = width * 0.5f;
        var hl = length * 0.5f;
        var tw = hw * (1f - sideTaper);
        var front = z + hl - length * taper;
        var rear = z - hl + length * taper * 0.45f;
        // Corners: base then roof, each front-left, front-right, rear-right, rear-left.
        Vector3 bfl = new(-hw, bottom, z + hl), bfr = new(hw, bottom, z + hl), brr = new(hw, bottom, z - hl), brl = new(-hw, bottom, z - hl);
        Vector3 tfl = new(-tw, top, front), tfr = new(tw, top, front), trr = new(tw, top, rear), trl = new(-tw, top, rear);
        b.SubMesh = PaintSubMesh;
        GridQuad(b, bfl, bfr, tfr, tfl, Vector3.UnitZ);
        GridQuad(b, brr, brl, trl, trr, -Vector3.UnitZ);
        GridQuad(b, bfr, brr, trr, tfr, Vector3.UnitX);
        GridQuad(b, brl, bfl, tfl, trl, -Vector3.UnitX);
        GridQuad(b, tfl, tfr, trr, trl, Vector3.UnitY);

        b.SubMesh = GlassSubMesh;
        b.Color = Color.White;
        Window(b, Vector3.UnitZ, bfl, bfr, tfr, tfl, 0.1f, 0.9f, 0.12f, 0.9f);
        Window(b, -Vector3.UnitZ, brr, brl, trl, trr, 0.14f, 0.86f, 0.2f, 0.88f);
        Window(b, Vector3.UnitX, bfr, brr, trr, tfr, 0.08f, 0.47f, 0.16f, 0.88f);
        Window(b, Vector3.UnitX, bfr, brr, trr, tfr, 0.53f, 0.9f, 0.16f, 0.88f);
        Window(b, -Vector3.UnitX, brl, bfl, tfl, trl, 0.1f, 0.47f, 0.16f, 0.88f);
        Window(b, -Vector3.UnitX, brl, bfl, tfl, trl, 0.53f, 0.92f, 0.16f, 0.88f);
        b.SubMesh = PaintSubMesh;
    }

    /// <summary>A window on face a-b-c-d (a-b the bottom edge): the part between u0..u1 along it and v0..v1 up it, just proud of the face.</summary>
    private static void Window(MeshBuilder b, Vector3 side, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, float u0, float u1, float v0, float v1)
    {
        var n = Vector3.Normalize(Vector3.Cross(bb - a, d - a));
        var outward = Vector3.Dot(n, side) >= 0f ? n : -n;
        var p00 = Bilinear(a, bb, c, d, u0, v0) + outward * 0.012f;
        var p10 = Bilinear(a, bb, c, d, u1, v0) + outward * 0.012f;
        var p11 = Bilinear(a, bb, c, d, u1, v1) + outward * 0.012f;
        var p01 = Bilinear(a, bb, c, d, u0, v1) + outward * 0.012f;
        Pane(b, outward, p00, p10, p11, p01);
    }

    /// <summary>A pane of glass split like the panels, so it folds with the body around a dent.</summary>
    private static void Pane(MeshBuilder b, Vector3 outward, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01) =>
        GridQuad(b, p00, p10, p11, p01, outward);

    private static Vector3 Bilinear(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u, float v) =>
        Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);

    /// <summary>Face a-b-c-d split into a grid of small quads, front towards <paramref name="outward"/>.</summary>
    private static void GridQuad(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 outward)
    {
        int nu = Cells(Vector3.Distance(a, bb)), nv = Cells(Vector3.Distance(a, d));
        for (var i = 0; i < nu; i++)
        for (var j = 0; j < nv; j++)
        {
            float u0 = i / (float)nu, u1 = (i + 1) / (float)nu, v0 = j / (float)nv, v1 = (j + 1) / (float)nv;
            b.AddQuadFacing(outward, Bilinear(a, bb, c, d, u0, v0), Bilinear(a, bb, c, d, u1, v0), Bilinear(a, bb, c, d, u1, v1), Bilinear(a, bb, c, d, u0, v1),
                new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
        }
    }

    private static void BuildTruck(MeshBuilder b, VehicleKind k, float y0)
    {
        float L = k.Length, W = k.Width, H = k.Height;
        var cabLength = L * 0.27f;
        var cabZ = L * 0.5f - cabLength * 0.5f;
        var cabTop = y0 + (H - y0) * 0.78f;
        b.SubMesh = PaintSubMesh;
        b.Color = k.TrimColor;
        b.AddBox(new(W * 0.7f, 0.25f, L * 0.96f), new(0, y0 + 0.12f, 0));
        b.Color = k.CabColor;
        PanelBox(b, new(W, cabTop - y0, cabLength), new(0, (y0 + cabTop) * 0.5f, cabZ));
        b.Color = k.BodyColor;
        var boxLength = L - cabLength - 0.25f;
        PanelBox(b, new(W, H - y0 - 0.25f, boxLength), new(0, (y0 + 0.25f + H) * 0.5f, -L * 0.5f + boxLength * 0.5f));
        // Ribs on the container sides.
        b.Color = k.TrimColor;
        for (var i = 1; i < 6; i++)
        {
            var z = -L * 0.5f + boxLength * i / 6f;
            b.AddBox(new(W + 0.06f, H - y0 - 0.35f, 0.08f), new(0, (y0 + 0.25f + H) * 0.5f, z));
        }
        PanelBox(b, new(W * 1.02f, 0.22f, 0.18f), new(0, y0 + 0.12f, L * 0.5f + 0.05f));

        var winBottom = y0 + (cabTop - y0) * 0.55f;
        b.SubMesh = GlassSubMesh;
        b.Color = Color.White;
        var zf = L * 0.5f + 0.01f;
        Pane(b, Vector3.UnitZ, new(-W * 0.42f, winBottom, zf), new(W * 0.42f, winBottom, zf), new(W * 0.42f, cabTop - 0.12f, zf), new(-W * 0.42f, cabTop - 0.12f, zf));
        SideWindow(b, W * 0.5f + 0.01f, winBottom, cabTop - 0.12f, cabZ - cabLength * 0.35f, cabZ + cabLength * 0.35f);
        Lamps(b, W, y0, winBottom, L);
    }

    private static void BuildBus(MeshBuilder b, VehicleKind k, float y0)
    {
        float L = k.Length, W = k.Width, H = k.Height;
        b.SubMesh = PaintSubMesh;
        b.Color = k.BodyColor;
        PanelBox(b, new(W, H - y0, L), new(0, (y0 + H) * 0.5f, 0));
        b.Color = k.CabColor;
        var stripe = y0 + (H - y0) * 0.42f;
        b.AddBox(new(W + 0.04f, 0.16f, L * 0.98f), new(0, stripe, 0));
        b.Color = k.TrimColor;
        b.AddBox(new(W * 0.8f, 0.12f, L * 0.7f), new(0, H + 0.06f, 0));
        PanelBox(b, new(W * 1.02f, 0.22f, 0.18f), new(0, y0 + 0.12f, L * 0.5f + 0.05f));
        PanelBox(b, new(W * 1.02f, 0.22f, 0.18f), new(0, y0 + 0.12f, -L * 0.5f - 0.05f));

        b.SubMesh = GlassSubMesh;
        b.Color = Color.White;
        var wb = y0 + (H - y0) * 0.52f;
        var wt = H - 0.2f;
        var zf = L * 0.5f + 0.01f;
        Pane(b, Vector3.UnitZ, new(-W * 0.44f, y0 + (H - y0) * 0.35f, zf), new(W * 0.44f, y0 + (H - y0) * 0.35f, zf), new(W * 0.44f, wt, zf), new(-W * 0.44f, wt, zf));
        for (var i = 0; i < 5; i++)
        {
            var z0 = -L * 0.45f + i * L * 0.17f;
            SideWindow(b, W * 0.5f + 0.01f, wb, wt, z0, z0 + L * 0.14f);
        }
        Lamps(b, W, y0, wb - 0.3f, L);
    }

    private static void BuildConstructor(MeshBuilder b, VehicleKind k, float y0)
    {
        float L = k.Length, W = k.Width, H = k.Height;
        var bodyTop = y0 + (H - y0) * 0.4f;
        b.SubMesh = PaintSubMesh;
        b.Color = k.BodyColor;
        PanelBox(b, new(W, bodyTop - y0, L * 0.75f), new(0, (y0 + bodyTop) * 0.5f, -L * 0.1f));
        // Cab with a roof over the seat.
        b.Color = k.CabColor;
        b.AddBox(new(W * 0.7f, 0.1f, L * 0.3f), new(0, H - 0.05f, -L * 0.12f));
        b.Color = k.BodyColor;
        for (var sx = -1; sx <= 1; sx += 2)
        for (var sz = -1; sz <= 1; sz += 2)
            b.AddBox(new(0.1f, H - bodyTop, 0.1f), new(sx * W * 0.33f, (bodyTop + H) * 0.5f, -L * 0.12f + sz * L * 0.14f));
        // Loader arms and bucket out front.
        b.Color = k.TrimColor;
        b.AddBox(new(0.18f, 0.18f, L * 0.42f), new(-W * 0.42f, bodyTop, L * 0.28f));
        b.AddBox(new(0.18f, 0.18f, L * 0.42f), new(W * 0.42f, bodyTop, L * 0.28f));
        b.Color = k.BodyColor;
        PanelBox(b, new(W * 1.05f, 0.7f, 0.5f), new(0, y0 + 0.25f, L * 0.5f - 0.1f));

        b.SubMesh = GlassSubMesh;
        b.Color = Color.White;
        var zf = -L * 0.12f + L * 0.14f;
        Pane(b, Vector3.UnitZ, new(-W * 0.3f, bodyTop + 0.3f, zf), new(W * 0.3f, bodyTop + 0.3f, zf), new(W * 0.3f, H - 0.15f, zf), new(-W * 0.3f, H - 0.15f, zf));
        Lamps(b, W, y0, bodyTop, L * 0.55f);
    }

    /// <summary>A pair of side windows, one on each side at ±x.</summary>
    private static void SideWindow(MeshBuilder b, float x, float bottom, float top, float z0, float z1)
    {
        Pane(b, Vector3.UnitX, new(x, bottom, z0), new(x, bottom, z1), new(x, top, z1), new(x, top, z0));
        Pane(b, -Vector3.UnitX, new(-x, bottom, z0), new(-x, bottom, z1), new(-x, top, z1), new(-x, top, z0));
    }

    private static void Lamps(MeshBuilder b, float width, float y0, float top, float length)
    {
        b.SubMesh = LightSubMesh;
        var y = y0 + (top - y0) * 0.6f;
        var size = new Vector3(width * 0.2f, 0.16f, 0.06f);
        b.Color = Headlight;
        b.AddBox(size, new(-width * 0.34f, y, length * 0.5f + 0.02f));
        b.AddBox(size, new(width * 0.34f, y, length * 0.5f + 0.02f));
        b.Color = Taillight;
        b.AddBox(size, new(-width * 0.36f, y, -length * 0.5f - 0.02f));
        b.AddBox(size, new(width * 0.36f, y, -length * 0.5f - 0.02f));
    }

    /// <summary>A box whose six faces are grids of small flat quads (cells of about <see cref="PanelCell"/>).</summary>
    private static void PanelBox(MeshBuilder b, Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        int nx = Cells(size.X), ny = Cells(size.Y), nz = Cells(size.Z);
        Face(b, center, Vector3.UnitX, new(0, 0, size.Z), new(0, size.Y, 0), h.X, nz, ny);
        Face(b, center, -Vector3.UnitX, new(0, 0, size.Z), new(0, size.Y, 0), h.X, nz, ny);
        Face(b, center, Vector3.UnitY, new(size.X, 0, 0), new(0, 0, size.Z), h.Y, nx, nz);
        Face(b, center, -Vector3.UnitY, new(size.X, 0, 0), new(0, 0, size.Z), h.Y, nx, nz);
        Face(b, center, Vector3.UnitZ, new(size.X, 0, 0), new(0, size.Y, 0), h.Z, nx, ny);
        Face(b, center, -Vector3.UnitZ, new(size.X, 0, 0), new(0, size.Y, 0), h.Z, nx, ny);
    }

    private static int Cells(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / (_panelCell > 0f ? _panelCell : PanelCell)));

    // The panel grid's cell while a body is being built (zero on a thread that has built none: PanelCell).
    [ThreadStatic] private static float _panelCell;

    [ResetOnStart]
    private static void Reset() => _panelCell = PanelCell;

    private static void Face(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 u, Vector3 v, float offset, int nu, int nv)
    {
        var origin = center + normal * offset - u * 0.5f - v * 0.5f;
        for (var i = 0; i < nu; i++)
        for (var j = 0; j < nv; j++)
        {
            var a = origin + u * (i / (float)nu) + v * (j / (float)nv);
            var du = u / nu;
            var dv = v / nv;
            b.AddQuadFacing(normal, a, a + du, a + du + dv, a + dv,
                new(i / (float)nu, j / (float)nv), new((i + 1) / (float)nu, j / (float)nv),
                new((i + 1) / (float)nu, (j + 1) / (float)nv), new(i / (float)nu, (j + 1) / (float)nv));
        }
    }
}
