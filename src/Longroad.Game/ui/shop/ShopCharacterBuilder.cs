/*
 * Builds the fitting room as a hidden canvas and connects it to ShopCharacterUI, which does the
 * work once shown. It borrows arrows, action buttons, labels and the confirmation from
 * ShopBuilder, and adds the name card, Close and four action slots. ShopCharacterUI picks a slot
 * by its index in selectButton, so the list's order has to match its numbering.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Icons = Longroad.Engine.UI.UiIcons;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// Builds the fitting room on the 1920×1080 reference canvas: name and balance top left, Close top right,
/// the browse arrows either side of the walker, the action slots at the bottom, and its own confirmation.
/// </summary>
public static class ShopCharacterBuilder
{
    /// <summary>
    /// Glass and CardColor repeat the values of ShopBuilder's private colours; change both places
    /// to keep the two screens alike.
    /// </summary>
    private static readonly Color Glass = new(0.05f, 0.08f, 0.16f, 0.78f);
    private static readonly Color CardColor = new(0.09f, 0.13f, 0.26f, 0.97f);
    private const float Margin = 36f;

    /// <summary>
    /// The returned screen is still inactive; the caller has to activate its object to start the
    /// fitting.
    /// </summary>
    public static ShopCharacterUI Build()
    {
        var canvas = UiBuilder.Canvas(nameof(ShopCharacterUI), 20);
        var root = canvas.SceneObject;
        // Built hidden: the room starts its fitting when it is shown.
        root.SetActive(false);
        // Added while the root is inactive, so that OnEnabled, which calls SetUp on the fields
        // below, does not run before they are filled.
        var shop = root.AddComponent<ShopCharacterUI>();
        root.AddComponent<GarageKeys>();
        var panel = root.AddComponent<UiPanel>();
        panel.OnBack.Bind(shop, nameof(ShopCharacterUI.CloseButton));
        var safe = UiBuilder.Node(canvas, "Safe Area");
        safe.SceneObject.AddComponent<UiSafeArea>();

        var card = UiBuilder.Panel(safe, Glass, 40, "Name Card").At(UiAnchor.TopLeft, new Vector2(Margin, -Margin), new Vector2(520f, 200f));
        var name = ShopBuilder.Label(card, "Character", 60f, "Character Name").At(UiAnchor.Top, new Vector2(0f, -14f), new Vector2(480f, 90f), new Vector2(0.5f, 1f));
        name.Color = UiStyle.Gold;
        shop.characterName = name;
        UiBuilder.Image(card, Icons.Coin, UiStyle.Gold, new Vector2(64f), "Coin Icon").At(UiAnchor.BottomLeft, new Vector2(24f, 18f), new Vector2(64f), new Vector2(0f, 0f));
        // Starts at 104, which is 16 past the coin's end at 24 + 64 = 88, and ends at 494 within
        // the 520-wide card.
        var coins = ShopBuilder.Label(card, "0", 46f, "Coin Amount", TextAnchor.MiddleLeft).At(UiAnchor.BottomLeft, new Vector2(104f, 18f), new Vector2(390f, 64f), new Vector2(0f, 0f));
        shop.coinText = coins;

        var close = UiBuilder.Button(safe, "Close", null, new Vector2(260f, 100f), UiStyle.Danger, Icons.Close, "Close Button")
            .At(UiAnchor.TopRight, new Vector2(-Margin, -100f), new Vector2(260f, 100f), new Vector2(1f, 1f));
        close.OnClick.Bind(shop, nameof(ShopCharacterUI.CloseButton));

        // SetUp hides this arrow on the first character and the forward one on the last, so
        // browsing does not wrap round.
        shop.backButton = ShopBuilder.Arrow(safe, true, shop, nameof(ShopCharacterUI.PreviousButton), "Back Button");
        shop.forwardButton = ShopBuilder.Arrow(safe, false, shop, nameof(ShopCharacterUI.NextButton), "Forward Button");

        // Slots: 0 select, 1 selected, 2 the unlock condition, 3 buy with the price.
        var actions = UiBuilder.Node(safe, "Actions").At(UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(900f, 120f), new Vector2(0.5f, 0f));
        var select = ShopBuilder.ActionButton(actions, "Wear it", UiStyle.Success, Icons.Person, shop, nameof(ShopCharacterUI.SelectButton), "Select Button");
        var selected = UiBuilder.Panel(actions, CardColor, 32, "Selected").At(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 110f));
        ShopBuilder.Label(selected, "Wearing", 44f, "Text").Rect.Fill(60f, 0f, 10f, 0f);
        UiBuilder.Image(selected, Icons.Check, UiStyle.Success, new Vector2(64f), "Check").At(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(64f), new Vector2(0f, 0.5f));
        // Centred, unlike the garage's, as there is no ads button to share the row; 640 units fit
        // inside the 900-wide strip.
        var condition = UiBuilder.Panel(actions, CardColor, 32, "Condition Panel").At(UiAnchor.Center, Vector2.Zero, new Vector2(640f, 110f));
        UiBuilder.Image(condition, Icons.Lock, Color.White, new Vector2(64f), "Lock").At(UiAnchor.Left, new Vector2(24f, 0f), new Vector2(64f), new Vector2(0f, 0.5f));
        var conditionText = UiBuilder.Text(condition, "", 34f, Color.White, TextAnchor.MiddleLeft, "Condition Text");
        conditionText.AutoSize = true;
        conditionText.MinSize = 20f;
        conditionText.MaxSize = 34f;
        conditionText.Wrap = true;
        conditionText.Rect.Fill(104f, 6f, 20f, 6f);
        shop.unlockCondition = conditionText;
        var buy = ShopBuilder.ActionButton(actions, "Buy", UiStyle.Warning, Icons.Coin, shop, nameof(ShopCharacterUI.PurchaseButtton), "Purchase Button");
        // SetUpSlots writes the formatted price and " $" into this caption, replacing "Buy".
        shop.price = buy.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>();
        // SetUpSlots hides the whole list and then shows at most one entry: 0 when owned, 1 when
        // worn, 2 for a quest character, 3 for one on sale.
        shop.selectButton = [select.SceneObject, selected.SceneObject, condition.SceneObject, buy.SceneObject];
        foreach (var slot in shop.selectButton) slot.SetActive(false);
        panel.FirstSelected = shop.forwardButton;

        // Without this reference PurchaseButtton returns before doing anything. The confirmation
        // hangs from the canvas, so it is hidden along with the room.
        shop.confirmPanel = ShopBuilder.BuildConfirm(canvas);
        return shop;
    }
}
