/*
 * Builds a small scene in code and drives the HUD through a fixed, frame-counted script that takes
 * the pictures. Build makes the camera, scenery, car, walker and HUD, then hands them to a
 * ShowcaseDirector component. The director counts late frames and, at set numbers, either changes
 * the HUD's state or calls Capture. Capture requests a picture and adds to the static Expected
 * list where a known colour must appear in it. That list outlives the run, so the caller reads it
 * after the host has returned.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

/// <summary>
/// A small road with a station, a parked car and a walker, and the HUD over it, taken through the four
/// moments worth looking at: on foot at the station, driving, the options panel and the lose panel.
/// </summary>
internal static class HudShowcase
{
    /// <summary>
    /// These names form the picture file names and must match the ones the director passes to
    /// Capture; the test looks for one file per name.
    /// </summary>
    public static readonly string[] Shots = ["onfoot", "driving", "options", "lose"];

    /// <summary>What each picture must show, as the HUD laid it out at the moment it was taken.</summary>
    public static readonly List<ShotExpectation> Expected = new();

    /// <summary>
    /// Runs as the host's scene setup. Both strings end up in the picture paths, so they must be
    /// the ones the caller later uses to find the files.
    /// </summary>
    public static void Build(string folder, string suffix)
    {
        // The list is static, so entries from an earlier build in the same process would otherwise
        // upset the count and the lookups.
        Expected.Clear();
        ExtraDataManager.Instance.SetFinishTutorial();
        ExtraDataManager.Instance.Money = 12345;

        var camObj = new SceneObject("Camera");
        camObj.AddComponent<Camera>();
        var rig = camObj.AddComponent<VehicleCamera>();
        // Held off so the camera keeps the pose set below for the on-foot picture; the director
        // enables it when driving starts.
        rig.Enabled = false;
        camObj.Transform.Position = new Vector3(-6f, 3.2f, -9f);
        camObj.Transform.LookAt(new Vector3(1f, 1f, 6f));

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;

        // The visible ground and the collider are separate objects. The plane lies at -0.01, just
        // under the road, while the floor box, 1 thick and centred at -0.5, has its top at 0.
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreatePlane(new Vector2(800, 800), 8, 8, new Color(0.45f, 0.78f, 0.33f));
        ground.Transform.Position = new Vector3(0f, -0.01f, 0f);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(800f, 1f, 800f);
        Box("Road", new Vector3(0f, 0.005f, 150f), new Vector3(8f, 0.01f, 400f), new Color(0.3f, 0.31f, 0.35f));
        // Stripes are 4 long and start every 10, leaving gaps of 6. They sit at 0.02, above the
        // road's top at 0.01, so the two surfaces do not fight for the same depth.
        for (var i = 0; i < 40; i++) Box("Stripe" + i, new Vector3(0f, 0.02f, -20f + i * 10f), new Vector3(0.25f, 0.01f, 4f), Color.White);
        BuildStation(new Vector3(7f, 0f, 6f));
        // A fixed seed repeats the tree positions from run to run, which keeps the pictures
        // comparable.
        var rng = new Random(5);
        for (var i = 0; i < 60; i++)
        {
            // Even trees go left and odd ones right, 13 to 33 from the middle. That clears the
            // road, which ends at 4, and the station roof, which ends at 10.75.
            var side = i % 2 == 0 ? -1f : 1f;
            Tree(new Vector3(side * (13f + (float)rng.NextDouble() * 20f), 0f, -10f + i * 6f));
        }

        // Spawned as a parked car rather than the player's; the director registers it as the
        // player vehicle at frame 42.
        var car = VehicleManager.Spawn(CarTemplate(), new Vector3(2.2f, 0.6f, 2f), Quaternion.Identity, false, false, true);
        var walker = FigureBuilder.Create("Walker", FigureColors.Default);
        walker.Transform.Position = new Vector3(-0.5f, 0f, 1.5f);
        walker.Transform.Rotation = MathX.Euler(0f, 60f, 0f);

        // The HUD template has to be registered before the manager is asked to open it.
        DashboardBuilder.Register();
        var manager = new SceneObject("UIManager").AddComponent<UIManager>();
        var hud = manager.OpenUI<UIDashboardDisplay>();
        var director = new SceneObject("Director").AddComponent<ShowcaseDirector>();
        director.Setup(hud, car, rig, walker, folder, suffix);
    }

    /// <summary>
    /// The position is local to the parent when one is given, otherwise it is a world position. The
    /// box has a mesh only and no collider.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, Vector3 size, Color color, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(size, color);
        return o;
    }

    private static void BuildStation(Vector3 at)
    {
        var root = new SceneObject("Station");
        root.Transform.Position = at;
        var pillar = new Color(0.95f, 0.95f, 0.98f);
        // Pillars 4 high and centred at 2 stand on the ground and reach 4, slightly into the roof,
        // whose underside is at 3.95.
        foreach (var (x, z) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f) })
            Box("Pillar", new Vector3(x, 2f, z), new Vector3(0.4f, 4f, 0.4f), pillar, root.Transform);
        Box("Roof", new Vector3(0f, 4.2f, 0f), new Vector3(7.5f, 0.5f, 7.5f), new Color(0.95f, 0.3f, 0.25f), root.Transform);
        Box("Sign", new Vector3(0f, 5.3f, -2.5f), new Vector3(3f, 1.4f, 0.3f), new Color(1f, 0.8f, 0.2f), root.Transform);
        Box("Pump", new Vector3(0f, 0.8f, 0f), new Vector3(0.8f, 1.6f, 0.6f), new Color(0.2f, 0.55f, 0.95f), root.Transform);
    }

    private static void Tree(Vector3 at)
    {
        var t = new SceneObject("Tree");
        t.Transform.Position = at;
        var trunk = new SceneObject("Trunk");
        trunk.Transform.SetParent(t.Transform, false);
        trunk.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        trunk.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateCylinder(0.2f, 1.6f, 8, new Color(0.45f, 0.3f, 0.18f));
        var crown = new SceneObject("Crown");
        crown.Transform.SetParent(t.Transform, false);
        crown.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        crown.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateSphere(1.3f, 10, 8, new Color(0.2f, 0.6f, 0.28f));
    }

    private static SceneObject CarTemplate()
    {
        var template = VehicleFactory.CreateTemplate(new VehicleTuning { Name = "Showcase Car" });
        // Adds a coloured mesh under the template, placed in the car's own space, so the spawned
        // car has something to show.
        void Part(string name, Vector3 at, Mesh mesh)
        {
            var p = SceneObject.CreateChild(name, template);
            p.Transform.LocalPosition = at;
            p.AddComponent<MeshRenderer>().Mesh = mesh;
        }
        Part("Body", new Vector3(0f, 0.8f, 0f), MeshBuilder.CreateBox(new Vector3(1.8f, 0.7f, 4.2f), new Color(0.95f, 0.25f, 0.3f)));
        Part("Cabin", new Vector3(0f, 1.45f, -0.3f), MeshBuilder.CreateBox(new Vector3(1.6f, 0.65f, 2.2f), new Color(0.75f, 0.88f, 1f)));
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
            Part("Wheel", new Vector3(x, 0.35f, z), MeshBuilder.CreateBox(new Vector3(0.3f, 0.7f, 0.7f), new Color(0.12f, 0.12f, 0.14f)));
        return template;
    }
}

/// <summary>Walks the HUD through the showcase moments, a screenshot at each, then ends the run.</summary>
internal sealed class ShowcaseDirector : Component
{
    private UIDashboardDisplay _hud = null!;
    private VehicleController _car = null!;
    private VehicleCamera _rig = null!;
    private SceneObject _walker = null!;
    private string _folder = "";
    private string _suffix = "";
    /// <summary>
    /// Late frames seen so far. It is raised before the switch, so the first call runs as frame 1.
    /// </summary>
    private int _frame;

    public void Setup(UIDashboardDisplay hud, VehicleController car, VehicleCamera rig, SceneObject walker, string folder, string suffix)
    {
        _hud = hud;
        _car = car;
        _rig = rig;
        _walker = walker;
        _folder = folder;
        _suffix = suffix;
    }

    /// <summary>
    /// Must give the same name pattern as the test that opens the files.
    /// </summary>
    private string Shot(string name) => Path.Combine(_folder, $"hud-{name}-{_suffix}.png");

    // Without a panel the coin balance is in plain view; with one, the panel's card covers the middle.
    private void Capture(string name, SceneObject? panel = null)
    {
        // This only asks for the picture, so the HUD has to stay as it is until the frame is
        // written. The script leaves at least two frames before its next change.
        FrameCapture.Request(Shot(name));
        // Adds one expectation per picture: the coin text without a panel, the card with one. If
        // the text or card is missing nothing is added, and the test's count comparison fails.
        // Text covers little of its rectangle, hence 0.02 against 0.4 for a card.
        if (panel == null && _hud.coinAmountText is { } coins)
            HudShowcase.Expected.Add(new ShotExpectation(name, "the coin balance", coins.Rect.ScreenRect, coins.Color, 0.02f));
        if (panel?.Transform.Find("Card")?.SceneObject.GetComponent<UiImage>() is { } card)
            HudShowcase.Expected.Add(new ShotExpectation(name, panel.Name, card.Rect.ScreenRect, card.Color, 0.4f));
    }

    /// <summary>
    /// The gaps between a change and its capture give the layout and the car time to settle: the
    /// HUD changes at 5 and is pictured at 40, the options open at 202 and are pictured at 250.
    /// </summary>
    protected override void OnLateFrame()
    {
        _frame++;
        switch (_frame)
        {
            case 5:
                _hud.SetActiveCharacterButton(true);
                _hud.DisplayGetOnButton(_car);
                break;
            case 40:
                Capture("onfoot");
                break;
            // Repeats by hand what a game controller would do on getting in: hide the walker,
            // register the car, swap the button sets and hand the camera to the chase rig.
            case 42:
                _walker.SetActive(false);
                _hud.GetOnButton();
                VehicleManager.RegisterPlayerVehicle(_car);
                _hud.SetActiveCharacterButton(false);
                _rig.Enabled = true;
                VehicleManager.ActivePlayerCamera = _rig;
                _rig.ResetFollow();
                // Held until frame 202, so the car is still under power in the driving picture at
                // 200.
                VehicleTouchControls.Gas.Press();
                break;
            // Brings up the extra driving widgets 50 frames before the picture. The coin label is
            // refreshed by an explicit call after the balance changes.
            case 150:
                ExtraDataManager.Instance.money += 1;
                _hud.SetCoinTextDisplay();
                EventManager.CallOnPlayerVehicleStuck("Enable", true);
                _hud.SetDisplayRepairTutorial(true);
                break;
            case 200:
                Capture("driving");
                break;
            case 202:
                VehicleTouchControls.Gas.Release();
                _hud.SetDisplayRepairTutorial(false);
                _hud.OptionPanelInit();
                break;
            case 250:
                Capture("options", _hud.optionPanel?.SceneObject);
                break;
            // The options panel is closed first so that it does not cover the lose panel.
            case 252:
                _hud.ContinueAndClose();
                _hud.DisplayLosePanel();
                break;
            case 280:
                Capture("lose", _hud.losePanel);
                break;
            // Three frames after the last request, so that picture can be written before the run
            // ends. It also lies well inside the 400 frames the test allows.
            case 283:
                App.RequestQuit();
                break;
        }
    }
}

/// <summary>
/// A part of the HUD a picture must show: within <see cref="Area"/> (screen pixels, top-left origin) at
/// least <see cref="Share"/> of the pixels have the part's colour.
/// </summary>
internal sealed record ShotExpectation(string Shot, string What, Rect Area, Color Color, float Share);
