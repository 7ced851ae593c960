/*
 * Assembles each vehicle from coloured boxes, lathes and spheres and returns it as a ChangeCar
 * holding the transforms that will be moved. Build looks up the skin, lets BuildCar or BuildAnimal
 * hang the parts under one "Fit" node, shrinks that node to the contact volume, attaches the model
 * to its parent and finally calls Rig. That order matters, since the shrinking measures world
 * bounds and needs the model still unparented. The helpers share a MeshBuilder whose colour and
 * transform apply to whatever is added next, so statement order decides how a part looks and where
 * it sits.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// Builds the stretching vehicles: the low-poly cars with spinning wheels and the animated creatures, each
/// in the colours and body of its skin. A model faces +Z with its lowest point (tyres or paws) at its own
/// origin, so a shape pose scaled about that origin squashes and stretches it on the ground.
/// </summary>
public static class StretchModels
{
    public const string BodyName = "Body";

    private static readonly Color Tyre = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Hub = new(0.82f, 0.82f, 0.85f);
    private static readonly Color Glass = new(0.32f, 0.55f, 0.75f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.75f);
    private static readonly Color Taillight = new(1f, 0.2f, 0.12f);
    private static readonly Color Plate = new(0.95f, 0.92f, 0.55f);
    private static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Eye = new(0.06f, 0.06f, 0.08f);
    private static readonly Color EyeWhite = new(1f, 1f, 1f);

    /// <summary>Number of skins of a variant.</summary>
    public static int SkinCount(bool isAnimal) => StretchSkins.Count(isAnimal);

    public const string FitName = "Fit";

    /// <summary>
    /// The space a model may fill at rest, about its origin: width (x), height above the ground (y) and
    /// length (z). The vehicle's contact volume has this size, so what the player sees is what hits.
    /// </summary>
    public static readonly Vector3 CarBox = new(1.2f, 1.0f, 2.0f), AnimalBox = new(0.8f, 0.9f, 1.4f);

    /// <summary>Builds skin <paramref name="skin"/> of a variant under <paramref name="parent"/>, ready to play.</summary>
    public static ChangeCar Build(bool isAnimal, int skin, Transform? parent)
    {
        // The skin's Shape number is later cast to CarStyle or AnimalKind according to isAnimal,
        // so the look has to come from the same variant.
        var look = StretchSkins.Get(isAnimal, skin);
        var root = new SceneObject((isAnimal ? "Animal " : "Car ") + look.Name);
        // Everything hangs from one node scaled to fit the contact volume (uniformly, so nothing is bent).
        var fit = SceneObject.CreateChild(FitName, root);
        var model = isAnimal ? BuildAnimal(root, fit, look) : BuildCar(root, fit, look);
        // Runs while the root has no parent, when world bounds equal the model's own measurements.
        // Under a scaled or moved parent the same reading would give a wrong factor.
        model.modelScale = FitInside(root, fit.Transform, isAnimal ? AnimalBox : CarBox);
        if (parent != null) root.Transform.SetParent(parent, false);
        // Called last, when the body, the wheels or hips, the model scale and the parent are all
        // in place.
        model.Rig();
        return model;
    }

    public static ChangeCar Build(bool isAnimal, int skin, SceneObject? parent) => Build(isAnimal, skin, parent?.Transform);

    /// <summary>The explosion played at a wreck, stopped, under <paramref name="parent"/>.</summary>
    public static StretchExplosion BuildExplosion(SceneObject? parent) => StretchExplosion.Build(parent?.Transform);

    /// <summary>Shrinks <paramref name="fit"/> uniformly until every part lies inside <paramref name="box"/>; returns the scale.</summary>
    private static float FitInside(SceneObject root, Transform fit, Vector3 box)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        // The tiny starting values keep the divisions below finite. With no renderers they give
        // huge ratios, so the result is simply 1.
        float halfX = 1e-3f, top = 1e-3f, halfZ = 1e-3f;
        foreach (var r in renderers)
        {
            var b = r.WorldBounds;
            // Takes the farther side from the origin rather than half the width, because the
            // scaling is about the origin and an off-centre part must fit too.
            halfX = MathF.Max(halfX, MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)));
            halfZ = MathF.Max(halfZ, MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z)));
            // Only the top is measured; the builders place the lowest point at y = 0, and scaling
            // leaves it there.
            top = MathF.Max(top, b.Max.Y);
        }
        // The tightest direction wins, and the cap of 1 means a small model is not enlarged. The
        // default car reaches 0.895 sideways, 1.39 up and 1.46 lengthwise, giving 0.67, 0.72 and
        // 0.68, so its width sets the scale at 0.67.
        var f = MathF.Min(1f, MathF.Min(box.X * 0.5f / halfX, MathF.Min(box.Y / top, box.Z * 0.5f / halfZ)));
        fit.LocalScale = new Vector3(f);
        return f;
    }

    /// <summary>
    /// Every skin of a variant as a hidden template under <paramref name="holder"/>, by skin index: the
    /// manager copies one under the shape pose when the player chooses it.
    /// </summary>
    public static ChangeCar[] BuildTemplates(bool isAnimal, Transform holder)
    {
        var all = new ChangeCar[SkinCount(isAnimal)];
        for (var i = 0; i < all.Length; i++)
        {
            // Each call makes its own meshes and materials, so this costs a full build per skin.
            all[i] = Build(isAnimal, i, holder);
            all[i].SceneObject.SetActive(false);
        }
        return all;
    }

    // ---- cars ---------------------------------------------------------------------------------------

    private readonly record struct CarShape(float Length, float Width, float BodyHeight, float CabHeight, float CabLength, float CabBack, float Clearance, float WheelRadius, float WheelWidth);

    /// <summary>
    /// The numbers follow the field order of CarShape; as they are all floats, swapping two still
    /// compiles. They are sizes before FitInside shrinks the model, so proportions matter more than
    /// absolute values. BigFoot is the one style whose axle height (0.58, its wheel radius) lies
    /// below the underside of the body (0.75).
    /// </summary>
    private static CarShape ShapeOf(CarStyle style) => style switch
    {
        CarStyle.Sports => new(3.1f, 1.75f, 0.42f, 0.4f, 1.3f, -0.35f, 0.22f, 0.34f, 0.3f),
        CarStyle.Taxi => new(3.0f, 1.7f, 0.55f, 0.52f, 1.6f, -0.15f, 0.26f, 0.35f, 0.3f),
        CarStyle.Jeep => new(2.8f, 1.75f, 0.7f, 0.55f, 1.3f, -0.35f, 0.4f, 0.42f, 0.36f),
        CarStyle.Van => new(3.0f, 1.65f, 0.75f, 0.75f, 2.3f, -0.35f, 0.28f, 0.34f, 0.3f),
        CarStyle.BigFoot => new(2.8f, 1.7f, 0.6f, 0.5f, 1.3f, -0.3f, 0.75f, 0.58f, 0.5f),
        _ => new(2.7f, 1.65f, 0.55f, 0.55f, 1.5f, -0.4f, 0.25f, 0.34f, 0.3f),
    };

    private static ChangeCar BuildCar(SceneObject root, SceneObject fit, StretchSkin look)
    {
        var style = (CarStyle)look.Shape;
        var s = ShapeOf(style);
        var car = root.AddComponent<ChangeCar>();
        car.isAnimal = false;
        // This is the radius before fitting; the shrink factor is kept apart in modelScale, so the
        // size on screen needs both.
        car.wheelRadius = s.WheelRadius;

        // Everything that doesn't turn goes into this one mesh, leaving the wheels as the car's
        // only other rendered parts.
        var b = new MeshBuilder();
        float halfL = s.Length * 0.5f, halfW = s.Width * 0.5f;
        var bodyTop = s.Clearance + s.BodyHeight;
        b.Color = look.Main;
        b.AddBox(new Vector3(s.Width, s.BodyHeight, s.Length), new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, 0f));
        // Bumpers and a skirt in the detail colour.
        b.Color = look.Detail;
        // The bumper's bottom is level with the body's underside. It reaches 0.11 past the end of
        // the body and 0.02 past each side, which keeps its faces clear of the body's own.
        b.AddBox(new Vector3(s.Width + 0.04f, 0.16f, 0.14f), new Vector3(0f, s.Clearance + 0.08f, halfL + 0.04f));
        b.AddBox(new Vector3(s.Width + 0.04f, 0.16f, 0.14f), new Vector3(0f, s.Clearance + 0.08f, -halfL - 0.04f));
        // The cab with its glass.
        var cabZ = s.CabBack + s.CabLength * 0.5f - 0.2f;
        b.Color = style == CarStyle.Taxi ? look.Main : style == CarStyle.Van ? look.Main : look.Second;
        // cabZ sets the cab's rear face at CabBack - 0.2 and its centre half a cab length ahead.
        // For the taxi that is a rear face at -0.35, a centre at 0.45 and a front face at 1.25.
        b.AddBox(new Vector3(s.Width * 0.86f, s.CabHeight, s.CabLength), new Vector3(0f, bodyTop + s.CabHeight * 0.5f, cabZ));
        b.Color = Glass;
        // Two crossing boxes make all the windows. This one is slightly wider than the cab but
        // shorter, so it shows only at the sides; the next is narrower but slightly longer, so it
        // shows only at the front and back.
        b.AddBox(new Vector3(s.Width * 0.88f, s.CabHeight * 0.62f, s.CabLength * 0.8f), new Vector3(0f, bodyTop + s.CabHeight * 0.55f, cabZ));
        b.AddBox(new Vector3(s.Width * 0.74f, s.CabHeight * 0.62f, s.CabLength + 0.02f), new Vector3(0f, bodyTop + s.CabHeight * 0.55f, cabZ));
        // Lights.
        b.Color = Headlight;
        b.AddBox(new Vector3(0.3f, 0.14f, 0.04f), new Vector3(-halfW + 0.25f, bodyTop - 0.14f, halfL + 0.01f));
        b.AddBox(new Vector3(0.3f, 0.14f, 0.04f), new Vector3(halfW - 0.25f, bodyTop - 0.14f, halfL + 0.01f));
        // The back is what the player watches all game: big tail lights and a number plate.
        b.Color = Trim;
        // The rear details are stacked by depth so that none hides in another's surface: this band
        // stands 0.023 behind the body, the number plate 0.03 and the tail lights 0.04.
        b.AddBox(new Vector3(s.Width * 0.96f, 0.24f, 0.03f), new Vector3(0f, bodyTop - 0.13f, -halfL - 0.008f));
        b.Color = Taillight;
        b.AddBox(new Vector3(0.34f, 0.16f, 0.04f), new Vector3(-halfW + 0.25f, bodyTop - 0.13f, -halfL - 0.02f));
        b.AddBox(new Vector3(0.34f, 0.16f, 0.04f), new Vector3(halfW - 0.25f, bodyTop - 0.13f, -halfL - 0.02f));
        b.Color = Plate;
        b.AddBox(new Vector3(0.44f, 0.14f, 0.03f), new Vector3(0f, s.Clearance + s.BodyHeight * 0.45f, -halfL - 0.015f));
        b.AddBox(new Vector3(0.44f, 0.14f, 0.03f), new Vector3(0f, s.Clearance + s.BodyHeight * 0.45f, halfL + 0.015f));
        // Has to come before ToMesh on the next line, as the extras are added to the same body
        // mesh.
        AddCarExtras(b, style, look, s, bodyTop, cabZ);
        car.body = Part(fit, BodyName, b.ToMesh("Stretch " + look.Name)).Transform;

        // Wheels: a holder at each corner (kept round against the pose) and a spinning tyre inside it.
        var wheelMesh = WheelMesh(s.WheelRadius, s.WheelWidth, look.Detail);
        // Sets the axle 1.25 radii in from the end, which leaves a quarter of a radius between the
        // tyre and the end of the body.
        var front = halfL - s.WheelRadius * 1.25f;
        var rear = -halfL + s.WheelRadius * 1.25f;
        // The outer face of the tyre ends up 0.15 of its width outside the body, 0.045 for a 0.3
        // wide wheel, so the wheels stay visible from behind.
        var x = halfW - s.WheelWidth * 0.35f;
        // An axle height equal to the radius rests the tyres on y = 0. The order, front left,
        // front right, rear left, rear right, must match the names below and becomes the index
        // order of wheels and wheelSpins.
        Vector3[] corners = [new(-x, s.WheelRadius, front), new(x, s.WheelRadius, front), new(-x, s.WheelRadius, rear), new(x, s.WheelRadius, rear)];
        string[] names = ["FL", "FR", "RL", "RR"];
        car.wheels = new Transform[4];
        car.wheelSpins = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var holder = SceneObject.CreateChild("Wheel " + names[i], fit);
            holder.Transform.LocalPosition = corners[i];
            // The tyre sits at the holder's origin, so spinning it turns it on its axle while the
            // holder keeps the corner position. All four share one mesh.
            var spin = Part(holder, "Spin", wheelMesh);
            car.wheels[i] = holder.Transform;
            car.wheelSpins[i] = spin.Transform;
        }
        return car;
    }

    /// <summary>
    /// Adds what sets a style apart to the unfinished body mesh. It leaves the builder's colour
    /// changed but must leave its transform at identity, as the callers' parts are placed in plain
    /// model space.
    /// </summary>
    private static void AddCarExtras(MeshBuilder b, CarStyle style, StretchSkin look, CarShape s, float bodyTop, float cabZ)
    {
        var roof = bodyTop + s.CabHeight;
        float halfL = s.Length * 0.5f;
        switch (style)
        {
            case CarStyle.Sports:
                b.Color = look.Second;
                // The stripe is 0.02 longer than the body and rises 0.015 above its top, so it
                // shows on the bonnet and boot and vanishes inside the cab.
                b.AddBox(new Vector3(0.36f, 0.02f, s.Length + 0.02f), new Vector3(0f, bodyTop + 0.005f, 0f));
                b.Color = look.Detail;
                b.AddBox(new Vector3(s.Width * 0.9f, 0.06f, 0.3f), new Vector3(0f, bodyTop + 0.3f, -halfL + 0.2f));
                // The two posts rise 0.3 from the body top, ending at the middle of the wing added
                // above.
                b.AddBox(new Vector3(0.08f, 0.3f, 0.12f), new Vector3(-s.Width * 0.35f, bodyTop + 0.15f, -halfL + 0.2f));
                b.AddBox(new Vector3(0.08f, 0.3f, 0.12f), new Vector3(s.Width * 0.35f, bodyTop + 0.15f, -halfL + 0.2f));
                break;
            case CarStyle.Taxi:
                b.Color = look.Detail;
                b.AddBox(new Vector3(0.6f, 0.22f, 0.3f), new Vector3(0f, roof + 0.11f, cabZ));
                // A chequered band along each side.
                for (var i = 0; i < 8; i++)
                {
                    b.Color = i % 2 == 0 ? look.Second : look.Detail;
                    var z = -halfL + 0.3f + i * (s.Length - 0.6f) / 8f;
                    // The band leaves 0.3 free at each end. On the 3.0 long taxi each of the eight
                    // tiles is 0.3 long, from -1.2 to 1.2, and the last term moves from a tile's
                    // edge to its centre. One box spans the full width, so it colours both sides
                    // at once.
                    b.AddBox(new Vector3(s.Width + 0.02f, 0.1f, (s.Length - 0.6f) / 8f), new Vector3(0f, s.Clearance + s.BodyHeight * 0.55f, z + (s.Length - 0.6f) / 16f));
                }
                break;
            case CarStyle.Jeep:
                b.Color = look.Detail;
                // The roll bar stands at the cab's rear face, with posts that start 0.08 below the
                // roof so no gap shows.
                b.AddBox(new Vector3(s.Width * 0.9f, 0.08f, 0.08f), new Vector3(0f, roof + 0.2f, cabZ - s.CabLength * 0.5f));
                b.AddBox(new Vector3(0.08f, 0.3f, 0.08f), new Vector3(-s.Width * 0.42f, roof + 0.07f, cabZ - s.CabLength * 0.5f));
                b.AddBox(new Vector3(0.08f, 0.3f, 0.08f), new Vector3(s.Width * 0.42f, roof + 0.07f, cabZ - s.CabLength * 0.5f));
                // The spare wheel on the tailgate.
                b.Color = Tyre;
                // The rotation comes first and turns the lathe's upright axis to point backwards;
                // the translation then moves the wheel behind the body. Swapping the factors would
                // swing the offset round as well.
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, s.Clearance + s.BodyHeight * 0.6f, -halfL - 0.14f);
                b.AddLathe(Disc(0.34f, 0.2f), 10);
                // The transform stays in force until changed, so without this reset later parts
                // would be turned and moved too.
                b.Transform = Matrix4x4.Identity;
                break;
            case CarStyle.Van:
                b.Color = look.Second;
                b.AddBox(new Vector3(s.Width + 0.02f, 0.14f, s.Length * 0.7f), new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, -0.1f));
                b.Color = look.Detail;
                b.AddBox(new Vector3(s.Width * 0.7f, 0.06f, 1.1f), new Vector3(0f, roof + 0.03f, cabZ - 0.3f));
                break;
            case CarStyle.BigFoot:
                b.Color = look.Second;
                // Fills the space under the raised body: the block overlaps the underside by 0.005
                // and reaches down 0.345 from it, past the height of the axles.
                b.AddBox(new Vector3(s.Width * 0.5f, 0.35f, s.Length * 0.6f), new Vector3(0f, s.Clearance - 0.17f, 0f));
                b.Color = look.Detail;
                b.AddBox(new Vector3(s.Width + 0.02f, 0.1f, s.Length * 0.5f), new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, 0.1f));
                for (var i = -1; i <= 1; i++)
                    b.AddBox(new Vector3(0.16f, 0.1f, 0.1f), new Vector3(i * 0.3f, roof + 0.05f, cabZ + s.CabLength * 0.3f));
                break;
            default:
                b.Color = look.Detail;
                b.AddBox(new Vector3(s.Width * 0.7f, 0.04f, s.CabLength * 0.5f), new Vector3(0f, roof + 0.02f, cabZ));
                break;
        }
    }

    /// <summary>
    /// Half the outline of a cylinder as (distance from axis, height) pairs. Starting and ending at
    /// distance 0 closes both flat faces when the outline is turned round.
    /// </summary>
    private static Vector2[] Disc(float radius, float width) =>
        [new(0f, width * 0.5f), new(radius, width * 0.5f), new(radius, -width * 0.5f), new(0f, -width * 0.5f)];

    /// <summary>A tyre with a light hub and a spoke, its axle along X, so its turning shows.</summary>
    private static Mesh WheelMesh(float radius, float width, Color spoke)
    {
        var b = new MeshBuilder { Color = Tyre };
        // A lathe turns around Y; this quarter turn lays its axis along X, where a car's axle
        // runs.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.AddLathe(Disc(radius, width), 14);
        b.Color = Hub;
        // The hub is 0.03 wider than the tyre and the spoke 0.05 wider, so each stands out from
        // the one beneath on both faces.
        b.AddLathe(Disc(radius * 0.55f, width + 0.03f), 10);
        b.Transform = Matrix4x4.Identity;
        b.Color = spoke;
        b.AddBox(new Vector3(width + 0.05f, radius * 0.9f, radius * 0.18f), Vector3.Zero);
        return b.ToMesh("Stretch Wheel");
    }

    // ---- animals ------------------------------------------------------------------------------------

    private const float LegLength = 0.5f;
    /// <summary>
    /// Sizes before fitting. The hips, head and tail are placed from these, so changing one moves
    /// the attached parts with it.
    /// </summary>
    private const float TorsoLength = 1.3f, TorsoWidth = 0.75f, TorsoHeight = 0.6f;

    private static ChangeCar BuildAnimal(SceneObject root, SceneObject fit, StretchSkin look)
    {
        var kind = (AnimalKind)look.Shape;
        var animal = root.AddComponent<ChangeCar>();
        animal.isAnimal = true;

        // Gives 0.5 + 0.3 - 0.08 = 0.72. The hips sit 0.22 below this centre, at exactly one leg
        // length, so the paws touch y = 0. The 0.08 appears again in hipY, and the two must change
        // together.
        var bodyY = LegLength + TorsoHeight * 0.5f - 0.08f;
        var torso = new MeshBuilder { Color = look.Main };
        torso.AddBox(new Vector3(TorsoWidth, TorsoHeight, TorsoLength), Vector3.Zero);
        torso.Color = look.Second;
        torso.AddBox(new Vector3(TorsoWidth * 0.7f, 0.06f, TorsoLength * 0.7f), new Vector3(0f, -TorsoHeight * 0.5f - 0.01f, 0.05f));
        // The tail becomes part of the torso's mesh, so it moves with the body and can't be swung
        // by itself.
        AddTail(torso, kind, look);
        var body = Part(fit, BodyName, torso.ToMesh("Stretch " + look.Name + " Body"));
        body.Transform.LocalPosition = new Vector3(0f, bodyY, 0f);
        animal.body = body.Transform;

        var head = Part(body, "Head", HeadMesh(kind, look));
        // The position is relative to the torso's centre. The head's back lies inside the torso's
        // front end, which hides the joint without a neck.
        head.Transform.LocalPosition = new Vector3(0f, TorsoHeight * 0.45f, TorsoLength * 0.5f + 0.1f);

        // Four legs, each hanging from a hip at a corner of the belly; the animator swings them by name.
        var legMesh = LegMesh(kind, look);
        var hipY = -TorsoHeight * 0.5f + 0.08f;
        var hipX = TorsoWidth * 0.5f - 0.14f;
        var hipZ = TorsoLength * 0.5f - 0.2f;
        (string Part, Vector3 At)[] legs =
        [
            ("ArmL", new Vector3(-hipX, hipY, hipZ)), ("ArmR", new Vector3(hipX, hipY, hipZ)),
            ("LegL", new Vector3(-hipX, hipY, -hipZ)), ("LegR", new Vector3(hipX, hipY, -hipZ)),
        ];
        // The hips are stored in the order of the list above: front left, front right, back left,
        // back right.
        animal.hips = new Transform[legs.Length];
        for (var i = 0; i < legs.Length; i++)
        {
            var hip = SceneObject.CreateChild("Hip " + legs[i].Part, body);
            hip.Transform.LocalPosition = legs[i].At;
            // The leg gets a node of its own inside the hip, so swinging it turns it about the hip
            // while the hip keeps its place. Its name is the bare "ArmL" or "LegR" that the
            // animation looks for, so renaming it would leave that leg still.
            Part(hip, legs[i].Part, legMesh);
            animal.hips[i] = hip.Transform;
        }

        // The animator sits on the model's root, above the Fit node, so the parts it moves are all
        // below it.
        var animator = root.AddComponent<Animator>();
        AnimalClips.Install(animator);
        animal.aniAnimal = animator;
        return animal;
    }

    /// <summary>
    /// The mesh's origin is the top of the leg, where it pivots. The column runs from 0 to -0.4 and
    /// the paw from -0.38 to -0.5, overlapping a little and ending exactly one LegLength down.
    /// </summary>
    private static Mesh LegMesh(AnimalKind kind, StretchSkin look)
    {
        var b = new MeshBuilder { Color = kind == AnimalKind.Panda ? look.Second : look.Main };
        const float length = LegLength;
        b.AddBox(new Vector3(0.2f, length - 0.1f, 0.2f), new Vector3(0f, -(length - 0.1f) * 0.5f, 0f));
        b.Color = kind is AnimalKind.Pig ? look.Detail : kind == AnimalKind.Fox ? look.Detail : look.Second;
        b.AddBox(new Vector3(0.24f, 0.12f, 0.28f), new Vector3(0f, -length + 0.06f, 0.03f));
        return b.ToMesh("Stretch " + look.Name + " Leg");
    }

    private static Mesh HeadMesh(AnimalKind kind, StretchSkin look)
    {
        const float size = 0.56f;
        var b = new MeshBuilder { Color = look.Main };
        b.AddBox(new Vector3(size, size * 0.9f, size * 0.85f), Vector3.Zero);
        // Half the head's depth, which is 0.85 of size; the factor must follow if the head box
        // changes.
        var front = size * 0.425f;
        // Eyes.
        var eyeY = size * 0.12f;
        // The patches, whites and pupils are equally thin and start 0.01 further forward each
        // time, so the later layer shows in front.
        if (kind == AnimalKind.Panda)
        {
            b.Color = look.Second;
            b.AddBox(new Vector3(0.16f, 0.14f, 0.02f), new Vector3(-0.13f, eyeY, front + 0.005f));
            b.AddBox(new Vector3(0.16f, 0.14f, 0.02f), new Vector3(0.13f, eyeY, front + 0.005f));
        }
        b.Color = EyeWhite;
        b.AddBox(new Vector3(0.1f, 0.1f, 0.02f), new Vector3(-0.13f, eyeY, front + 0.015f));
        b.AddBox(new Vector3(0.1f, 0.1f, 0.02f), new Vector3(0.13f, eyeY, front + 0.015f));
        b.Color = Eye;
        // Both pupils sit 0.01 to the +X side of their whites, which gives the face a slight
        // sideways glance.
        b.AddBox(new Vector3(0.05f, 0.06f, 0.02f), new Vector3(-0.12f, eyeY - 0.01f, front + 0.025f));
        b.AddBox(new Vector3(0.05f, 0.06f, 0.02f), new Vector3(0.14f, eyeY - 0.01f, front + 0.025f));
        // Muzzle and nose.
        switch (kind)
        {
            case AnimalKind.Pig:
                b.Color = look.Detail;
                b.AddBox(new Vector3(0.26f, 0.18f, 0.1f), new Vector3(0f, -0.1f, front + 0.05f));
                b.Color = new Color(0.5f, 0.2f, 0.25f);
                b.AddBox(new Vector3(0.05f, 0.06f, 0.02f), new Vector3(-0.06f, -0.1f, front + 0.105f));
                b.AddBox(new Vector3(0.05f, 0.06f, 0.02f), new Vector3(0.06f, -0.1f, front + 0.105f));
                break;
            case AnimalKind.Dog:
            case AnimalKind.Fox:
                b.Color = look.Second;
                b.AddBox(new Vector3(0.28f, 0.2f, 0.22f), new Vector3(0f, -0.12f, front + 0.1f));
                b.Color = Eye;
                // The nose is centred on the front face of the muzzle, so half of it sticks out.
                b.AddBox(new Vector3(0.1f, 0.07f, 0.06f), new Vector3(0f, -0.05f, front + 0.21f));
                break;
            default:
                // The panda's second colour is its black: its muzzle stays white.
                b.Color = kind == AnimalKind.Panda ? look.Main : look.Second;
                b.AddBox(new Vector3(0.24f, 0.14f, 0.06f), new Vector3(0f, -0.12f, front + 0.03f));
                // Cat, rabbit and panda arrive here: the rabbit takes its second colour, the panda
                // the dark eye colour, and the cat the pink.
                b.Color = kind == AnimalKind.Rabbit ? look.Second : kind == AnimalKind.Panda ? Eye : new Color(0.9f, 0.45f, 0.5f);
                b.AddBox(new Vector3(0.07f, 0.05f, 0.03f), new Vector3(0f, -0.07f, front + 0.06f));
                break;
        }
        // Ears.
        var top = size * 0.45f;
        switch (kind)
        {
            case AnimalKind.Cat:
            case AnimalKind.Fox:
                b.Color = kind == AnimalKind.Fox ? look.Detail : look.Main;
                AddEar(b, -0.17f, top, 0.16f, 0.22f);
                AddEar(b, 0.17f, top, 0.16f, 0.22f);
                break;
            case AnimalKind.Dog:
                b.Color = look.Detail;
                // The ears hang beside the head, with their inner 0.022 sunk into it so that they
                // look attached.
                b.AddBox(new Vector3(0.1f, 0.34f, 0.2f), new Vector3(-size * 0.55f, 0.02f, -0.02f));
                b.AddBox(new Vector3(0.1f, 0.34f, 0.2f), new Vector3(size * 0.55f, 0.02f, -0.02f));
                break;
            case AnimalKind.Pig:
                b.Color = look.Detail;
                AddEar(b, -0.17f, top, 0.14f, 0.12f);
                AddEar(b, 0.17f, top, 0.14f, 0.12f);
                break;
            case AnimalKind.Panda:
                b.Color = look.Second;
                b.AddBox(new Vector3(0.16f, 0.14f, 0.1f), new Vector3(-0.2f, top + 0.05f, -0.05f));
                b.AddBox(new Vector3(0.16f, 0.14f, 0.1f), new Vector3(0.2f, top + 0.05f, -0.05f));
                break;
            case AnimalKind.Rabbit:
                b.Color = look.Main;
                // The ears raise the rabbit's top to 1.722 above the ground, so FitInside scales
                // the whole animal by 0.9 / 1.722, about 0.52. Longer ears would make the rabbit
                // smaller, not taller.
                b.AddBox(new Vector3(0.12f, 0.48f, 0.08f), new Vector3(-0.11f, top + 0.24f, -0.08f));
                b.AddBox(new Vector3(0.12f, 0.48f, 0.08f), new Vector3(0.11f, top + 0.24f, -0.08f));
                b.Color = look.Second;
                b.AddBox(new Vector3(0.06f, 0.36f, 0.02f), new Vector3(-0.11f, top + 0.24f, -0.03f));
                b.AddBox(new Vector3(0.06f, 0.36f, 0.02f), new Vector3(0.11f, top + 0.24f, -0.03f));
                break;
        }
        return b.ToMesh("Stretch " + look.Name + " Head");
    }

    /// <summary>A pointed ear: a four-sided pyramid standing on the head.</summary>
    private static void AddEar(MeshBuilder b, float x, float y, float width, float height)
    {
        // The base is flattened to 0.6 of its width from front to back: a 0.16 wide ear is 0.096
        // deep.
        var h = width * 0.5f;
        var tip = new Vector3(x, y + height, -0.05f);
        Vector3 a = new(x - h, y, -0.05f - h * 0.6f), c = new(x + h, y, -0.05f - h * 0.6f);
        Vector3 d = new(x + h, y, -0.05f + h * 0.6f), e = new(x - h, y, -0.05f + h * 0.6f);
        // Each side names the direction it should face, one per side of the pyramid. The base is
        // left open because it rests on the head.
        b.AddTriangleFacing(Vector3.UnitZ, e, d, tip);
        b.AddTriangleFacing(-Vector3.UnitZ, c, a, tip);
        b.AddTriangleFacing(Vector3.UnitX, d, c, tip);
        b.AddTriangleFacing(-Vector3.UnitX, a, e, tip);
    }

    /// <summary>
    /// Positions are relative to the torso's centre, with back at its rear face, -0.65. Each tail
    /// starts at or inside that face so that it joins the body.
    /// </summary>
    private static void AddTail(MeshBuilder b, AnimalKind kind, StretchSkin look)
    {
        var back = -TorsoLength * 0.5f;
        switch (kind)
        {
            case AnimalKind.Cat:
                b.Color = look.Detail;
                b.AddBox(new Vector3(0.1f, 0.1f, 0.4f), new Vector3(0f, 0.2f, back - 0.18f));
                // The upright part crosses the far end of the level one, forming a tail that bends
                // upwards.
                b.AddBox(new Vector3(0.1f, 0.45f, 0.1f), new Vector3(0f, 0.45f, back - 0.35f));
                break;
            case AnimalKind.Dog:
                b.Color = look.Detail;
                b.AddBox(new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0f, 0.35f, back - 0.05f));
                break;
            case AnimalKind.Pig:
                b.Color = look.Detail;
                b.AddBox(new Vector3(0.08f, 0.08f, 0.16f), new Vector3(0f, 0.12f, back - 0.08f));
                b.AddBox(new Vector3(0.08f, 0.14f, 0.08f), new Vector3(0f, 0.2f, back - 0.16f));
                break;
            case AnimalKind.Panda:
                b.Color = look.Main;
                b.AddBox(new Vector3(0.16f, 0.16f, 0.1f), new Vector3(0f, 0.15f, back - 0.05f));
                break;
            case AnimalKind.Fox:
                b.Color = look.Main;
                b.AddBox(new Vector3(0.22f, 0.22f, 0.5f), new Vector3(0f, 0.05f, back - 0.25f));
                b.Color = look.Second;
                // The tip starts where the main box ends, 0.5 behind the body, so the two colours
                // meet without overlapping.
                b.AddBox(new Vector3(0.22f, 0.22f, 0.16f), new Vector3(0f, 0.05f, back - 0.58f));
                break;
            case AnimalKind.Rabbit:
                b.Color = EyeWhite;
                // AddSphere takes no position, so the transform places the tail, 0.09 of its
                // radius inside the body. It is reset straight after for the same reason as the
                // spare wheel's.
                b.Transform = Matrix4x4.CreateTranslation(0f, 0.12f, back - 0.06f);
                b.AddSphere(0.15f, 8, 5);
                b.Transform = Matrix4x4.Identity;
                break;
        }
    }

    /// <summary>
    /// Gives the part its own white material, leaving the colours to those stored in the mesh. The
    /// mesh may be shared between parts, as the wheels and legs do, so changing it through one
    /// changes them all.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh)
    {
        var obj = SceneObject.CreateChild(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White, name);
        return obj;
    }
}
