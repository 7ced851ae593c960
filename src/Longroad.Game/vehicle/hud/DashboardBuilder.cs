using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// Builds the driving HUD's template: every group, label, lamp, button and panel the dashboard reads,
/// laid out on the 1920×1080 reference canvas so that it scales to any 16:9 window unchanged.
/// </summary>
public static partial class DashboardBuilder
{
    public const string TemplatePath = "UI/UIDashboardDisplay";

    public static readonly Color Ink = new(0.04f, 0.08f, 0.2f, 1f);
    public static readonly Color Glass = new(0.05f, 0.08f, 0.16f, 0.72f);
    public static readonly Color Teal = new(0.1f, 0.72f, 0.78f);
    public static readonly Color Purple = new(0.55f, 0.36f, 0.95f);
    public static readonly Color Orange = new(1f, 0.55f, 0.12f);

    private const float Margin = 36f;
    private const float Tile = 124f;

    // The banner ad sits in the top-right corner (50 pixels tall); the tile row starts below it.
    private const float TileRowTop = 80f;

    /// <summary>Where the vehicle garage screen's template is registered.</summary>
    public const string GarageScreenPath = "UI/VehicleGarageUI";
    private const float TileGap = 34f;

    /// <summary>Registers the HUD template under "UI/" where the screen manager looks for screens.</summary>
    public static void Register() => Templates.Register(TemplatePath, () => Build(template: true).SceneObject);

    /// <summary>The HUD with every part in place, the way a drive starts: on foot, panels closed.</summary>
    public static UIDashboardDisplay Build(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(UIDashboardDisplay), 10, template);
        var root = canvas.SceneObject;
        root.AddComponent<DashboardInputs>();
        var hud = root.AddComponent<UIDashboardDisplay>();
        root.AddComponent<HudShortcuts>();

        var pad = UiBuilder.Node(canvas, "Touch Pad").Fill();
        pad.SceneObject.AddComponent<OnScreenTouchPad>();

        var safe = UiBuilder.Node(canvas, "Safe Area");
        safe.SceneObject.AddComponent<UiSafeArea>();

