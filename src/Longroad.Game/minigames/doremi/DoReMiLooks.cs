using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Builds the course's looks into a scene: the look manager with the road themes' textures, the scenery
/// beside the road for every theme, the character riding the square, and the character chooser screen
/// (for the Do-Re-Mi scene and for the glass bridge).
/// </summary>
public static class DoReMiLooks
{
    /// <summary>How big the character riding the square is, against a figure standing on the road.</summary>
    public const float RiderScale = 0.42f;

    /// <summary>Where the scenery stands along the course, units ahead of the square.</summary>
    public const float SceneryFrom = -12f;
    public const float SceneryTo = 180f;
    public const float ScenerySpacing = 9f;

    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.86f);
    private static readonly Color OfferColor = new(0.2f, 0.3f, 0.55f);

    /// <summary>The everyday sky and the Halloween night.</summary>
    public static Sky[] Skies(Sky normal) =>
    [
        normal,
        new Sky
        {
            TopColor = new Color(0.05f, 0.03f, 0.12f),
            HorizonColor = new Color(0.45f, 0.2f, 0.35f),
            GroundColor = new Color(0.1f, 0.07f, 0.12f),
            CloudColor = new Color(0.35f, 0.3f, 0.45f),
        },
    ];

    /// <summary>
    /// The look manager of the Do-Re-Mi scene. <paramref name="courses"/> holds the map templates: their road
    /// pieces and walls take the themed materials. The scenery rides the map root, so it scrolls with the course.
    /// </summary>
    public static SkinManager Build(DoReMiManager manager, SceneObject square, Transform riderPose, SceneObject mapRoot, MeshRenderer ground, SceneObject courses)
    {
        var obj = new SceneObject("SkinManager");
        var skins = obj.AddComponent<SkinManager>();
        skins.manager = manager;
        skins.ground = ground;
        // The mode menu shows the course before any theme is chosen: the first theme's ground.
        ground.Tint = RoadThemes.All[0].Ground;
        skins.matRoad = new Material(Color.White, "Road");
        skins.matPillar = new Material(Color.White, "Pillar");
        skins.texRoad = DoReMiArt.RoadTextures;
        skins.texPillar = DoReMiArt.PillarTextures;
        skins.texHappy = DoReMiArt.HappyFaces;
        var kinds = so_PlonkoCharacter.KindCount;
        EnsureCharacterModels();
        skins.objChars = new SceneObject[kinds];
        for (var i = 0; i < kinds; i++) skins.objChars[i] = Catalogues.Characters.GetPlonkoModel((Plonko)i)!;
        var rider = SceneObject.CreateChild("Character", riderPose.SceneObject);
        rider.Transform.LocalPosition = new Vector3(0f, SquareBoardHeight, 0f);
        rider.Transform.LocalScale = new Vector3(RiderScale);
        skins.pointDadChar = rider.Transform;
        skins.skyboxs = Skies(Lighting.Sky);

        Scenery(skins, mapRoot);
        Adopt(courses, skins.matRoad, skins.matPillar);
        return skins;
    }

    /// <summary>The character models are registered with the driving world; a scene started on its own registers them itself.</summary>
    public static void EnsureCharacterModels()
    {
        if (!Templates.Exists(World.Characters.CharacterModels.Folder + (Plonko)0)) World.Characters.CharacterModels.RegisterAll();
    }

    /// <summary>Adds the looks and the character chooser to the Do-Re-Mi scene being built.</summary>
    public static void AddTo(DoReMiManager manager, SceneObject mapRoot, MeshRenderer ground, SceneObject courses)
    {
        var square = manager.squereMove!;
        manager.skinManager = Build(manager, square.SceneObject, square.tweenAnimPose ?? square.Transform, mapRoot, ground, courses);
        var chooser = BuildChooser(nameof(UIChooseSkinDoReMi), DoReMiScene.SortOrder + 5, doReMi: true);
        chooser.manager = manager;
        chooser.skinManager = manager.skinManager;
        manager.UIChooseSkinDoReMi = chooser;
    }

    /// <summary>The top of the square's board, where the rider's feet stand.</summary>
    public const float SquareBoardHeight = 0.16f;

    /// <summary>Gives every road piece and wall block under <paramref name="root"/> the shared themed materials.</summary>
    public static void Adopt(SceneObject root, Material road, Material pillar)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var name = r.SceneObject.Name;
            if (name == "Road")
            {
                r.Material = road;
                if (r.GetComponent<MatChange>() == null) r.SceneObject.AddComponent<MatChange>().objectRenderer = r;
            }
            else if (name == "Block") r.Material = pillar;
        }
        var segments = new List<SkinNot>();
        root.GetComponentsInChildren(segments, includeInactive: true);
        Mesh? stocking = null;
        foreach (var segment in segments)
        {
            if (segment.objSock == null || segment.objSock.Transform.Find("Stocking") != null) continue;
            stocking ??= StockingMesh();
            // A stocking hangs from the cap on the side the camera sees.
            var hang = SceneObject.CreateChild("Stocking", segment.objSock);
            hang.Transform.LocalPosition = new Vector3(DoReMiCourse.GateWidth * 0.5f + 0.16f, -0.25f, 0f);
            hang.Transform.LocalScale = new Vector3(1.6f);
            var r = hang.AddComponent<MeshRenderer>();
            r.Mesh = stocking;
            r.Material = new Material(Color.White, "Stocking");
        }
    }

    /// <summary>A Christmas stocking, its white cuff at the top (the origin) and its toe pointing ahead.</summary>
    private static Mesh StockingMesh()
    {
        var b = new MeshBuilder { Color = new Color(0.85f, 0.1f, 0.12f) };
        b.AddBox(new Vector3(0.12f, 0.55f, 0.3f), new Vector3(0f, -0.42f, 0f));
        b.AddBox(new Vector3(0.12f, 0.22f, 0.5f), new Vector3(0f, -0.62f, 0.1f));
        b.Color = Color.White;
        b.AddBox(new Vector3(0.14f, 0.16f, 0.36f), new Vector3(0f, -0.1f, 0f));
        b.AddBox(new Vector3(0.13f, 0.12f, 0.12f), new Vector3(0f, -0.66f, 0.3f));
        return b.ToMesh("Stocking");
    }

    /// <summary>Each theme's props on both sides of the road (the far side close, the near side far ahead, so nothing hides the square).</summary>
    private static void Scenery(SkinManager skins, SceneObject mapRoot)
    {
        var props = new ThemeProps();
        var root = SceneObject.CreateChild("Scenery", mapRoot);
        var themes = RoadThemes.All;
        skins.themeProps = new SceneObject[themes.Length][];
        var halloween = new List<SceneObject>();
        var christmas = new List<SceneObject>();
        for (var t = 0; t < themes.Length; t++)
        {
            var group = SceneObject.CreateChild(themes[t].Name, root);
            var kinds = themes[t].Props;
            var i = 0;
            for (var z = SceneryFrom; z <= SceneryTo; z += ScenerySpacing, i++)
            {
                var kind = kinds[i % kinds.Length];
                // A steady but uneven row: the same every run, varied enough not to look stamped.
                var wobble = ((i * 37) % 11) / 11f;
                props.Place(kind, group, new Vector3(-4.5f - wobble * 5f, 0f, z + wobble * 3f), wobble * 360f, 0.9f + wobble * 0.4f);
                if (z > 30f && i % 2 == 0)
                    props.Place(kinds[(i + 1) % kinds.Length], group, new Vector3(4.5f + wobble * 4f, 0f, z), -wobble * 360f, 0.9f + wobble * 0.3f);
            }
            if (t == RoadThemes.Halloween)
            {
                halloween.Add(group);
                halloween.AddRange(Bats(group));
            }
            else if (t == RoadThemes.Christmas) christmas.Add(group);
            else skins.themeProps[t] = [group];
            group.SetActive(false);
            skins.themeProps[t] ??= [];
        }
        skins.objMapHallowen = halloween.ToArray();
        skins.objChristmas = christmas.ToArray();
    }

    /// <summary>Bats flapping over the Halloween course.</summary>
    private static IEnumerable<SceneObject> Bats(SceneObject group)
    {
        var b = new MeshBuilder { Color = new Color(0.08f, 0.05f, 0.1f) };
        b.AddSphere(0.18f, 8, 5);
        b.Transform = Matrix4x4.CreateRotationZ(0.3f);
        b.AddBox(new Vector3(0.6f, 0.04f, 0.3f), new Vector3(0.35f, 0f, 0f));
        b.Transform = Matrix4x4.CreateRotationZ(-0.3f);
        b.AddBox(new Vector3(0.6f, 0.04f, 0.3f), new Vector3(-0.35f, 0f, 0f));
        var mesh = b.ToMesh("Bat");
        var material = new Material(Color.White, "Bat");
        for (var i = 0; i < 8; i++)
        {
            var bat = SceneObject.CreateChild("Bat", group);
            bat.Transform.LocalPosition = new Vector3(-5f - (i % 3) * 2f, 8f + (i % 4) * 1.3f, 22f + i * 14f);
            var r = bat.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            yield return bat;
        }
    }

    /// <summary>
    /// The character chooser: two offers sliding in from the sides, each with its portrait, its name and a
    /// video badge (or "FREE"), a button under each, and "No thanks".
    /// </summary>
    public static UIChooseSkinDoReMi BuildChooser(string name, int sortOrder, bool doReMi)
    {
        var canvas = UiBuilder.Canvas(name, sortOrder);
        var chooser = canvas.SceneObject.AddComponent<UIChooseSkinDoReMi>();
        chooser.isModeDoReMi = doReMi;
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
        Label(canvas, "CHOOSE YOUR CHARACTER", 76f, UiStyle.Gold, "Title").At(UiAnchor.Top, new Vector2(0f, -70f), new Vector2(1400f, 100f), new Vector2(0.5f, 1f));
        Label(canvas, "Play this level as one of them, or carry on as you are", 36f, Color.White, "Subtitle")
            .At(UiAnchor.Top, new Vector2(0f, -170f), new Vector2(1400f, 50f), new Vector2(0.5f, 1f));

        chooser.spriteSkin = DoReMiArt.Portraits;

        chooser.btnSkinOne = Offer(canvas, "Offer One", out chooser.imgSkinOne, out chooser.txtNameOne, out chooser.objVideo1, out chooser.objFree1, out chooser.btnSkinOne2);
        chooser.btnSkinTwo = Offer(canvas, "Offer Two", out chooser.imgSkinTwo, out chooser.txtNameTwo, out chooser.objVideo2, out chooser.objFree2, out chooser.btnSkinTwo2);
        chooser.btnSkinOne.GetComponent<UiRect>()!.AnchoredPosition = UIChooseSkinDoReMi.OfferOneStart;
        chooser.btnSkinTwo.GetComponent<UiRect>()!.AnchoredPosition = UIChooseSkinDoReMi.OfferTwoStart;

        // The trial offer is part of the screen but never offered.
        chooser.btnSkinTrial = UiBuilder.Button(canvas, "Try", null, new Vector2(200f, 90f), UiStyle.Primary, null, "Trial Button")
            .At(UiAnchor.Bottom, new Vector2(-500f, 60f), new Vector2(200f, 90f), new Vector2(0.5f, 0f));
        chooser.btnSkinTrial.SceneObject.SetActive(false);
        chooser.btnSkinTrial2 = UiBuilder.Button(canvas, "Try", null, new Vector2(200f, 90f), UiStyle.Primary, null, "Trial Button 2")
            .At(UiAnchor.Bottom, new Vector2(500f, 60f), new Vector2(200f, 90f), new Vector2(0.5f, 0f));
        chooser.btnSkinTrial2.SceneObject.SetActive(false);

        chooser.btnClose = UiBuilder.Button(canvas, "No thanks", null, new Vector2(360f, 100f), new Color(0.4f, 0.42f, 0.5f), UiIcons.Close, "Close Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(360f, 100f), new Vector2(0.5f, 0f));

        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = chooser.btnSkinOne;
        // Back (Escape, the pad's B) answers it as its close button does.
        panel.ClosesOnBack = true;
        panel.OnBack.AddListener(chooser.Close);
        canvas.SceneObject.SetActive(false);
        return chooser;
    }

    private static UiButton Offer(Component canvas, string name, out UiImage? picture, out UiText? label, out SceneObject? video, out SceneObject? free, out UiButton? second)
    {
        var card = UiBuilder.Button(canvas, "", null, new Vector2(420f, 520f), OfferColor, null, name)
            .At(UiAnchor.Center, Vector2.Zero, new Vector2(420f, 520f));
        var img = UiBuilder.Image(card, null, Color.White, new Vector2(CharacterPictures.PortraitWidth * 1.6f, CharacterPictures.PortraitHeight * 1.6f), "Picture")
            .At(UiAnchor.Top, new Vector2(0f, -30f), new Vector2(CharacterPictures.PortraitWidth * 1.6f, CharacterPictures.PortraitHeight * 1.6f), new Vector2(0.5f, 1f));
        img.RaycastTarget = false;
        picture = img;
        label = Label(card, "", 44f, Color.White, "Name").At(UiAnchor.Bottom, new Vector2(0f, 110f), new Vector2(400f, 60f), new Vector2(0.5f, 0f));
        var badge = UiBuilder.Panel(card, UiStyle.Danger, 20, "Video").At(UiAnchor.TopRight, new Vector2(-14f, -14f), new Vector2(130f, 64f), new Vector2(1f, 1f));
        var icon = UiBuilder.Image(badge, UiIcons.Play, Color.White, new Vector2(44f), "Icon").At(UiAnchor.Left, new Vector2(10f, 0f), new Vector2(44f), new Vector2(0f, 0.5f));
        icon.RaycastTarget = false;
        Label(badge, "AD", 34f, Color.White, "Label").At(UiAnchor.Right, new Vector2(-14f, 0f), new Vector2(64f, 50f), new Vector2(1f, 0.5f));
        badge.RaycastTarget = false;
        video = badge.SceneObject;
        var freeBadge = UiBuilder.Panel(card, UiStyle.Success, 20, "Free").At(UiAnchor.TopRight, new Vector2(-14f, -14f), new Vector2(130f, 64f), new Vector2(1f, 1f));
        Label(freeBadge, "FREE", 34f, Color.White, "Label").Fill();
        freeBadge.RaycastTarget = false;
        free = freeBadge.SceneObject;
        free.SetActive(false);
        second = UiBuilder.Button(card, "Play as", null, new Vector2(300f, 84f), UiStyle.Success, UiIcons.Play, "Choose Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 20f), new Vector2(300f, 84f), new Vector2(0.5f, 0f));
        return card;
    }

    /// <summary>A bold, one-line label that lets clicks through.</summary>
    internal static UiText Label(Component parent, string text, float size, Color color, string name)
    {
        var t = UiBuilder.Text(parent, text, size, color, TextAnchor.MiddleCenter, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        t.RaycastTarget = false;
        return t;
    }
}
