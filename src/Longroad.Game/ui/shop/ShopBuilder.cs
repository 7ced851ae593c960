/*
 * Assembles the garage's object tree in code and hands the finished parts to VehicleGarageUI
 * through its fields. Build makes the canvas and a safe area, lets the top bar, vehicle menu and
 * character menu fill their share, then adds the notice and the confirmation. Buttons are bound by
 * target and method name, and the action slots are found later by their position in a list, so
 * names and list order are part of the contract. Arrow, ActionButton, Label and BuildConfirm also
 * serve the fitting room's builder, so a change to them alters both screens.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Models;
using Icons = Longroad.Engine.UI.UiIcons;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// Builds the garage screen's template on the 1920×1080 reference canvas: the balance and the two tabs at
/// the top, the vehicle's name and performance bars on the left, the browse arrows either side of the
/// showroom, the action buttons and the tiles along the bottom, and the purchase confirmation.
/// </summary>
public static class ShopBuilder
{
    /// <summary>
    /// Shares the dashboard's constant, so the path registered here cannot drift from the one
    /// DashboardBuilder names.
    /// </summary>
    public const string TemplatePath = DashboardBuilder.GarageScreenPath;

    private static readonly Color Glass = new(0.05f, 0.08f, 0.16f, 0.78f);
    private static readonly Color CardColor = new(0.09f, 0.13f, 0.26f, 0.97f);
    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.6f);
    private static readonly Color TileColor = new(0.14f, 0.2f, 0.38f, 0.95f);
    private static readonly Color Purple = new(0.55f, 0.36f, 0.95f);

    private const float Margin = 36f;

    // The banner ad sits in the top-right corner; the Back button stands below it.
    private const float BelowBanner = 100f;

    /// <summary>
    /// Registers a factory instead of a built screen: the lambda runs Build in template mode when
    /// it is called and gives back the root object.
    /// </summary>
    public static void Register() => Templates.Register(TemplatePath, () => Build(template: true).SceneObject);

    public static VehicleGarageUI Build(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(VehicleGarageUI), 20, template);
        var root = canvas.SceneObject;
        var garage = root.AddComponent<VehicleGarageUI>();
        root.AddComponent<GarageKeys>();
        var panel = root.AddComponent<UiPanel>();
        panel.OnBack.Bind(garage, nameof(VehicleGarageUI.BackButton));
        var safe = UiBuilder.Node(canvas, "Safe Area");
        safe.SceneObject.AddComponent<UiSafeArea>();

        BuildTop(garage, safe);
        BuildVehicleMenu(garage, safe);
        BuildCharacterMenu(garage, safe);
        // Must follow BuildTop, which creates vehicleButton; earlier, the field would still be
        // null.
        panel.FirstSelected = garage.vehicleButton;

        var notice = UiBuilder.Panel(safe, UiStyle.Danger, 36, "Not Enough Money").At(UiAnchor.Center, new Vector2(0f, 120f), new Vector2(720f, 120f));
        Label(notice, "Not enough coins!", 56f, "Text").Rect.Fill();
        // The notice lies over the middle of the screen, so its panel is kept from catching the
        // pointer.
        notice.RaycastTarget = false;
        notice.SceneObject.SetActive(false);
        garage.notEnoughMoney = notice.SceneObject;

        // Parented to the canvas and not to the safe area, so its dim backdrop is not held inside
        // the safe insets. It is also added after everything else on the canvas.
        garage.confirmPanel = BuildConfirm(canvas);
        return garage;
    }

    // ---- top: balance, tabs, back ----

    private static void BuildTop(VehicleGarageUI garage, Component safe)
    {
        var coins = UiBuilder.Panel(safe, Glass, 48, "Coins").At(UiAnchor.TopLeft, new Vector2(Margin, -Margin), new Vector2(400f, 96f));
        UiBuilder.Image(coins, Icons.Coin, UiStyle.Gold, new Vector2(76f), "Coin Icon").At(UiAnchor.Left, new Vector2(12f, 0f), new Vector2(76f), new Vector2(0f, 0.5f));
        var amount = Label(coins, "0", 54f, "Coin Amount");
        // The left inset of 96 clears the coin, which ends at 12 + 76 = 88; with 20 kept on the
        // right, the amount has 400 - 96 - 20 = 284 units.
        amount.Rect.Fill(96f, 0f, 20f, 0f);
        // A long balance shrinks from 54 down to 26 to fit that width, since Label turns wrapping
        // off.
        amount.AutoSize = true;
        amount.MinSize = 26f;
        amount.MaxSize = 54f;
        garage.coin = amount;

        // The tabs are 360 wide and centred at -200 and 200, so their inner edges stand at -20 and
        // 20, a gap of 40.
        garage.vehicleButton = Tab(safe, "Vehicles", Icons.Car, -200f, garage, nameof(VehicleGarageUI.SelectVehicleButton), out garage.vehicleText);
        garage.characterButton = Tab(safe, "Characters", Icons.Person, 200f, garage, nameof(VehicleGarageUI.SelectCharacter), out garage.characterText);

        var back = UiBuilder.Button(safe, "Back", null, new Vector2(260f, 100f), UiStyle.Danger, Icons.Close, "Back Button")
            .At(UiAnchor.TopRight, new Vector2(-Margin, -BelowBanner), new Vector2(260f, 100f), new Vector2(1f, 1f));
        back.OnClick.Bind(garage, nameof(VehicleGarageUI.BackButton));
    }

    /// <summary>
    /// Makes a tab button, binds its press to the named garage method, and hands back the caption
    /// text beside the button so that the garage can reach both.
    /// </summary>
    private static UiButton Tab(Component parent, string caption, UiSprite icon, float x, VehicleGarageUI garage, string handler, out UiText? text)
    {
        var b = UiBuilder.Button(parent, caption, null, new Vector2(360f, 100f), Purple, icon, caption + " Tab")
            .At(UiAnchor.Top, new Vector2(x, -Margin), new Vector2(360f, 100f), new Vector2(0.5f, 1f));
        b.OnClick.Bind(garage, handler);
        // The caption is looked up by its child name "Label"; if no such child exists, the
        // garage's text field is simply null, unlike the price lookups below, which would throw.
        text = b.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        return b;
    }

    // ---- the vehicle tab ----

    private static void BuildVehicleMenu(VehicleGarageUI garage, Component safe)
    {
        var menu = UiBuilder.Node(safe, "Vehicle Menu").Fill();
        garage.vehicleMenu = menu.SceneObject;

        var card = UiBuilder.Panel(menu, Glass, 40, "Stats").At(UiAnchor.Left, new Vector2(Margin, 60f), new Vector2(520f, 420f), new Vector2(0f, 0.5f));
        var name = Label(card, "Vehicle", 56f, "Vehicle Name").At(UiAnchor.Top, new Vector2(0f, -20f), new Vector2(480f, 80f), new Vector2(0.5f, 1f));
        name.AutoSize = true;
        name.MinSize = 30f;
        name.MaxSize = 56f;
        name.Color = UiStyle.Gold;
        garage.vehicleName = name;
        // Rows are 95 apart. Stat puts each bar 38 below its caption, so the last bar is centred
        // at -358 and ends at -370, inside the 420-high card.
        garage.speed = Stat(card, "Speed", -130f, UiStyle.Success, out garage.speedFillImage);
        garage.braking = Stat(card, "Braking", -225f, UiStyle.Primary, out garage.brakingFillImage);
        garage.acceleration = Stat(card, "Acceleration", -320f, UiStyle.Warning, out garage.accelerationFillImage);

        garage.prevButton = Arrow(menu, true, garage, nameof(VehicleGarageUI.PreviousButton), "Previous Button");
        garage.nextButton = Arrow(menu, false, garage, nameof(VehicleGarageUI.NextButton), "Next Button");

        // Action slots: 0 select, 1 (unused by this tab), 2 the unlock condition, 3 buy with the price.
        var actions = UiBuilder.Node(menu, "Actions").At(UiAnchor.Bottom, new Vector2(0f, 240f), new Vector2(900f, 120f), new Vector2(0.5f, 0f));
        var select = ActionButton(actions, "Drive it", UiStyle.Success, Icons.Play, garage, nameof(VehicleGarageUI.SelectButton), "Select Button");
        // An empty node holds index 1, so that the condition and buy slots keep indexes 2 and 3.
        var unused = UiBuilder.Node(actions, "Unused Slot");
        unused.SceneObject.SetActive(false);
        // Shifted left to leave room for the ads button: 560 wide at -170 it spans -450 to 110,
        // and the ads button, 300 wide at 290, starts at 140.
        var condition = UiBuilder.Panel(actions, CardColor, 32, "Condition Panel").At(UiAnchor.Center, new Vector2(-170f, 0f), new Vector2(560f, 110f));
        UiBuilder.Image(condition, Icons.Lock, Color.White, new Vector2(64f), "Lock").At(UiAnchor.Left, new Vector2(24f, 0f), new Vector2(64f), new Vector2(0f, 0.5f));
        var conditionText = UiBuilder.Text(condition, "", 34f, Color.White, TextAnchor.MiddleLeft, "Condition Text");
        conditionText.AutoSize = true;
        conditionText.MinSize = 20f;
        conditionText.MaxSize = 34f;
        conditionText.Rect.Fill(104f, 6f, 20f, 6f);
        conditionText.Wrap = true;
        garage.specialUnlockText = conditionText;
        var buy = ActionButton(actions, "Buy", UiStyle.Warning, Icons.Coin, garage, nameof(VehicleGarageUI.PurchaseButton), "Purchase Button");
        buy.Rect.AnchoredPosition = new Vector2(-150f, 0f);
        // The price is written into the button's own caption, so it takes the place of "Buy". The
        // null-forgiving marks check nothing at run time: without a child named "Label" holding a
        // UiText, the build fails here or when the price is set.
        var price = buy.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
        garage.priceText = price;
        // Position in this list is the slot number, so the order must match the numbering above.
        garage.buttonList = [select.SceneObject, unused.SceneObject, condition.SceneObject, buy.SceneObject];
        // Every slot starts hidden, so no action shows before the garage picks one. The ads button
        // is outside the list and is not touched by this loop.
        foreach (var slot in garage.buttonList) slot.SetActive(false);

        var ads = UiBuilder.Button(actions, "Try once", null, new Vector2(300f, 110f), Purple, null, "Ads Button")
            .At(UiAnchor.Center, new Vector2(290f, 0f), new Vector2(300f, 110f));
        ads.OnClick.Bind(garage, nameof(VehicleGarageUI.AdsButton));
        // The button was created without an icon of its own; this one is added by hand because the
        // garage needs a reference to it in adsIcon.
        var adIcon = UiBuilder.Image(ads, HudIcons.Video, Color.White, new Vector2(64f), "Ads Icon").At(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(64f), new Vector2(0f, 0.5f));
        adIcon.RaycastTarget = false;
        // The inset of 84 is the icon's left offset plus its width, 20 + 64, so the caption starts
        // where the icon ends.
        ads.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Rect.Fill(84f, 0f, 16f, 0f);
        garage.adsButton = ads.SceneObject;
        garage.adsIcon = adIcon.SceneObject;

        var tiles = UiBuilder.Node(menu, "Vehicle Tiles").At(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(1800f, 170f), new Vector2(0.5f, 0f));
        // Indexes are cast straight to CarType, so the player's vehicles must hold the values 0 to
        // count - 1 without gaps. At this tile size and pitch, nine tiles take 8 × 196 + 180 =
        // 1748 of the 1800 units; a tenth would overflow the strip.
        var count = so_CarTemplate.PlayerKindCount;
        for (var i = 0; i < count; i++) VehicleTile(tiles, (CarType)i, i, count);
    }

    /// <summary>
    /// Builds one performance row: caption on the left, number on the right, bar underneath. The
    /// number's text is returned and the bar's fill goes out through the parameter, because the
    /// garage updates them separately; the fill starts at 0.
    /// </summary>
    private static UiText Stat(Component card, string caption, float y, Color color, out UiImage? bar)
    {
        Label(card, caption, 32f, caption + " Caption", TextAnchor.MiddleLeft).At(UiAnchor.Top, new Vector2(-60f, y), new Vector2(360f, 44f), new Vector2(0.5f, 0.5f));
        var value = Label(card, "0", 32f, caption, TextAnchor.MiddleRight).At(UiAnchor.Top, new Vector2(170f, y), new Vector2(120f, 44f), new Vector2(0.5f, 0.5f));
        var back = UiBuilder.Image(card, UiSprite.RoundedRect(14), new Color(1f, 1f, 1f, 0.15f), new Vector2(460f, 24f), caption + " Bar")
            .At(UiAnchor.Top, new Vector2(0f, y - 38f), new Vector2(460f, 24f), new Vector2(0.5f, 0.5f));
        // Sliced drawing with the aspect released lets the rounded rectangle stretch to a long
        // thin bar without distorting its corners.
        back.Type = UiImageType.Sliced;
        back.PreserveAspect = false;
        var fill = UiBuilder.FillImage(back, UiSprite.RoundedRect(14), color, new Vector2(460f, 24f), UiFillMethod.Horizontal, 0f, "Fill");
        fill.PreserveAspect = false;
        bar = fill;
        return value;
    }

    /// <summary>
    /// Shared with the fitting room, hence the general Component target. The left arrow starts at
    /// 600, clear of the 520-wide card that ends at 36 + 520 = 556; the right one stays 36 + 40 =
    /// 76 from the edge.
    /// </summary>
    internal static UiButton Arrow(Component parent, bool left, Component target, string handler, string name)
    {
        var b = UiBuilder.IconButton(parent, Icons.Arrow, null, 130f, UiStyle.Primary, true, name)
            .At(left ? UiAnchor.Left : UiAnchor.Right, new Vector2(left ? 600f : -Margin - 40f, 60f), new Vector2(130f), new Vector2(left ? 0f : 1f, 0.5f));
        // One arrow picture serves both directions: for the left button only the icon is turned
        // half round, not the button.
        if (left) b.SceneObject.Transform.Find("Icon")!.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        b.OnClick.Bind(target, handler);
        return b;
    }

    /// <summary>
    /// Places the button at the centre of its parent. Slots built this way lie on top of each
    /// other, so their owner has to show one at a time; a caller wanting another place moves it
    /// afterwards, as the garage's Buy does.
    /// </summary>
    internal static UiButton ActionButton(Component parent, string text, Color color, UiSprite icon, Component target, string handler, string name)
    {
        var b = UiBuilder.Button(parent, text, null, new Vector2(400f, 110f), color, icon, name).At(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 110f));
        b.OnClick.Bind(target, handler);
        return b;
    }

    /// <summary>
    /// Centres a row of any length on its parent. With 5 tiles at pitch 196, index 0 gives (0 - 2)
    /// × 196 = -392, index 2 gives 0 and index 4 gives 392; with 4 tiles the middle pair lands at
    /// -98 and 98.
    /// </summary>
    private static Vector2 TilePosition(int i, int count, float pitch) => new((i - (count - 1) / 2f) * pitch, 0f);

    /// <summary>
    /// Builds a vehicle tile around its frame: the same object carries the background image, the
    /// SelecVehicleUI that redraws it and the button that calls SelectVehicle. Tiles are 180 wide
    /// at pitch 196, leaving 16 between neighbours.
    /// </summary>
    private static void VehicleTile(Component parent, CarType type, int i, int count)
    {
        var frame = UiBuilder.Image(parent, UiSprite.RoundedRect(24), TileColor, new Vector2(180f, 150f), type + " Tile")
            .At(UiAnchor.Center, TilePosition(i, count, 196f), new Vector2(180f, 150f));
        frame.Type = UiImageType.Sliced;
        frame.PreserveAspect = false;
        var tile = frame.SceneObject.AddComponent<SelecVehicleUI>();
        tile.carType = type;
        tile.backgroundImage = frame;
        tile.notSelectSprite = UiSprite.RoundedRect(24);
        // While in view, the tile swaps its filled plate for an outline 8 thick, so the sprite
        // itself marks the choice.
        tile.selectedSprite = UiSprite.RoundedOutline(24, 8);
        // The car icon in the body colour is what the tile shows until SelecVehicleUI finds a
        // photograph to replace it.
        var picture = UiBuilder.Image(frame, Icons.Car, VehicleKinds.Shipped.Of(type).BodyColor, new Vector2(168f, 112f), "Picture")
            .At(UiAnchor.Top, new Vector2(0f, -6f), new Vector2(168f, 112f), new Vector2(0.5f, 1f));
        picture.PreserveAspect = true;
        // The picture covers most of the tile, so it lets the pointer through to the frame, where
        // the button is.
        picture.RaycastTarget = false;
        tile.carImage = picture;
        var caption = Label(frame, DisplayName.Of(type), 20f, "Name").At(UiAnchor.Bottom, new Vector2(0f, 6f), new Vector2(170f, 30f), new Vector2(0.5f, 0f));
        caption.AutoSize = true;
        caption.MinSize = 12f;
        caption.MaxSize = 20f;
        tile.lockIcon = LockBadge(frame);
        frame.SceneObject.AddComponent<UiButton>().OnClick.Bind(tile, nameof(SelecVehicleUI.SelectVehicle));
    }

    /// <summary>
    /// Returns the dark disc with the padlock as its child, so the tile hides both by switching one
    /// object. Neither takes the pointer, which keeps that corner of the tile clickable.
    /// </summary>
    private static SceneObject LockBadge(Component frame)
    {
        var badge = UiBuilder.Image(frame, UiSprite.Circle(128), new Color(0f, 0f, 0f, 0.65f), new Vector2(52f), "Lock").At(UiAnchor.TopRight, new Vector2(-6f, -6f), new Vector2(52f), new Vector2(1f, 1f));
        badge.RaycastTarget = false;
        UiBuilder.Image(badge, Icons.Lock, Color.White, new Vector2(32f), "Icon").RaycastTarget = false;
        return badge.SceneObject;
    }

    // ---- the character tab ----

    private static void BuildCharacterMenu(VehicleGarageUI garage, Component safe)
    {
        // Fills the same area as the vehicle menu, so the two must not be active together; the
        // last line of this method hides this one, leaving vehicles as the opening tab.
        var menu = UiBuilder.Node(safe, "Character Menu").Fill();
        garage.characterMenu = menu.SceneObject;
        var card = UiBuilder.Panel(menu, Glass, 40, "Name Card").At(UiAnchor.Left, new Vector2(Margin, 60f), new Vector2(520f, 140f), new Vector2(0f, 0.5f));
        var name = Label(card, "Character", 60f, "Character Name");
        name.Rect.Fill(16f, 0f, 16f, 0f);
        name.Color = UiStyle.Gold;
        garage.characterName = name;

        garage.prevCharacterButton = Arrow(menu, true, garage, nameof(VehicleGarageUI.PreviousCharacterButton), "Previous Character Button");
        garage.nextCharacterButton = Arrow(menu, false, garage, nameof(VehicleGarageUI.NextCharacterButton), "Next Character Button");

        // Character slots: 0 select, 1 selected, 2 (unused by this tab), 3 buy with the price.
        var actions = UiBuilder.Node(menu, "Character Actions").At(UiAnchor.Bottom, new Vector2(0f, 240f), new Vector2(900f, 120f), new Vector2(0.5f, 0f));
        var select = ActionButton(actions, "Wear it", UiStyle.Success, Icons.Person, garage, nameof(VehicleGarageUI.SelectCharacterButton), "Select Character Button");
        var selected = UiBuilder.Panel(actions, CardColor, 32, "Selected").At(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 110f));
        Label(selected, "Wearing", 44f, "Text").Rect.Fill(60f, 0f, 10f, 0f);
        UiBuilder.Image(selected, Icons.Check, UiStyle.Success, new Vector2(64f), "Check").At(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(64f), new Vector2(0f, 0.5f));
        // Holds index 2, which keeps Buy at 3 as in the vehicle tab's list.
        var unused = UiBuilder.Node(actions, "Unused Slot");
        var buy = ActionButton(actions, "Buy", UiStyle.Warning, Icons.Coin, garage, nameof(VehicleGarageUI.PurchaseCharacterButtton), "Purchase Character Button");
        // As with vehicles, the character's price replaces the "Buy" caption.
        garage.characterPrice = buy.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>();
        garage.characterButtonList = [select.SceneObject, selected.SceneObject, unused.SceneObject, buy.SceneObject];
        foreach (var slot in garage.characterButtonList) slot.SetActive(false);

        // Stands below the name card, whose lower edge is at 60 - 70 = -10; the button's top is at
        // -90 + 50 = -40, leaving 30 between them.
        var tryOn = UiBuilder.Button(menu, "Try on", null, new Vector2(300f, 100f), Purple, Icons.Person, "Try On Button")
            .At(UiAnchor.Left, new Vector2(Margin, -90f), new Vector2(300f, 100f), new Vector2(0f, 0.5f));
        tryOn.OnClick.Bind(garage, nameof(VehicleGarageUI.OpenCharacterShop));
        garage.tryOnButton = tryOn;

        var tiles = UiBuilder.Node(menu, "Character Tiles").At(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(1800f, 170f), new Vector2(0.5f, 0f));
        // The same rule holds as for vehicles: Plonko values must run from 0 to count - 1. Ten
        // tiles take 9 × 174 + 160 = 1726 units, so ten is the most that fits in 1800.
        var count = so_PlonkoCharacter.KindCount;
        for (var i = 0; i < count; i++) CharacterTile(tiles, (Plonko)i, i, count);
        menu.SceneObject.SetActive(false);
    }

    private static void CharacterTile(Component parent, Plonko kind, int i, int count)
    {
        var frame = UiBuilder.Image(parent, UiSprite.RoundedRect(24), TileColor, new Vector2(160f, 150f), kind + " Tile")
            .At(UiAnchor.Center, TilePosition(i, count, 174f), new Vector2(160f, 150f));
        frame.Type = UiImageType.Sliced;
        frame.PreserveAspect = false;
        var tile = frame.SceneObject.AddComponent<SelectCharacterUI>();
        tile.plonkoCharacter = kind;
        tile.backgroundImage = frame;
        tile.notSelectedBackGround = UiSprite.RoundedRect(24);
        tile.selectedBackGround = UiSprite.RoundedOutline(24, 8);
        // The icon is plain white because SelectCharacterUI changes only its alpha, to half while
        // the character is locked.
        var picture = UiBuilder.Image(frame, Icons.Person, Color.White, new Vector2(104f), "Picture").At(UiAnchor.Top, new Vector2(0f, -8f), new Vector2(104f), new Vector2(0.5f, 1f));
        picture.RaycastTarget = false;
        tile.plonkoImage = picture;
        var caption = Label(frame, DisplayName.Of(kind), 20f, "Name").At(UiAnchor.Bottom, new Vector2(0f, 6f), new Vector2(150f, 30f), new Vector2(0.5f, 0f));
        caption.AutoSize = true;
        caption.MinSize = 12f;
        caption.MaxSize = 20f;
        tile.lockIcon = LockBadge(frame);
        frame.SceneObject.AddComponent<UiButton>().OnClick.Bind(tile, nameof(SelectCharacterUI.Select));
    }

    // ---- the purchase confirmation ----

    internal static ConfirmSpendCoin BuildConfirm(Component canvas)
    {
        var root = UiBuilder.Panel(canvas, Dim, 0, "Confirm Spend Coin");
        var confirm = root.SceneObject.AddComponent<ConfirmSpendCoin>();
        var card = UiBuilder.Panel(root, CardColor, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(980f, 480f));
        var question = UiBuilder.Text(card, "Buy?", 50f, Color.White, TextAnchor.MiddleCenter, "Question")
            .At(UiAnchor.Top, new Vector2(0f, -50f), new Vector2(900f, 180f), new Vector2(0.5f, 1f));
        question.Wrap = true;
        question.FontStyle = UiFontStyle.Bold;
        confirm.question = question;
        var yes = UiBuilder.Button(card, "Buy", null, new Vector2(320f, 116f), UiStyle.Success, Icons.Coin, "Yes Button")
            .At(UiAnchor.Bottom, new Vector2(-190f, 50f), new Vector2(320f, 116f), new Vector2(0.5f, 0f));
        yes.OnClick.Bind(confirm, nameof(ConfirmSpendCoin.ConfirmButton));
        var no = UiBuilder.Button(card, "Cancel", null, new Vector2(320f, 116f), UiStyle.Danger, Icons.Close, "No Button")
            .At(UiAnchor.Bottom, new Vector2(190f, 50f), new Vector2(320f, 116f), new Vector2(0.5f, 0f));
        no.OnClick.Bind(confirm, nameof(ConfirmSpendCoin.Close));
        // The confirmation has a panel of its own, so Back here is bound to the same Close as
        // Cancel and not to leaving the screen beneath.
        var panel = root.SceneObject.AddComponent<UiPanel>();
        panel.OnBack.Bind(confirm, nameof(ConfirmSpendCoin.Close));
        panel.FirstSelected = yes;
        root.SceneObject.SetActive(false);
        return confirm;
    }

    /// <summary>
    /// Makes the bold, outlined, single-line text used on both shop screens. Wrapping is off, so a
    /// caller whose text may outgrow its box has to turn on AutoSize, as the balance and the tile
    /// names do.
    /// </summary>
    internal static UiText Label(Component parent, string text, float size, string name, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiBuilder.Text(parent, text, size, Color.White, align, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        t.OutlineColor = DashboardBuilder.Ink;
        t.OutlineWidth = 3f;
        return t;
    }
}
