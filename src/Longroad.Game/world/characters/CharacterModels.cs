/*
 * Builds the on-foot figures in code from boxes, spheres and cylinders, and binds each builder to
 * a template path. RegisterAll links the paths to the builders, and TemplatePaths lists the same
 * paths for building ahead. A character kind picks a row of the Looks table; BuildFigure turns
 * that row into a coloured, scaled body and AddHeadwear adds the hat. The bot and dancer templates
 * carry only an empty skin node, which Character fills with one of these kind models at run time,
 * while the penguin template comes with its model already attached.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.World.Characters;

/// <summary>
/// The figures of the ten character kinds, told apart at a glance by build, clothes and headwear, and the
/// templates of the wandering bot, the penguin and the dancer. Templates are built on first use.
/// </summary>
public static class CharacterModels
{
    /// <summary>
    /// A kind's path is this prefix plus its enum name, so a kind must not share a name with the
    /// bot, penguin or dancer paths.
    /// </summary>
    public const string Folder = "Characters/";
    public const string BotTemplatePath = "Characters/Bot";
    public const string PenguinTemplatePath = "Characters/Penguin";
    public const string DancerTemplatePath = "Characters/Dancer";

    /// <summary>Height of the name label above the figure's feet, metres.</summary>
    public const float NameHeight = 2.25f;

    /// <summary>Metres a station's bot may stray from its spawn point.</summary>
    public const float StationRoam = 4f;

    /// <summary>
    /// Width scales the body on X and Z, Height on Y. Hair is drawn only for Hat.Hair and as the
    /// hood under the diving mask, so other rows may leave it at default.
    /// </summary>
    private readonly record struct Look(FigureColors Colors, float Width, float Height, Hat Hat, Color HatColor, Color Hair);

    /// <summary>
    /// Each value needs its own case in AddHeadwear; one without a case would give the figure an
    /// empty mesh.
    /// </summary>
    private enum Hat { Hair, Cap, TruckerCap, Helmet, StrawHat, HardHat, RangerHat, ChefHat, DivingMask, SpaceHelmet }

    /// <summary>
    /// Rows are found by the numeric value of Plonko, so their order must follow the enum. The
    /// table's length also sets how many kind templates are registered and listed.
    /// </summary>
    private static readonly Look[] Looks =
    [
        // Rookie: red shirt, jeans, short brown hair.
        new(new(new(1f, 0.8f, 0.62f), new(0.92f, 0.3f, 0.28f), new(0.25f, 0.35f, 0.7f), new(0.2f, 0.2f, 0.22f)), 1f, 1f, Hat.Hair, default, new(0.35f, 0.22f, 0.12f)),
        // Trucker: stocky, checked-red shirt look, blue cap.
        new(new(new(0.93f, 0.72f, 0.55f), new(0.7f, 0.12f, 0.12f), new(0.3f, 0.3f, 0.34f), new(0.35f, 0.22f, 0.1f)), 1.18f, 1.02f, Hat.TruckerCap, new(0.15f, 0.3f, 0.75f), new(0.2f, 0.15f, 0.1f)),
        // Mechanic: blue overalls, orange cap.
        new(new(new(0.85f, 0.64f, 0.48f), new(0.2f, 0.35f, 0.62f), new(0.2f, 0.35f, 0.62f), new(0.12f, 0.12f, 0.12f)), 1.05f, 0.97f, Hat.Cap, new(0.98f, 0.55f, 0.1f), new(0.1f, 0.08f, 0.06f)),
        // Racer: slim, white and red suit, red helmet.
        new(new(new(1f, 0.82f, 0.68f), new(0.96f, 0.96f, 0.96f), new(0.86f, 0.12f, 0.14f), new(0.1f, 0.1f, 0.1f)), 0.92f, 1.03f, Hat.Helmet, new(0.86f, 0.12f, 0.14f), default),
        // Farmer: green shirt, brown trousers, straw hat.
        new(new(new(0.9f, 0.7f, 0.5f), new(0.3f, 0.6f, 0.3f), new(0.45f, 0.3f, 0.18f), new(0.3f, 0.2f, 0.1f)), 1.08f, 1f, Hat.StrawHat, new(0.93f, 0.82f, 0.45f), new(0.6f, 0.45f, 0.25f)),
        // Builder: orange vest, grey trousers, yellow hard hat.
        new(new(new(0.8f, 0.58f, 0.42f), new(1f, 0.5f, 0.08f), new(0.45f, 0.45f, 0.48f), new(0.3f, 0.25f, 0.2f)), 1.14f, 1.01f, Hat.HardHat, new(1f, 0.86f, 0.1f), default),
        // Ranger: khaki with a wide brown hat.
        new(new(new(0.72f, 0.52f, 0.38f), new(0.6f, 0.58f, 0.38f), new(0.38f, 0.36f, 0.24f), new(0.25f, 0.18f, 0.1f)), 1f, 1.05f, Hat.RangerHat, new(0.45f, 0.3f, 0.15f), new(0.15f, 0.1f, 0.05f)),
        // Chef: all white with a tall toque.
        new(new(new(1f, 0.86f, 0.74f), new(0.98f, 0.98f, 0.96f), new(0.18f, 0.18f, 0.2f), new(0.1f, 0.1f, 0.1f)), 1.12f, 0.96f, Hat.ChefHat, new(1f, 1f, 1f), new(0.85f, 0.7f, 0.3f)),
        // Diver: black wetsuit with yellow mask.
        new(new(new(0.95f, 0.76f, 0.6f), new(0.12f, 0.14f, 0.18f), new(0.12f, 0.14f, 0.18f), new(0.95f, 0.85f, 0.1f)), 0.95f, 1f, Hat.DivingMask, new(0.95f, 0.85f, 0.1f), new(0.1f, 0.1f, 0.1f)),
        // Astronaut: white suit, round helmet with a gold visor.
        new(new(new(0.9f, 0.9f, 0.92f), new(0.92f, 0.92f, 0.94f), new(0.85f, 0.85f, 0.88f), new(0.4f, 0.4f, 0.45f)), 1.15f, 1.04f, Hat.SpaceHelmet, new(0.95f, 0.95f, 0.97f), default),
    ];

    /// <summary>The colours a picture of <paramref name="kind"/> needs: its clothes and skin, and its headwear (or hair).</summary>
    public static (FigureColors Colors, Color Headwear) PortraitColors(Plonko kind)
    {
        // The remainder keeps a value past the table in range: 12 % 10 gives row 2, the mechanic.
        // A negative value would still throw.
        var look = Looks[(int)kind % Looks.Length];
        // A bare-headed row leaves HatColor at default, so its hair colour is returned instead.
        return (look.Colors, look.Hat == Hat.Hair ? look.Hair : look.HatColor);
    }

    /// <summary>Registers every template (the ten kinds, the bot, the penguin and the dancer); each is built on first use.</summary>
    /// <summary>Every template <see cref="RegisterAll"/> registers (to build them ahead of need).</summary>
    public static IEnumerable<string> TemplatePaths
    {
        get
        {
            // Must yield the same paths as RegisterAll registers: ten kinds here, then the three
            // fixed templates.
            for (var i = 0; i < Looks.Length; i++) yield return Folder + (Plonko)i;
            yield return BotTemplatePath;
            yield return PenguinTemplatePath;
            yield return DancerTemplatePath;
        }
    }

    public static void RegisterAll()
    {
        for (var i = 0; i < Looks.Length; i++)
        {
            // Each lambda needs its own copy, because it runs after the loop has ended. Capturing
            // i would hand them all the value 10, which wraps to row 0, and every kind would look
            // like the rookie.
            var kind = (Plonko)i;
            Templates.Register(Folder + kind, () => BuildFigure(kind));
        }
        Templates.Register(BotTemplatePath, static () => BuildBot().SceneObject);
        Templates.Register(PenguinTemplatePath, static () => BuildPenguin().SceneObject);
        Templates.Register(DancerTemplatePath, static () => BuildDancer().SceneObject);
    }

    /// <summary>The model of one kind: a figure with its animator, standing at its origin and facing +Z.</summary>
    public static SceneObject BuildFigure(Plonko kind)
    {
        var look = Looks[(int)kind % Looks.Length];
        var root = FigureBuilder.Create(kind.ToString(), look.Colors, template: true);
        var body = root.Transform.Find("Body");
        if (body != null)
        {
            // Taller figures stand on longer legs: the hips rise with the scale so the feet stay on the ground.
            body.LocalScale = new Vector3(look.Width, look.Height, look.Width);
            body.LocalPosition *= look.Height;
        }
        // The head hangs under the scaled body, so the headwear is scaled with it: the trucker's
        // 0.37 wide cap comes out about 0.44 wide.
        var head = root.Transform.Find("Body/Head");
        if (head != null) AddHeadwear(head.SceneObject, look);
        return root;
    }

    /// <summary>The on-foot parts every figure with a body shares: skin node, name label and a capsule body.</summary>
    public static (Transform Skin, WorldLabel Name) AddFigureParts(SceneObject owner, bool withBody)
    {
        if (withBody)
        {
            var rb = owner.AddComponent<RigidBody>();
            rb.Mass = 70f;
            // Physics may not tip the capsule over; turning is left to code that sets the
            // rotation.
            rb.FreezeRotation = true;
            // Walking sets the velocity directly, so ground friction would only work against it.
            // Bots slow down through CharacterBot.Idle instead.
            rb.Friction = 0f;
            var capsule = owner.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.32f;
            capsule.Height = 1.8f;
            // Half the capsule's height, which puts its lower end at the owner's origin, where the
            // feet are. Change the two together.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
        }
        // Left empty here; Character.SetPlonkoCharacter puts the chosen model under it.
        var skin = SceneObject.CreateChild("Skin", owner);
        var nameObj = SceneObject.CreateChild("Name", owner);
        nameObj.Transform.LocalPosition = new Vector3(0f, NameHeight, 0f);
        var label = nameObj.AddComponent<WorldLabel>();
        label.WorldHeight = 0.45f;
        label.MaxDistance = 45f;
        nameObj.AddComponent<NameOnHead>();
        return (skin.Transform, label);
    }

    /// <summary>
    /// The checkpoint index stays at 0, not -1, so OnInit goes on to draw a random kind and a name
    /// for the bot.
    /// </summary>
    private static CharacterBot BuildBot()
    {
        var root = SceneObject.CreateTemplate("CharacterBot");
        var bot = root.AddComponent<CharacterBot>();
        var (skin, name) = AddFigureParts(root, withBody: true);
        bot.skinRendererParent = skin;
        bot.characterName = name;
        bot.characterRigid = root.GetComponent<RigidBody>();
        // With a radius of 4, a walk that begins more than 2 metres from home is turned back
        // towards it, and from 4 metres on outward steps are stopped.
        bot.homeRadius = StationRoam;
        return bot;
    }

    private static Peguin BuildPenguin()
    {
        var root = SceneObject.CreateTemplate("Peguin");
        var penguin = root.AddComponent<Peguin>();
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 20f;
        rb.FreezeRotation = true;
        rb.Friction = 0f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f;
        capsule.Height = 0.9f;
        capsule.Center = new Vector3(0f, 0.45f, 0f);
        penguin.characterRigid = rb;
        // In CharacterBot, -1 makes Start run OnInit, which then stops before drawing a random
        // kind and name. That suits a figure whose model is fixed below.
        penguin.targetCheckPointIndex = -1;
        penguin.homeRadius = 6f;
        var model = PenguinFigure();
        model.Transform.SetParent(root.Transform, false);
        penguin.currentCharacterModel = model;
        // SetPlonkoCharacter normally finds the animator. This model does not come through it, and
        // without the reference animation requests would silently do nothing.
        penguin.animator = model.GetComponent<Animator>();
        return penguin;
    }

    private static CharacterDancing BuildDancer()
    {
        var root = SceneObject.CreateTemplate("CharacterDancing");
        var dancer = root.AddComponent<CharacterDancing>();
        // The name label is always made, so it has to be removed again below. It is found by the
        // node name "Name", and renaming that node in AddFigureParts would make the lookup fail
        // here.
        var (skin, _) = AddFigureParts(root, withBody: true);
        // Dancers have no names: the label is for figures the player meets one by one.
        Objects.DestroyImmediate(root.Transform.Find("Name")!.SceneObject);
        dancer.skinRendererParent = skin;
        dancer.characterRigid = root.GetComponent<RigidBody>();
        return dancer;
    }

    /// <summary>A penguin: black back, white front, orange beak and feet, flippers for arms.</summary>
    private static SceneObject PenguinFigure()
    {
        var black = new Color(0.1f, 0.1f, 0.14f);
        var white = new Color(0.96f, 0.96f, 0.96f);
        var orange = new Color(1f, 0.55f, 0.1f);
        var root = SceneObject.CreateTemplate("PenguinModel");
        var body = Part(root, "Body", new Vector3(0f, 0.1f, 0f), b =>
        {
            b.Color = black;
            // Scale comes first, then the move. The other way round the 0.3 offset would be
            // stretched too, to 0.435.
            b.Transform = Matrix4x4.CreateScale(1f, 1.45f, 0.9f) * Matrix4x4.CreateTranslation(0f, 0.3f, 0f);
            b.AddSphere(0.26f, 10, 7);
            b.Color = white;
            // The white belly reaches 0.13 + 0.11 = 0.24 forward, just past the black body's
            // 0.234, so it shows in front while its back stays hidden inside.
            b.Transform = Matrix4x4.CreateScale(0.8f, 1.2f, 0.5f) * Matrix4x4.CreateTranslation(0f, 0.27f, 0.11f);
            b.AddSphere(0.26f, 10, 7);
        });
        // The crown ends at 0.1 + 0.62 + 0.17 = 0.89, just within the 0.9 high capsule of the
        // template.
        Part(body, "Head", new Vector3(0f, 0.62f, 0f), b =>
        {
            b.Color = black;
            b.AddSphere(0.17f, 10, 6);
            b.Color = orange;
            b.AddBox(new Vector3(0.08f, 0.05f, 0.12f), new Vector3(0f, -0.02f, 0.18f));
            b.Color = white;
            b.AddBox(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(-0.07f, 0.05f, 0.15f));
            b.AddBox(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(0.07f, 0.05f, 0.15f));
        });
        // The box hangs below its node, from 0.01 above to 0.31 below, so turning the node swings
        // the flipper from the shoulder.
        Part(body, "ArmL", new Vector3(-0.25f, 0.45f, 0f), b => { b.Color = black; b.AddBox(new Vector3(0.05f, 0.32f, 0.16f), new Vector3(0f, -0.15f, 0f)); });
        Part(body, "ArmR", new Vector3(0.25f, 0.45f, 0f), b => { b.Color = black; b.AddBox(new Vector3(0.05f, 0.32f, 0.16f), new Vector3(0f, -0.15f, 0f)); });
        // The sole lies at 0.1 - 0.07 - 0.03 = 0, exactly on the ground; moving the body or the
        // foot box alone would sink or lift the penguin.
        Part(body, "LegL", new Vector3(-0.09f, 0f, 0f), b => { b.Color = orange; b.AddBox(new Vector3(0.1f, 0.06f, 0.18f), new Vector3(0f, -0.07f, 0.05f)); });
        Part(body, "LegR", new Vector3(0.09f, 0f, 0f), b => { b.Color = orange; b.AddBox(new Vector3(0.1f, 0.06f, 0.18f), new Vector3(0f, -0.07f, 0.05f)); });
        root.AddComponent<Animator>();
        return root;
    }

    private static void AddHeadwear(SceneObject head, Look look)
    {
        var b = new MeshBuilder();
        // Height above the head node from which most of the hats are placed; the full helmets and
        // masks use fixed heights around the face.
        const float top = 0.36f;
        switch (look.Hat)
        {
            case Hat.Hair:
                b.Color = look.Hair;
                b.AddBox(new Vector3(0.36f, 0.09f, 0.36f), new Vector3(0f, top - 0.02f, -0.01f));
                b.AddBox(new Vector3(0.36f, 0.16f, 0.08f), new Vector3(0f, 0.25f, -0.15f));
                break;
            case Hat.Cap:
            case Hat.TruckerCap:
                b.Color = look.HatColor;
                b.AddBox(new Vector3(0.37f, 0.11f, 0.37f), new Vector3(0f, top, 0f));
                // The peak starts inside the crown and ends at 0.33, well past the crown's front
                // at 0.185.
                b.AddBox(new Vector3(0.3f, 0.03f, 0.18f), new Vector3(0f, top - 0.05f, 0.24f));
                if (look.Hat == Hat.TruckerCap)
                {
                    b.Color = Color.White;
                    // The white panel stands 0.01 proud of the crown's front, so the two faces do
                    // not coincide and flicker.
                    b.AddBox(new Vector3(0.22f, 0.1f, 0.04f), new Vector3(0f, top + 0.02f, 0.175f));
                }
                break;
            case Hat.Helmet:
                b.Color = look.HatColor;
                // Spheres and cylinders take no centre, so the builder's transform places them. It
                // stays in force until changed.
                b.Transform = Matrix4x4.CreateTranslation(0f, 0.22f, 0f);
                b.AddSphere(0.215f, 12, 8);
                // Without this reset the visor box would be raised by another 0.22, to 0.45, above
                // the top of the helmet.
                b.Transform = Matrix4x4.Identity;
                b.Color = new Color(0.1f, 0.1f, 0.12f);
                b.AddBox(new Vector3(0.3f, 0.09f, 0.05f), new Vector3(0f, 0.23f, 0.2f));
                break;
            case Hat.StrawHat:
                b.Color = look.HatColor;
                b.Transform = Matrix4x4.CreateTranslation(0f, top - 0.04f, 0f);
                b.AddCylinder(0.36f, 0.03f, 14);
                b.Transform = Matrix4x4.CreateTranslation(0f, top + 0.04f, 0f);
                b.AddCylinder(0.18f, 0.14f, 12);
                b.Transform = Matrix4x4.Identity;
                break;
            case Hat.HardHat:
                b.Color = look.HatColor;
                // Flattens the dome to 0.14 high before lifting it; lifting first would also
                // shrink the height, from 0.32 to 0.224.
                b.Transform = Matrix4x4.CreateScale(1f, 0.7f, 1f) * Matrix4x4.CreateTranslation(0f, top - 0.04f, 0f);
                b.AddSphere(0.2f, 12, 6);
                b.Transform = Matrix4x4.CreateTranslation(0f, top - 0.07f, 0.02f);
                b.AddCylinder(0.25f, 0.025f, 14);
                b.Transform = Matrix4x4.Identity;
                break;
            case Hat.RangerHat:
                b.Color = look.HatColor;
                b.Transform = Matrix4x4.CreateTranslation(0f, top - 0.04f, 0f);
                b.AddCylinder(0.32f, 0.025f, 14);
                b.Transform = Matrix4x4.CreateTranslation(0f, top + 0.05f, 0f);
                // Four sides give the crown a square outline, where the other hats use twelve or
                // more for a round one.
                b.AddCylinder(0.16f, 0.16f, 4);
                b.Transform = Matrix4x4.Identity;
                break;
            case Hat.ChefHat:
                b.Color = look.HatColor;
                b.Transform = Matrix4x4.CreateTranslation(0f, top + 0.08f, 0f);
                b.AddCylinder(0.15f, 0.24f, 12);
                // The puff is wider than the band below it, 0.2 against 0.15, so it bulges over
                // the edge.
                b.Transform = Matrix4x4.CreateScale(1f, 0.7f, 1f) * Matrix4x4.CreateTranslation(0f, top + 0.22f, 0f);
                b.AddSphere(0.2f, 10, 6);
                b.Transform = Matrix4x4.Identity;
                break;
            case Hat.DivingMask:
                // The hood takes the hair colour because the hat colour is needed for the mask and
                // the snorkel.
                b.Color = look.Hair;
                b.AddBox(new Vector3(0.36f, 0.12f, 0.36f), new Vector3(0f, top - 0.02f, 0f));
                b.Color = look.HatColor;
                b.AddBox(new Vector3(0.3f, 0.11f, 0.05f), new Vector3(0f, 0.23f, 0.17f));
                b.Color = new Color(0.3f, 0.6f, 0.9f);
                // The glass ends at 0.21, in front of the frame's 0.195, so it is not buried in
                // it.
                b.AddBox(new Vector3(0.24f, 0.07f, 0.02f), new Vector3(0f, 0.23f, 0.2f));
                b.Color = look.HatColor;
                b.AddBox(new Vector3(0.04f, 0.3f, 0.04f), new Vector3(0.17f, top, 0.05f));
                break;
            case Hat.SpaceHelmet:
                b.Color = look.HatColor;
                b.Transform = Matrix4x4.CreateTranslation(0f, 0.2f, 0f);
                // Centred at 0.2 with a radius of 0.25, the globe dips 0.05 below the head node
                // and closes around the neck.
                b.AddSphere(0.25f, 14, 9);
                b.Transform = Matrix4x4.Identity;
                b.Color = new Color(0.95f, 0.7f, 0.15f);
                b.AddBox(new Vector3(0.3f, 0.16f, 0.06f), new Vector3(0f, 0.21f, 0.22f));
                break;
        }
        var obj = SceneObject.CreateChild("Headwear", head);
        obj.AddComponent<MeshRenderer>().Mesh = b.ToMesh(look.Hat.ToString());
    }

    /// <summary>
    /// Geometry is built relative to the new node, so position is also the pivot the part turns
    /// about. The node is returned so that further parts can hang from it, and each part has its
    /// own builder, so colour and transform do not leak between parts.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Vector3 position, Action<MeshBuilder> build)
    {
        var o = SceneObject.CreateChild(name, parent);
        o.Transform.LocalPosition = position;
        var b = new MeshBuilder();
        build(b);
        o.AddComponent<MeshRenderer>().Mesh = b.ToMesh(name);
        return o;
    }
}
