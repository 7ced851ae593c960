/*
 * Assembles the win, lose and revive screens in code and fills in the fields their classes work
 * with. Build makes one canvas and passes it to a method for each screen, which adds the screen
 * component to a dimmed root, builds the card and its controls, sets the first focus and the Back
 * action, and leaves the root inactive. Helpers keep the dim, card, title, button and loading
 * panel alike. Children are added from back to front, so the order of the calls decides what
 * covers what.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>The three result screens of a mini-game scene, hidden until its manager shows one.</summary>
public sealed record ResultScreensSet(UIGameWin Win, UILoseNormal Lose, UiRevive Revive);

/// <summary>Builds the win, lose and revive screens on a 1920×1080 canvas of their own.</summary>
public static class ResultScreensBuilder
{
    /// <summary>Above the mini-game's own HUD, below the pause menu and the microphone question.</summary>
    public const int SortOrder = 45;

    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.6f);
    private static readonly Color Card = new(0.09f, 0.13f, 0.26f, 0.97f);
    private static readonly Color Grey = new(0.35f, 0.38f, 0.46f);

    /// <summary>
    /// Without services the game's shared ones from HudLinks are used. Only the win and lose
    /// screens receive them; the revive screen gets the game's name instead, which its free-revive
    /// key is made from.
    /// </summary>
    public static ResultScreensSet Build(string minigameName, IHudServices? services = null)
    {
        var canvas = UiBuilder.Canvas("Result Screens", SortOrder);
        services ??= HudLinks.Services;
        var win = BuildWin(canvas, services);
        var lose = BuildLose(canvas, services);
        var revive = BuildRevive(canvas, minigameName);
        return new ResultScreensSet(win, lose, revive);
    }

    /// <summary>
    /// The dim panel is the root's first child, so everything added later is drawn over it.
    /// </summary>
    private static UiRect Screen(Canvas canvas, string name)
    {
        var root = UiBuilder.Node(canvas, name);
        UiBuilder.Panel(root, Dim, 0, "Dim").Fill();
        return root;
    }

    private static UiImage CardAt(Component root, Vector2 size) =>
        UiBuilder.Panel(root, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, size);

    /// <summary>
    /// The pivot (0.5, 1) is the title's top edge, so the offset of -40 leaves a 40-unit margin
    /// below the card's top.
    /// </summary>
    private static UiText Title(Component card, string text, Color color)
    {
        var t = UiBuilder.Text(card, text, 96f, color, TextAnchor.MiddleCenter, "Title")
            .At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(900f, 120f), new Vector2(0.5f, 1f));
        t.FontStyle = UiFontStyle.Bold;
        t.OutlineColor = new Color(0.05f, 0.15f, 0.4f, 1f);
        t.OutlineWidth = 4f;
        return t;
    }

    /// <summary>
    /// Built with a null click action, because each screen adds its own listeners in Bind. The
    /// object takes its name from the label, so two buttons with the same label on one card get the
    /// same name.
    /// </summary>
    private static UiButton Button(Component parent, string text, Color color, UiSprite? icon, Vector2 position, float width = 380f) =>
        UiBuilder.Button(parent, text, null, new Vector2(width, 116f), color, icon, text + " Button")
            .At(UiAnchor.Bottom, position, new Vector2(width, 116f), new Vector2(0.5f, 0f));

    /// <summary>
    /// Starts hidden; MiniGameSceneLoader switches it on when a load begins. Both callers add it to
    /// the root after the card, so it covers the card and its buttons.
    /// </summary>
    private static SceneObject LoadingPanel(Component root)
    {
        var panel = UiBuilder.Panel(root, new Color(0.03f, 0.05f, 0.12f, 0.94f), 0, "Loading Panel").Fill();
        UiBuilder.Image(panel, UiSprite.Ring(128, 14), UiStyle.Gold, new Vector2(140f), "Spinner").At(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(140f));
        UiBuilder.Text(panel, "Loading…", 56f, Color.White, TextAnchor.MiddleCenter, "Loading Text").At(UiAnchor.Center, new Vector2(0f, -70f), new Vector2(700f, 90f));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static UIGameWin BuildWin(Canvas canvas, IHudServices services)
    {
        var root = Screen(canvas, nameof(UIGameWin));
        var win = root.SceneObject.AddComponent<UIGameWin>();
        win.Services = services;
        var card = CardAt(root, new Vector2(1100f, 720f));
        Title(card, "You win!", UiStyle.Gold);

        // The balance, top right of the screen: where the coins fly to.
        var balance = UiBuilder.Panel(root, Card, 40, "Balance").At(UiAnchor.TopRight, new Vector2(-40f, -40f), new Vector2(380f, 100f), new Vector2(1f, 1f));
        var coinIcon = UiBuilder.Image(balance, UiIcons.Coin, UiStyle.Gold, new Vector2(76f), "Coin Icon").At(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(76f), new Vector2(0f, 0.5f));
        // The coins aim at the icon's centre, not at the middle of the whole balance panel.
        win.coinDestination = coinIcon.GetComponent<UiRect>();
        // The "0" is replaced with the real balance whenever the screen opens.
        win.coinText = UiBuilder.Text(balance, "0", 52f, Color.White, TextAnchor.MiddleRight, "Coin Text").At(UiAnchor.Right, new Vector2(-24f, 0f), new Vector2(260f, 80f), new Vector2(1f, 0.5f));
        win.coinText.FontStyle = UiFontStyle.Bold;

        UiBuilder.Image(card, UiIcons.Coin, UiStyle.Gold, new Vector2(150f), "Reward Coin").At(UiAnchor.Center, new Vector2(-120f, 60f), new Vector2(150f));
        // Left empty here; UpdateMoney and OnDoubled write the amount.
        win.coinRewardAmount = UiBuilder.Text(card, "", 92f, Color.White, TextAnchor.MiddleLeft, "Reward Amount").At(UiAnchor.Center, new Vector2(140f, 60f), new Vector2(360f, 130f));
        win.coinRewardAmount.FontStyle = UiFontStyle.Bold;

        // Sits 200 units up: the lower row starts at 50 and is 116 high, so it ends at 166 and
        // leaves a gap of 34.
        win.doubleRewardButton = Button(card, "x2 Reward", UiStyle.Warning, null, new Vector2(0f, 200f), 460f);
        var badge = UiBuilder.Image(win.doubleRewardButton, UiIcons.Play, Color.White, new Vector2(54f), "Ads Icon")
            .At(UiAnchor.Left, new Vector2(30f, 0f), new Vector2(54f), new Vector2(0f, 0.5f));
        // The icon lies on the button, so it must not catch the clicks meant for it.
        badge.RaycastTarget = false;
        win.adsIcon = badge.SceneObject;
        win.btnHome = Button(card, "Home", Grey, null, new Vector2(-220f, 50f));
        win.btnNext = Button(card, "Next", UiStyle.Success, UiIcons.Play, new Vector2(220f, 50f));
        // Takes the same place as btnNext, and only one of the two is active at a time: OnDoubled
        // swaps them, and Show swaps them back. The new name tells them apart, since both labels
        // give "Next Button".
        win.btnNext1 = Button(card, "Next", UiStyle.Success, UiIcons.Play, new Vector2(220f, 50f));
        win.btnNext1.SceneObject.Name = "Next Button (doubled)";
        win.btnNext1.SceneObject.SetActive(false);

        // Added after the card and the balance, so the coins fly in front of both. Its units are
        // the ones Fly moves the coins in.
        var layer = UiBuilder.Node(root, "Coin Layer");
        win.coinRoot = layer;
        var coin = UiBuilder.Image(layer, UiIcons.Coin, UiStyle.Gold, new Vector2(72f), "Flying Coin");
        coin.RaycastTarget = false;
        // The template itself is never shown; CoinFlyOut clones it and activates the clones.
        coin.SceneObject.SetActive(false);
        win.coinTemplate = coin.SceneObject;
        // Over the card, under the loading panel.
        win.fxConffeti = UiBuilder.Node(root, "Confetti").SceneObject.AddComponent<ConfettiBurst>();

        // Must come after the coin layer and the confetti, or these would be drawn over it during
        // a load.
        win.loadingPanel = LoadingPanel(root);
        var panel = root.SceneObject.AddComponent<UiPanel>();
        // Focus starts on btnNext, the Next button that is active when the screen opens; OnDoubled
        // moves it later.
        panel.FirstSelected = win.btnNext;
        panel.OnBack.Bind(win, nameof(UIGameWin.Home));
        // Hidden last, once all is wired; the screen's Show does the opening work later.
        root.SceneObject.SetActive(false);
        return win;
    }

    private static UILoseNormal BuildLose(Canvas canvas, IHudServices services)
    {
        var root = Screen(canvas, nameof(UILoseNormal));
        var lose = root.SceneObject.AddComponent<UILoseNormal>();
        // Home needs the services for its interstitial; Replay does not use them.
        lose.Services = services;
        var card = CardAt(root, new Vector2(1000f, 560f));
        Title(card, "You lose!", new Color(1f, 0.45f, 0.4f));
        UiBuilder.Text(card, "Try again, or go back to the road.", 44f, Color.White, TextAnchor.MiddleCenter, "Message")
            .At(UiAnchor.Center, new Vector2(0f, 30f), new Vector2(900f, 80f));
        // Buttons 380 wide at ±210 leave 40 units between them and 100 to each edge of the
        // 1000-wide card.
        lose.btnHome = Button(card, "Home", Grey, null, new Vector2(-210f, 50f));
        lose.btnReplay = Button(card, "Replay", UiStyle.Success, UiIcons.Refresh, new Vector2(210f, 50f));
        lose.loadingPanel = LoadingPanel(root);
        var panel = root.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = lose.btnReplay;
        // Back takes the same way out as the Home button.
        panel.OnBack.Bind(lose, nameof(UILoseNormal.Home));
        root.SceneObject.SetActive(false);
        return lose;
    }

    private static UiRevive BuildRevive(Canvas canvas, string minigameName)
    {
        var root = Screen(canvas, nameof(UiRevive));
        var revive = root.SceneObject.AddComponent<UiRevive>();
        revive.minigameName = minigameName;
        var card = CardAt(root, new Vector2(900f, 700f));
        Title(card, "Revive?", UiStyle.Gold);
        // The same sprite, size and place as the gold ring added next, so the track colour shows
        // where that ring has emptied.
        UiBuilder.Image(card, UiSprite.Ring(256, 24), UiStyle.Track, new Vector2(240f), "Countdown Ring Back").At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(240f));
        var ring = UiBuilder.Image(card, UiSprite.Ring(256, 24), UiStyle.Gold, new Vector2(240f), "Countdown Ring").At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(240f));
        // FillAmount trims the ring only as a filled image, and the radial method makes it shrink
        // around the circle. UiRevive then changes nothing but the amount.
        ring.Type = UiImageType.Filled;
        ring.FillMethod = UiFillMethod.Radial360;
        ring.FillAmount = 1f;
        revive.imgCountdownFill = ring;
        // Centred on the ring; "5" matches the first entry of the countdown.
        revive.txtCountdownTime = UiBuilder.Text(card, "5", 110f, Color.White, TextAnchor.MiddleCenter, "Countdown Time").At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(200f, 160f));
        revive.txtCountdownTime.FontStyle = UiFontStyle.Bold;
        revive.btnNoThanks = Button(card, "No thanks", Grey, null, new Vector2(-200f, 50f), 340f);
        revive.btnRevive = Button(card, "Revive", UiStyle.Success, null, new Vector2(200f, 50f), 340f);
        var video = UiBuilder.Image(revive.btnRevive, UiIcons.Play, Color.White, new Vector2(54f), "Video Icon")
            .At(UiAnchor.Left, new Vector2(26f, 0f), new Vector2(54f), new Vector2(0f, 0.5f));
        video.RaycastTarget = false;
        // Kept so that Show can hide the icon while the first revive is still free.
        revive.imgVideo = video;
        var panel = root.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = revive.btnRevive;
        // Back counts as declining, so it raises OnLose just as the button does.
        panel.OnBack.Bind(revive, nameof(UiRevive.NoThanks));
        root.SceneObject.SetActive(false);
        return revive;
    }
}