        BuildTopBar(hud, safe);
        BuildGauges(hud, safe);
        BuildDrivingControls(hud, safe);
        BuildOnFoot(hud, safe);
        BuildRepairHint(hud, safe);
        var empty = UiBuilder.Node(safe, "Customization Menu");
        empty.SceneObject.SetActive(false);
        hud.customizationMenu = empty.SceneObject;
        hud.uIChooseMinigames = MiniGames.MiniGameScreens.BuildChooser(safe).SceneObject;
        BuildOptionsPanel(hud, canvas);
        Replay.ReplayList.Build(hud, canvas, CardColor, Dim);
        BuildLosePanel(hud, canvas);
        BuildPanels(hud, canvas);
        BuildLevelMenu(hud, canvas);
        return hud;
    }

    // ---- top: coins, level progress, run buttons ----

    private static void BuildTopBar(UIDashboardDisplay hud, Component safe)
    {
        var coins = UiBuilder.Panel(safe, Glass, 48, "Coins").At(UiAnchor.TopLeft, new Vector2(Margin, -Margin), new Vector2(400f, 96f));
        UiBuilder.Image(coins, Engine.UI.UiIcons.Coin, UiStyle.Gold, new Vector2(76f), "Coin Icon")
            .At(UiAnchor.Left, new Vector2(12f, 0f), new Vector2(76f), new Vector2(0f, 0.5f));
        var amount = Label(coins, "0", 54f, TextAnchor.MiddleCenter, "Coin Amount");
        amount.Rect.Fill(96f, 0f, 20f, 0f);
        // Up to the largest balance ("2,147,483,647") the number shrinks rather than run over the coin.
        amount.AutoSize = true;
        amount.MinSize = 26f;
        amount.MaxSize = 54f;
        hud.coinAmountText = amount;

        BuildProgressBar(hud, safe);

        var alive = Label(safe, "Alive : 0", 56f, TextAnchor.MiddleCenter, "Alive Label")
            .At(UiAnchor.Top, new Vector2(0f, -Margin - 8f), new Vector2(620f, 80f), new Vector2(0.5f, 1f));
        alive.SceneObject.SetActive(false);
        hud.aliveLabel = alive;

        var rec = Label(safe, "", 34f, TextAnchor.MiddleCenter, "Recording Label")
            .At(UiAnchor.Top, new Vector2(0f, -Margin - 100f), new Vector2(400f, 50f), new Vector2(0.5f, 1f));
        rec.SceneObject.SetActive(false);
        hud.recordingLabel = rec;
        Replay.RecordButtonView.Build(safe, new Vector2(Margin, -Margin - 96f - 20f));
        Ghost.GhostSplitView.Build(safe, new Vector2(0f, -Margin - 160f));

        // From the right: options, change car, respawn, unstuck.
        var x = -Margin;
        var options = TileButton(safe, Engine.UI.UiIcons.Settings, "Options", UiStyle.Primary, hud, nameof(UIDashboardDisplay.OptionPanelInit), x);
        hud.optionButton = options.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<UiImage>();
        hud.optionOff = Engine.UI.UiIcons.Settings;
        hud.optionOn = Engine.UI.UiIcons.Close;
        x -= Tile + TileGap;
        // The button opens the garage screen; a build without one leaves it out rather than strand the
        // player in an empty showroom with no way back.
        if (Templates.Exists(GarageScreenPath))
        {
            TileButton(safe, HudIcons.Garage, "Garage", Purple, hud, nameof(UIDashboardDisplay.ChangeCarButton), x);
            x -= Tile + TileGap;
        }
        TileButton(safe, Engine.UI.UiIcons.Refresh, "Respawn", Teal, hud, nameof(UIDashboardDisplay.RespawnButton), x);
        x -= Tile + TileGap;
        var unstuck = TileButton(safe, HudIcons.Unstuck, "Unstuck", Orange, hud, nameof(UIDashboardDisplay.UnstuckButton), x);
        BuildStuckHint(unstuck);
    }

    /// <summary>The arrow under the unstuck button that points at it while the vehicle is stuck.</summary>
    private static void BuildStuckHint(UiButton unstuck)
    {
        var hint = UiBuilder.Image(unstuck, Engine.UI.UiIcons.Arrow, UiStyle.Gold, new Vector2(84f), "Pointer Hand")
            .At(UiAnchor.Bottom, new Vector2(0f, -96f), new Vector2(84f), new Vector2(0.5f, 0.5f));
        hint.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        hint.RaycastTarget = false;
        hint.SceneObject.SetActive(false);
        AttachShine(unstuck, hint.SceneObject);
    }

    private static void AttachShine(UiButton button, SceneObject hand) => button.SceneObject.AddComponent<ShineButton>().pointerHand = hand;

    // ---- speedometer and lamps ----

    /// <summary>Size of the gauge cluster in the bottom-right corner: dial, speed with its unit, revs, gear and lamps.</summary>
    public static readonly Vector2 ClusterSize = new(560f, 236f);

    /// <summary>Height of the cluster's bottom edge while the on-screen pedals stand in the corner below it.</summary>
    public const float ClusterAbovePedals = 392f;

    private static void BuildGauges(UIDashboardDisplay hud, Component safe)
    {
        var gauges = UiBuilder.Node(safe, "Gauges");
        hud.gauges = gauges.SceneObject;

        // One compact panel in the bottom-right corner, clear of the car the chase camera keeps in the
        // middle of the window; it rises above the on-screen pedals while those are shown.
        var meter = UiBuilder.Panel(gauges, Glass, 40, "KMH Meter")
            .At(UiAnchor.BottomRight, new Vector2(-Margin, Margin), ClusterSize, new Vector2(1f, 0f));
        hud.KMHMeters = meter;

        const float d = 208f;
        var dial = UiBuilder.Image(meter, UiSprite.Circle(256), new Color(0f, 0f, 0f, 0.25f), new Vector2(d), "Dial")
            .At(UiAnchor.Left, new Vector2(14f, 0f), new Vector2(d), new Vector2(0f, 0.5f));
        dial.RaycastTarget = false;
        UiBuilder.Image(dial, UiSprite.Ring(256, 10), new Color(1f, 1f, 1f, 0.5f), new Vector2(d), "Rim").RaycastTarget = false;
        UiBuilder.Image(dial, HudIcons.DialScale, Color.White, new Vector2(d - 10f), "Scale").RaycastTarget = false;
        UiBuilder.Image(dial, HudIcons.DialRedZone, UiStyle.Danger, new Vector2(d - 10f), "Red Zone").RaycastTarget = false;
        var needle = UiBuilder.Image(dial, HudIcons.Needle, UiStyle.Danger, new Vector2(d - 16f), "KMH Needle");
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, HudIcons.RestRotation);
        needle.RaycastTarget = false;
        hud.KMHNeedle = needle;
        var gear = UiBuilder.Image(dial, UiSprite.Circle(128), UiStyle.Primary, new Vector2(56f), "Gear Badge")
            .At(UiAnchor.Center, new Vector2(0f, -58f), new Vector2(56f));
        gear.RaycastTarget = false;
        hud.GearLabel = Label(gear, "N", 34f, TextAnchor.MiddleCenter, "Gear Label");

        // Speed and its unit on the first line, the revs under them, the lamps below.
        hud.KMHLabel = Label(meter, "0", 72f, TextAnchor.MiddleRight, "KMH Label")
            .At(UiAnchor.TopLeft, new Vector2(232f, -8f), new Vector2(190f, 92f), new Vector2(0f, 1f));
        hud.KMHLabel.LineSpacing = 0.8f;
        hud.KMHLabel.AutoSize = true;
        hud.KMHLabel.MinSize = 24f;
        hud.KMHLabel.MaxSize = 72f;
        var unit = Label(meter, "km/h", 30f, TextAnchor.MiddleLeft, "Speed Unit")
            .At(UiAnchor.TopLeft, new Vector2(430f, -34f), new Vector2(120f, 50f), new Vector2(0f, 1f));
        unit.SceneObject.AddComponent<SpeedUnitLabel>();
        hud.RPMLabel = Label(meter, "0", 26f, TextAnchor.MiddleRight, "RPM Label")
            .At(UiAnchor.TopLeft, new Vector2(232f, -98f), new Vector2(190f, 34f), new Vector2(0f, 1f));
        Label(meter, "rpm", 22f, TextAnchor.MiddleLeft, "RPM Unit").At(UiAnchor.TopLeft, new Vector2(430f, -100f), new Vector2(100f, 30f), new Vector2(0f, 1f));
        meter.SceneObject.SetActive(false);

        // The lamps ride inside the cluster and come and go with it.
        var lamps = UiBuilder.Node(meter, "Lamps").At(UiAnchor.BottomLeft, new Vector2(232f, 10f), new Vector2(316f, 96f), new Vector2(0f, 0f));
        var lx = 0;
        hud.leftIndicator = Lamp(lamps, Engine.UI.UiIcons.Arrow, null, "Left Indicator", ref lx, 180f);
        hud.ABS = Lamp(lamps, HudIcons.LampFrame, "ABS", "ABS", ref lx);
        hud.ESP = Lamp(lamps, HudIcons.LampFrame, "ESP", "ESP", ref lx);
        hud.Park = Lamp(lamps, HudIcons.LampFrame, "P", "Park", ref lx);
        hud.rightIndicator = Lamp(lamps, Engine.UI.UiIcons.Arrow, null, "Right Indicator", ref lx);
        hud.Headlights = Lamp(lamps, HudIcons.Headlight, null, "Headlights", ref lx);
        hud.heatIndicator = Lamp(lamps, HudIcons.Thermometer, null, "Heat", ref lx);
        hud.fuelIndicator = Lamp(lamps, HudIcons.FuelPump, null, "Fuel", ref lx);
        hud.rpmIndicator = Lamp(lamps, HudIcons.LampFrame, "RPM", "RPM Lamp", ref lx);

        var placement = meter.SceneObject.AddComponent<GaugeClusterPlacement>();
        placement.cornerY = Margin;
        placement.abovePedalsY = ClusterAbovePedals;
    }

    private const int LampsPerRow = 5;
    private const float LampSize = 44f;
    private const float LampPitch = 63f;

    private static UiImage Lamp(Component row, UiSprite sprite, string? text, string name, ref int index, float rotation = 0f)
    {
        var column = index % LampsPerRow;
        var line = index / LampsPerRow;
        var img = UiBuilder.Image(row, sprite, Color.White, new Vector2(LampSize), name)
            .At(UiAnchor.TopLeft, new Vector2(column * LampPitch + 8f + LampSize / 2f, -line * 50f - 2f - LampSize / 2f), new Vector2(LampSize), UiAnchor.Center);
        img.RaycastTarget = false;
        if (rotation != 0f) img.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotation);
        if (text != null)
        {
            var t = Label(img, text, text.Length > 1 ? 12f : 22f, TextAnchor.MiddleCenter, "Text");
            t.OutlineWidth = 0f;
        }
        index++;
        return img;
    }

    // ---- labels and buttons ----

    internal static UiText Label(Component parent, string text, float size, TextAnchor align, string name)
    {
        var t = UiBuilder.Text(parent, text, size, Color.White, align, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        t.OutlineColor = Ink;
        t.OutlineWidth = 3f;
        return t;
    }

    /// <summary>A rounded square icon button at the top right with its caption underneath.</summary>
    private static UiButton TileButton(Component parent, UiSprite icon, string caption, Color color, UIDashboardDisplay hud, string handler, float x)
    {
        var b = UiBuilder.IconButton(parent, icon, null, Tile, color, round: false, name: caption + " Button")
            .At(UiAnchor.TopRight, new Vector2(x, -TileRowTop), new Vector2(Tile), new Vector2(1f, 1f));
        b.OnClick.Bind(hud, handler);
        Caption(b, caption);
        return b;
    }

    private static void Caption(Component button, string caption)
    {
        // As wide as the tile and its gap, so neighbouring captions never meet.
        var t = Label(button, caption, 29f, TextAnchor.MiddleCenter, "Caption")
            .At(UiAnchor.Bottom, new Vector2(0f, -6f), new Vector2(Tile + TileGap - 4f, 40f), new Vector2(0.5f, 1f));
        t.RaycastTarget = false;
    }

    internal static UiButton BigButton(Component parent, string text, UiSprite icon, Color color, Vector2 size, UIDashboardDisplay hud, string handler)
    {
        var b = UiBuilder.Button(parent, text, null, size, color, icon, text + " Button");
        b.OnClick.Bind(hud, handler);
        return b;
    }
}
