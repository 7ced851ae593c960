/*
 * Builds the parts of the driving HUD a player touches: driving controls, on-foot buttons, the
 * repair hint, the options and the lose panel. Build, in another part of this class, calls each of
 * these methods with the same hud; a method creates its nodes, binds their events to handlers by
 * method name and stores what it made in the hud's fields. The order of calls matters, because
 * BuildOnFoot looks up the DrivingControls that BuildDrivingControls left behind
 * hud.controllerButtons. The repair hint, options and lose panel are finished first and then set
 * inactive, so a drive starts without them. Small helpers such as Row, RowSlider and RowDropdown
 * keep the options rows aligned.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.UI;
using Icons = Longroad.Engine.UI.UiIcons;

namespace Longroad.Game.Vehicle.Hud;

public static partial class DashboardBuilder
{
    /// <summary>Control types in the order of their stored index.</summary>
    public static readonly string[] ControlTypeNames = ["Buttons", "Steering Wheel", "Joystick", "Tilt"];

    /// <summary>
    /// Translucent, so the drive stays visible behind a panel. The replay list and the confirmation
    /// panel use it as well, so a change here shows there too.
    /// </summary>
    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.55f);
    /// <summary>
    /// Nearly opaque, to keep text readable over the drive; every card built in this class shares
    /// it.
    /// </summary>
    private static readonly Color CardColor = new(0.09f, 0.13f, 0.26f, 0.96f);

    // Get in and Get out sit on the right edge above the gauge cluster, below the tile row.
    private const float GetInOutY = 200f;

    // ---- driving: pedals, steering, get out ----

    private static void BuildDrivingControls(UIDashboardDisplay hud, Component safe)
    {
        // Arrows, wheel, drive stick, pedals and handbrake hang under this one node, so hiding it
        // hides them together. BuildOnFoot later finds the DrivingControls component through the
        // same object.
        var group = UiBuilder.Node(safe, "Controller Buttons");
        hud.controllerButtons = group.SceneObject;
        var controls = group.SceneObject.AddComponent<DrivingControls>();

        // The arrow sprite points right, so the left button turns it by 180 degrees. With centres
        // at 140 and 380 and a size of 200, the buttons span 40 to 240 and 280 to 480, which
        // leaves 40 between two thumbs' targets.
        controls.leftButton = HoldButton(group, Icons.Arrow, UiStyle.Primary, UiAnchor.BottomLeft, new Vector2(140f, 140f), 200f, 180f, "Left Button");
        controls.rightButton = HoldButton(group, Icons.Arrow, UiStyle.Primary, UiAnchor.BottomLeft, new Vector2(380f, 140f), 200f, 0f, "Right Button");

        // Takes the same corner and the same centre (220, 210) as the drive stick below, and
        // overlaps the arrows: these are alternatives for steering, matching the choices in
        // ControlTypeNames, not controls to be shown side by side.
        var wheel = UiBuilder.Image(group, SteeringWheelSprite, Color.White, new Vector2(330f), "Steering Wheel")
            .At(UiAnchor.BottomLeft, new Vector2(220f, 210f), new Vector2(330f), UiAnchor.Center);
        controls.steeringWheel = wheel.SceneObject.AddComponent<HudSteeringWheel>();
        controls.joystick = Stick(group, "Drive Stick", "");

        // Positions are centres, so the taller gas pedal needs a higher one to stand level with
        // the brake: 190 - 145 and 150 - 105 both put the lower edge at 45. The size of 0 is
        // ignored because a rectangle is given.
        var gas = HoldButton(group, Icons.Pedal, UiStyle.Success, UiAnchor.BottomRight, new Vector2(-130f, 190f), 0f, 0f, "Gas Button", new Vector2(170f, 290f));
        CaptionInside(gas, "GAS");
        controls.gasButton = gas;
        var brake = HoldButton(group, Icons.Pedal, UiStyle.Danger, UiAnchor.BottomRight, new Vector2(-335f, 150f), 0f, 0f, "Brake Button", new Vector2(170f, 210f));
        CaptionInside(brake, "BRAKE");
        controls.brakeButton = brake;
        // Spans 282 to 378 in height, above the brake's top at 255 and just below
        // ClusterAbovePedals (392), where the gauge cluster rests while the pedals show. Moving it
        // up means raising that constant too.
        var hand = UiBuilder.Button(group, "Handbrake", null, new Vector2(210f, 96f), UiStyle.Warning, null, "Handbrake Button")
            .At(UiAnchor.BottomRight, new Vector2(-335f, 330f), new Vector2(210f, 96f), UiAnchor.Center);
        // Depends on the builder naming the caption's child "Label"; under another name, the
        // lookup gives null and building the HUD throws.
        hand.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.FontSize = 32f;
        controls.handbrakeButton = hand;

        // Has the same place and size as the Get in button from BuildOnFoot, so the two must not
        // be active together. Both start hidden. Its parent is the safe area, not the group, so it
        // does not vanish with the pedals.
        var getOff = BigButton(safe, "Get out", HudIcons.GetOut, UiStyle.Danger, new Vector2(280f, 112f), hud, nameof(UIDashboardDisplay.GetOffButton))
            .At(UiAnchor.Right, new Vector2(-Margin, GetInOutY), new Vector2(280f, 112f), new Vector2(1f, 0.5f));
        getOff.SceneObject.SetActive(false);
        hud.getOffButton = getOff;

        // DrivingControls holds this stick too, but it hangs under the safe area, so it can stay
        // visible on foot while the driving group is hidden.
        controls.walkingStick = Stick(safe, "Walk Stick", "<Joystick>/stick");
    }

    /// <summary>
    /// Makes a control to be held down, so no click handler is bound; the caller hands the button
    /// to DrivingControls instead. Without rectSize the button is round and size by size; with it,
    /// the button is a rectangle and size plays no part.
    /// </summary>
    private static UiButton HoldButton(Component parent, UiSprite icon, Color color, Vector2 anchor, Vector2 centre, float size, float iconRotation,
        string name, Vector2? rectSize = null)
    {
        // The gas pedal passes 0 and (170, 290), so sz is (170, 290) and round is false; an arrow
        // passes 200 alone and gets a round (200, 200).
        var sz = rectSize ?? new Vector2(size);
        var round = rectSize == null;
        // IconButton takes a single size, so it gets the shorter side, 170 for a pedal; At then
        // sets the full rectangle around its centre.
        var b = UiBuilder.IconButton(parent, icon, null, MathF.Min(sz.X, sz.Y), color, round, name).At(anchor, centre, sz, UiAnchor.Center);
        var img = b.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<UiImage>()!;
        if (iconRotation != 0f) img.Transform.LocalEulerAngles = new Vector3(0f, 0f, iconRotation);
        // A pedal's icon is sized by width (170 * 0.62 = 105.4) and lifted by 18 to leave room for
        // the word that CaptionInside puts at the bottom.
        if (!round) img.Rect.Place(UiAnchor.Center, new Vector2(0f, 18f), new Vector2(sz.X * 0.62f));
        return b;
    }

    /// <summary>
    /// The pivot is the text's middle, so the caption fills 10 to 50 above the button's lower edge
    /// and stays inside it, unlike Caption, which hangs its text below the button.
    /// </summary>
    private static void CaptionInside(Component button, string text) =>
        Label(button, text, 30f, TextAnchor.MiddleCenter, "Caption").At(UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(160f, 40f), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Builds a stick as a disc with a ring and a knob on top. Ring and knob let touches through,
    /// so a drag lands on the disc, the object that carries HudStick. The path is handed on
    /// unchanged as the stick's controlPath.
    /// </summary>
    internal static HudStick Stick(Component parent, string name, string path)
    {
        var baseImg = UiBuilder.Image(parent, UiSprite.Circle(256), Glass, new Vector2(300f), name)
            .At(UiAnchor.BottomLeft, new Vector2(220f, 210f), new Vector2(300f), UiAnchor.Center);
        UiBuilder.Image(baseImg, UiSprite.Ring(256, 8), new Color(1f, 1f, 1f, 0.6f), new Vector2(300f), "Ring").RaycastTarget = false;
        var knob = UiBuilder.Image(baseImg, UiSprite.Circle(128), Color.White, new Vector2(112f), "Knob");
        knob.RaycastTarget = false;
        var stick = baseImg.SceneObject.AddComponent<HudStick>();
        stick.controlPath = path;
        stick.knob = knob.Rect;
        // The disc's radius is 150 and the knob's 56, so a knob moved by 100 reaches 156 and just
        // crosses the rim. Resize disc, knob and radius together.
        stick.radius = 100f;
        return stick;
    }

    /// <summary>
    /// Kept in a static field, so a second HUD reuses the picture instead of painting it again.
    /// </summary>
    private static UiSprite? _wheel;

    /// <summary>
    /// Painted on first use rather than when the class loads, so merely touching the builder's
    /// colours costs no painting.
    /// </summary>
    private static UiSprite SteeringWheelSprite => _wheel ??= PaintWheel();

    private static UiSprite PaintWheel()
    {
        // Coordinates are fractions of the picture, with (0.5, 0.5) as its middle. The one upright
        // spoke and the small cut circle on the rim (0.5 - 0.08 = 0.42, the ring's radius) break
        // the symmetry, so a turned wheel looks turned.
        var p = new HudPainter(256);
        p.Ring(0.5f, 0.5f, 0.42f, 0.1f)
            .Circle(0.5f, 0.5f, 0.11f)
            .Line(0.1f, 0.5f, 0.9f, 0.5f, 0.07f)
            .Line(0.5f, 0.5f, 0.5f, 0.9f, 0.08f)
            .Circle(0.5f, 0.08f, 0.04f, cut: true);
        return p.ToSprite("HudSteeringWheel");
    }

    // ---- on foot: get in, jump, call the vehicle back ----

    private static void BuildOnFoot(UIDashboardDisplay hud, Component safe)
    {
        var getOn = BigButton(safe, "Get in", HudIcons.GetIn, UiStyle.Success, new Vector2(280f, 112f), hud, nameof(UIDashboardDisplay.GetOnButton))
            .At(UiAnchor.Right, new Vector2(-Margin, GetInOutY), new Vector2(280f, 112f), new Vector2(1f, 0.5f));
        getOn.SceneObject.SetActive(false);
        hud.getOnButton = getOn;

        // Holds Jump and Call car, so both come and go through hud.characterButton; Get in stays
        // outside and is switched by itself.
        var group = UiBuilder.Node(safe, "Character Buttons");
        hud.characterButton = group.SceneObject;

        var jump = UiBuilder.IconButton(group, HudIcons.Jump, null, 180f, UiStyle.Primary, true, "Jump Button")
            .At(UiAnchor.BottomRight, new Vector2(-150f, 160f), new Vector2(180f), UiAnchor.Center);
        // Turns the button into a key. Press and release are both bound, since with the press
        // alone the key would never hear that the finger had lifted.
        var key = jump.SceneObject.AddComponent<OnScreenKey>();
        jump.OnPress.Bind(key, nameof(OnScreenKey.Press));
        jump.OnRelease.Bind(key, nameof(OnScreenKey.Release));
        hud.jumpButton = jump.SceneObject;
        // Works because BuildDrivingControls has already filled hud.controllerButtons. Called
        // earlier, the pattern would not match and jumpButton would stay unset without an error.
        if (hud.controllerButtons?.GetComponent<DrivingControls>() is { } controls) controls.jumpButton = jump;

        // Pinned by its lower right corner, it starts at 300, 50 above the top of the jump button
        // (160 + 90 = 250).
        var back = BigButton(group, "Call car", HudIcons.CallBack, Purple, new Vector2(280f, 104f), hud, nameof(UIDashboardDisplay.CallVehicleBack))
            .At(UiAnchor.BottomRight, new Vector2(-Margin, 300f), new Vector2(280f, 104f), new Vector2(1f, 0f));
        hud.callVehicleBackButton = back.SceneObject;
    }

    // ---- the repair hint ----

    private static void BuildRepairHint(UIDashboardDisplay hud, Component safe)
    {
        var card = UiBuilder.Panel(safe, CardColor, 36, "Repair Hint").At(UiAnchor.Left, new Vector2(Margin, 40f), new Vector2(560f, 170f), new Vector2(0f, 0.5f));
        var badge = UiBuilder.Image(card, UiSprite.Circle(128), UiStyle.Warning, new Vector2(110f), "Badge")
            .At(UiAnchor.Left, new Vector2(24f, 0f), new Vector2(110f), new Vector2(0f, 0.5f));
        UiBuilder.Image(badge, Icons.Wrench, Color.White, new Vector2(70f), "Icon").RaycastTarget = false;
        var text = UiBuilder.Text(card, "", 32f, Color.White, TextAnchor.MiddleLeft, "Hint Text");
        // The first inset clears the badge, which ends at 24 + 110 = 134, and leaves a gap of 20.
        // Widen the badge and this must grow with it.
        text.Rect.Fill(154f, 12f, 20f, 12f);
        text.Wrap = true;
        text.RichText = true;
        var more = UiBuilder.Image(card, Icons.Arrow, UiStyle.Gold, new Vector2(40f), "Continue Icon")
            .At(UiAnchor.BottomRight, new Vector2(-22f, 22f), new Vector2(40f), new Vector2(1f, 0f));
        // Turns the right-pointing arrow downwards, the usual sign for more text.
        more.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        more.RaycastTarget = false;
        // A few lines typed one after another; a click (or Enter) moves on, and the last one closes the hint.
        var dialogue = card.SceneObject.AddComponent<Guidance.DialogText>();
        dialogue.dialogueText = text;
        dialogue.continueIcon = more.SceneObject;
        // Adds the lines to the dialogue's own list, so the shared RepairHintLines are read and
        // not altered.
        dialogue.dialogueLines.AddRange(Guidance.RepairHintLines.Lines);
        card.SceneObject.SetActive(false);
        hud.repairTutorial = card.SceneObject;
    }

    // ---- options ----

    private const float OptionsWidth = 1760f;
    /// <summary>
    /// On the 1080-high reference canvas this leaves 20 above and below, so there is no height left
    /// for another row.
    /// </summary>
    private const float OptionsHeight = 1040f;
    /// <summary>
    /// Two columns and the gap of 40 between them take 1720 of the card's 1760. Their centres at
    /// -440 and 440 give spans of -860 to -20 and 20 to 860.
    /// </summary>
    private const float ColumnWidth = 840f;

    /// <summary>
    /// Lays out two columns of rows from the top down. Controls start at fixed values here (sliders
    /// at 1, dropdowns at their first option, V-sync on); the hud fields filled along the way give
    /// the dashboard access to them afterwards.
    /// </summary>
    private static void BuildOptionsPanel(UIDashboardDisplay hud, Component canvas)
    {
        var group = UiBuilder.Group(canvas, 0f, "Option Panel");
        UiBuilder.Panel(group, Dim, 0, "Dim");
        var card = UiBuilder.Panel(group, CardColor, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(OptionsWidth, OptionsHeight));
        Outline(card);
        var title = Label(card, "Settings", 68f, TextAnchor.MiddleCenter, "Title").At(UiAnchor.Top, new Vector2(0f, -30f), new Vector2(700f, 90f), new Vector2(0.5f, 1f));
        title.Color = UiStyle.Gold;

        // Left column: sound and controls.
        var left = -ColumnWidth / 2f - 20f;
        // Centre of the next row, measured down from the card's top. Row lowers it by 124 each
        // time: Sound at -170, Music -294, Effects -418, Steering -542, Controls -666.
        var y = -170f;
        var sound = Row(card, "Sound", left, ref y);
        hud.soundOn = IconToggle(sound, HudIcons.Speaker, UiStyle.Primary, hud, nameof(UIDashboardDisplay.SoundOnButton), "Sound On");
        hud.soundOff = IconToggle(sound, HudIcons.SpeakerOff, UiStyle.Danger, hud, nameof(UIDashboardDisplay.SoundOffButton), "Sound Off");
        hud.soundSettingSlider = RowSlider(sound, hud, nameof(UIDashboardDisplay.SoundSettingSlider), UiStyle.Primary);

        var music = Row(card, "Music", left, ref y);
        hud.musicOn = IconToggle(music, HudIcons.Music, UiStyle.Primary, hud, nameof(UIDashboardDisplay.MusicOnButton), "Music On");
        hud.musicOff = IconToggle(music, HudIcons.MusicOff, UiStyle.Danger, hud, nameof(UIDashboardDisplay.MusicOffButton), "Music Off");
        hud.musicSettingSlider = RowSlider(music, hud, nameof(UIDashboardDisplay.MusicSettingSlider), UiStyle.Primary);

        var effects = Row(card, "Effects", left, ref y);
        hud.effectsOn = IconToggle(effects, HudIcons.Speaker, Teal, hud, nameof(UIDashboardDisplay.EffectsOnButton), "Effects On");
        hud.effectsOff = IconToggle(effects, HudIcons.SpeakerOff, UiStyle.Danger, hud, nameof(UIDashboardDisplay.EffectsOffButton), "Effects Off");
        hud.effectsSettingSlider = RowSlider(effects, hud, nameof(UIDashboardDisplay.EffectsSettingSlider), Teal);

        var sensitivity = Row(card, "Steering", left, ref y);
        hud.sensitivitySlider = RowSlider(sensitivity, hud, nameof(UIDashboardDisplay.MobileSensitivitySlider), UiStyle.Warning);

        var controls = Row(card, "Controls", left, ref y);
        var dropdown = RowDropdown(controls, ControlTypeNames, "Control Type");
        dropdown.OnValueChanged.Bind(hud, nameof(UIDashboardDisplay.ChangeControlType));
        hud.mobileControllersDropdown = dropdown;
        // Comes after the dropdown because it is given that dropdown along with the row and the
        // hud.
        UI.Shop.ControlTypeButtons.Build(controls, dropdown, hud);

        // Remembers the left column's next free place, -790, before y starts again for the right
        // column; the Lesson row is built from it further down.
        var leftY = y;

        // Right column: the display and the privacy choice.
        var right = ColumnWidth / 2f + 20f;
        // Starts at the same height as the left column, so rows stand level across the card.
        y = -170f;
        var window = Row(card, "Window", right, ref y);
        // The names and the handler both belong to UIDashboardDisplay, and the handler is told of
        // a choice by its event. Keep the order of the names in step with what ChangeWindow
        // expects; the same goes for the frame cap and resolution.
        hud.windowDropdown = RowDropdown(window, UIDashboardDisplay.WindowChoiceNames(), "Window Choice");
        hud.windowDropdown.OnValueChanged.Bind(hud, nameof(UIDashboardDisplay.ChangeWindow));

        var vsync = Row(card, "V-sync", right, ref y);
        var toggle = UiBuilder.Toggle(vsync, "Match the screen", true, null, new Vector2(500f, 72f), "VSync Toggle")
            .At(UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(500f, 72f), new Vector2(1f, 0.5f));
        toggle.OnValueChanged.Bind(hud, nameof(UIDashboardDisplay.ChangeVSync));
        hud.vsyncToggle = toggle;

        var rate = Row(card, "Frame cap", right, ref y);
        hud.frameRateDropdown = RowDropdown(rate, UIDashboardDisplay.FrameRateChoiceNames(), "Frame Rate Choice");
        hud.frameRateDropdown.OnValueChanged.Bind(hud, nameof(UIDashboardDisplay.ChangeFrameRate));

        var scale = Row(card, "Resolution", right, ref y);
        hud.renderScaleDropdown = RowDropdown(scale, UIDashboardDisplay.RenderScaleChoiceNames(), "Render Scale Choice");
        hud.renderScaleDropdown.OnValueChanged.Bind(hud, nameof(UIDashboardDisplay.ChangeRenderScale));

        var privacy = Row(card, "Privacy", right, ref y);
        hud.privacyButton = BigButton(privacy, "Change choice", Icons.Lock, UiStyle.Primary, new Vector2(500f, 92f), hud, nameof(UIDashboardDisplay.ChangePrivacyChoice))
            .At(UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(500f, 92f), new Vector2(1f, 0.5f));

        hud.microphoneMeter = MiniGames.Voice.MicrophoneMeter.Build(Row(card, "Microphone", right, ref y));

        // For players who would rather not use their voice: a held key (Space, or a trigger) stands in for it.
        var voiceKey = UiBuilder.Node(card, "Voice Key Row").Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f));
        // Placed by hand rather than through Row, because its toggle carries its own text and
        // needs no caption. After six rows y is -914, so it takes the seventh place with the same
        // size as the others.
        voiceKey.Place(UiAnchor.Top, new Vector2(right, y), new Vector2(ColumnWidth, 112f), new Vector2(0.5f, 0.5f));
        // Reads and writes the static option directly, with no hud handler between. Held to the
        // right, the toggle spans 300 to 820 from the card's middle and clears Continue, which
        // ends at 200.
        UiBuilder.Toggle(voiceKey, "Voice by key (Space)", MiniGames.Stretch.VoiceStandIn.OptionOn,
                on => MiniGames.Stretch.VoiceStandIn.OptionOn = on, new Vector2(520f, 72f), "Voice Key Toggle")
            .At(UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(520f, 72f), new Vector2(1f, 0.5f));

        // Under the left column: the driving lesson, which a player may take at any time.
        var lesson = Row(card, "Lesson", left, ref leftY);
        // Its row sits at the saved -790, directly under Controls.
        BigButton(lesson, "Driving lesson", Icons.Play, Teal, new Vector2(500f, 92f), hud, nameof(UIDashboardDisplay.StartDrivingLesson))
            .At(UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(500f, 92f), new Vector2(1f, 0.5f));

        // Both columns are full: the ghost's switch stands on the bottom line, left of Continue.
        var ghost = UiBuilder.Node(card, "Ghost Row").At(UiAnchor.Bottom, new Vector2(-540f, 40f), new Vector2(640f, 116f), new Vector2(0.5f, 0f));
        Label(ghost, "Ghost", 44f, TextAnchor.MiddleLeft, "Caption").At(UiAnchor.Left, new Vector2(40f, 0f), new Vector2(180f, 70f), new Vector2(0f, 0.5f));
        // The switch covers 240 to 620 of the 640-wide row, 20 clear of the caption's end at 220.
        // GhostOption loads and stores the choice itself, so the hud keeps no reference to it.
        Ghost.GhostOption.Build(ghost, new Vector2(380f, 72f));

        BigButton(card, "Continue", Icons.Play, UiStyle.Success, new Vector2(400f, 116f), hud, nameof(UIDashboardDisplay.ContinueAndClose))
            .At(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(400f, 116f), new Vector2(0.5f, 0f));

        // Escape, or the pad's B, closes the options like their Continue button.
        group.SceneObject.AddComponent<UiPanel>().OnBack.Bind(hud, nameof(UIDashboardDisplay.ContinueAndClose));
        // Hidden once its children and bindings are in place. The hud keeps the group itself here,
        // where losePanel and repairTutorial keep the scene object.
        group.SceneObject.SetActive(false);
        hud.optionPanel = group;
    }

    /// <summary>
    /// Leaves the change event unbound, so each caller must bind its own handler. The right edge
    /// matches the other 500-wide controls, 40 in from the row's end.
    /// </summary>
    private static UiDropdown RowDropdown(Component row, string[] options, string name) =>
        UiBuilder.Dropdown(row, options, 0, null, new Vector2(500f, 92f), name)
            .At(UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(500f, 92f), new Vector2(1f, 0.5f));

    /// <summary>
    /// Draws a thin light edge over a card. The radius of 48 must equal the card's own; slicing
    /// keeps the corners round at any card size, and touches pass through to what lies below.
    /// </summary>
    internal static void Outline(Component card)
    {
        var o = UiBuilder.Image(card, UiSprite.RoundedOutline(48, 6), new Color(1f, 1f, 1f, 0.35f), Vector2.Zero, "Outline").Fill();
        o.PreserveAspect = false;
        o.Type = UiImageType.Sliced;
        o.RaycastTarget = false;
    }

    /// <summary>
    /// Adds a captioned row centred at (x, y) and moves y on, so the order of calls is the order on
    /// screen. The caller puts the control into the returned row.
    /// </summary>
    private static UiRect Row(Component card, string caption, float x, ref float y)
    {
        var row = UiBuilder.Node(card, caption + " Row").Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f));
        row.Place(UiAnchor.Top, new Vector2(x, y), new Vector2(ColumnWidth, 112f), new Vector2(0.5f, 0.5f));
        Label(row, caption, 44f, TextAnchor.MiddleLeft, "Caption").At(UiAnchor.Left, new Vector2(40f, 0f), new Vector2(240f, 70f), new Vector2(0f, 0.5f));
        // The row's height of 112 plus a gap of 12.
        y -= 124f;
        return row;
    }

    /// <summary>
    /// On and off icons of a row are both placed at 230, so one must be hidden while the other
    /// shows. The image is returned because that is what the hud's fields hold; it sits on the same
    /// object as the button.
    /// </summary>
    private static UiImage IconToggle(Component row, UiSprite icon, Color color, UIDashboardDisplay hud, string handler, string name)
    {
        var b = UiBuilder.IconButton(row, icon, null, 96f, color, true, name).At(UiAnchor.Left, new Vector2(230f, 0f), new Vector2(96f), new Vector2(0f, 0.5f));
        b.OnClick.Bind(hud, handler);
        return b.GetComponent<UiImage>()!;
    }

    /// <summary>
    /// Spans 340 to 780 of the 840-wide row, starting 14 after the icon's end at 326. The handler
    /// is bound after creation, so setting up the initial 1 does not call it.
    /// </summary>
    private static UiSlider RowSlider(Component row, UIDashboardDisplay hud, string handler, Color fill)
    {
        var s = UiBuilder.Slider(row, 1f, null, new Vector2(440f, 64f), fill, "Slider")
            .At(UiAnchor.Right, new Vector2(-60f, 0f), new Vector2(440f, 64f), new Vector2(1f, 0.5f));
        s.OnValueChanged.Bind(hud, handler);
        return s;
    }

    // ---- losing ----

    private static void BuildLosePanel(UIDashboardDisplay hud, Component canvas)
    {
        // The dimmed backdrop is the panel's root, so one switch shows or hides backdrop, card and
        // buttons together.
        var root = UiBuilder.Panel(canvas, Dim, 0, "Lose Panel");
        var card = UiBuilder.Panel(root, CardColor, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(900f, 620f));
        Outline(card);
        var title = Label(card, "Oh no!", 92f, TextAnchor.MiddleCenter, "Title").At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(800f, 110f), new Vector2(0.5f, 1f));
        title.Color = UiStyle.Gold;
        // Takes its opening words from the dashboard's own CountdownText, so the first text and
        // later updates can share one wording.
        var count = UiBuilder.Text(card, UIDashboardDisplay.CountdownText + "15 sec", 46f, Color.White, TextAnchor.MiddleCenter, "Count Down")
            .At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(800f, 140f));
        count.Wrap = false;
        hud.countDownLabal = count;

        // Centres at -200 and 200 with a width of 360 leave 40 between Revive and Respawn.
        BigButton(card, "Revive", HudIcons.Video, UiStyle.Success, new Vector2(360f, 120f), hud, nameof(UIDashboardDisplay.ReviveButton))
            .At(UiAnchor.Bottom, new Vector2(-200f, 60f), new Vector2(360f, 120f), new Vector2(0.5f, 0f));
        BigButton(card, "Respawn", Icons.Refresh, UiStyle.Primary, new Vector2(360f, 120f), hud, nameof(UIDashboardDisplay.Respawn))
            .At(UiAnchor.Bottom, new Vector2(200f, 60f), new Vector2(360f, 120f), new Vector2(0.5f, 0f));

        // A choice to make, not a panel to dismiss: the keys and the pad move between Revive and Respawn.
        root.SceneObject.AddComponent<UiPanel>().ClosesOnBack = false;
        root.SceneObject.SetActive(false);
        hud.losePanel = root.SceneObject;
    }

    /// <summary>
    /// InDrivePanels builds both of these; this method just places the results in the hud's fields.
    /// </summary>
    private static void BuildPanels(UIDashboardDisplay hud, Component canvas)
    {
        hud.continuePanel = InDrivePanels.BuildCountdown(canvas).SceneObject;
        hud.teaBreakPanel = InDrivePanels.BuildTeaBreak(canvas);
    }
}
