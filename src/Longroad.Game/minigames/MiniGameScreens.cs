/*
 * Lays out the mini-game screens from UiBuilder parts. Register hands Templates one builder for
 * each of the five managed screens, under the screen type's name. Those builders share one course:
 * a canvas, the screen component, dim layers and cards, then texts and buttons stored in the
 * component's fields or bound to its methods by name, and a UiPanel for first focus and Back.
 * BuildChooser differs: it makes no canvas, sits inside the parent it is given, starts inactive
 * and leaves its buttons' clicks unbound here. The private helpers keep titles, texts, coin lines
 * and focus alike across screens.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames;

/// <summary>
/// Builds the mini-game screens on the 1920×1080 reference canvas: the reward pop-up and the locked notice
/// as managed screens under "UI/", and the chooser the HUD holds.
/// </summary>
public static class MiniGameScreens
{
    public const string PopUpPath = UIManager.TemplateFolder + "/" + nameof(PopUpMiniGame);
    public const string NoticePath = UIManager.TemplateFolder + "/" + nameof(NoticeNotUnlockMiniGame);

    /// <summary>Above the HUD (10), below the pause menu and the ad overlay.</summary>
    public const int SortOrder = 40;

    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.55f);
    private static readonly Color Card = new(0.09f, 0.13f, 0.26f, 0.97f);
    private static readonly Color Outline = new(0.05f, 0.15f, 0.4f, 1f);

    /// <summary>
    /// Has to run before UIManager opens one of these screens. The lambdas build nothing yet; each
    /// makes its screen when its template is asked for.
    /// </summary>
    public static void Register()
    {
        Templates.Register(PopUpPath, () => BuildPopUp(template: true).SceneObject);
        Templates.Register(NoticePath, () => BuildNotice(template: true).SceneObject);
        Templates.Register(UIManager.TemplateFolder + "/" + nameof(WinPushingGameUI), () => BuildWinPushing(template: true).SceneObject);
        Templates.Register(UIManager.TemplateFolder + "/" + nameof(PushedOutUI), () => BuildPushedOut(template: true).SceneObject);
        Templates.Register(UIManager.TemplateFolder + "/" + nameof(RacingGameUI), () => BuildRacing(template: true).SceneObject);
    }

    public static WinPushingGameUI BuildWinPushing(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(WinPushingGameUI), SortOrder, template);
        var screen = canvas.SceneObject.AddComponent<WinPushingGameUI>();
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
        var card = UiBuilder.Panel(canvas, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(900f, 560f));
        Title(card, "Last one standing!", -40f);
        Text(card, "You pushed every rival off the platform", 40f, Color.White, "Subtitle").At(UiAnchor.Center, new Vector2(0f, 70f), new Vector2(860f, 60f));
        // Takes the amount from the screen's own Prize, so the text follows a change of prize.
        CoinLine(card, "+" + WinPushingGameUI.Prize, new Vector2(0f, -30f));
        var back = UiBuilder.Button(card, "Back to the drive", null, new Vector2(460f, 112f), UiStyle.Success, UiIcons.Car, "Back Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(460f, 112f), new Vector2(0.5f, 0f));
        // The button was built with a null click handler; its action is bound here by method name,
        // and nameof makes the compiler catch a renamed method.
        back.OnClick.Bind(screen, nameof(WinPushingGameUI.BackToDriving));
        KeysAndPad(canvas, back, screen, nameof(WinPushingGameUI.BackToDriving));
        return screen;
    }

    public static PushedOutUI BuildPushedOut(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(PushedOutUI), SortOrder, template);
        var screen = canvas.SceneObject.AddComponent<PushedOutUI>();
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
        var card = UiBuilder.Panel(canvas, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(960f, 480f));
        Title(card, "Pushed out!", -40f);
        Text(card, "A rival shoved you off the platform", 40f, Color.White, "Subtitle").At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(900f, 60f));
        // 380 wide and centred at -210, this spans -400 to -20; the other button, 400 wide at 210,
        // spans 10 to 410. That leaves a gap of 30, inside a card that reaches 480 to each side.
        var retry = UiBuilder.Button(card, "Try again", null, new Vector2(380f, 112f), UiStyle.Primary, UiIcons.Refresh, "Retry Button")
            .At(UiAnchor.Bottom, new Vector2(-210f, 44f), new Vector2(380f, 112f), new Vector2(0.5f, 0f));
        retry.OnClick.Bind(screen, nameof(PushedOutUI.TryAgain));
        // Confirm retries at once, as the focus starts on Try again, while Back leaves for the
        // drive.
        KeysAndPad(canvas, retry, screen, nameof(PushedOutUI.BackToDriving));
        UiBuilder.Button(card, "Back to the drive", null, new Vector2(400f, 112f), UiStyle.Success, UiIcons.Car, "Back Button")
            .At(UiAnchor.Bottom, new Vector2(210f, 44f), new Vector2(400f, 112f), new Vector2(0.5f, 0f))
            .OnClick.Bind(screen, nameof(PushedOutUI.BackToDriving));
        return screen;
    }

    /// <summary>
    /// Three parts share this canvas: the progress bar, left active; the start panel, visible at
    /// first; and the ranking board, hidden until the finish. RacingGameUI gets the panel and the
    /// board as fields so that it can switch them.
    /// </summary>
    public static RacingGameUI BuildRacing(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(RacingGameUI), SortOrder, template);
        var screen = canvas.SceneObject.AddComponent<RacingGameUI>();
        // No dim over the course: the player has to see the race.
        var bar = UiBuilder.Slider(canvas, 0f, null, new Vector2(700f, 44f), UiStyle.Success, "Progress")
            .At(UiAnchor.Top, new Vector2(0f, -60f), new Vector2(700f, 44f), new Vector2(0.5f, 1f));
        // The bar only reports progress; the player must not be able to drag it.
        bar.Interactable = false;
        var progress = bar.SceneObject.AddComponent<ProgressBarRacing>();
        // Only the slider is set here. InWorldGames.Enter fills in the player and the course's
        // spline when it opens the screen.
        progress.progressSlider = bar;
        Text(bar, "Finish", 30f, Color.White, "Finish Mark").At(UiAnchor.Right, new Vector2(70f, 0f), new Vector2(120f, 44f), new Vector2(0f, 0.5f));

        // A node of its own, so that switching it off removes the dim, the card and the UiPanel
        // added below in one go, and leaves the progress bar showing.
        var start = UiBuilder.Node(canvas, "Start Panel");
        UiBuilder.Panel(start, Dim, 0, "Dim");
        var startCard = UiBuilder.Panel(start, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(900f, 520f));
        Title(startCard, "Foot race", -40f);
        // The 1000 is plain text, so a change to the first-place prize has to be made here too.
        Text(startCard, "Run to the finish line! First place wins 1000", 40f, Color.White, "Rules").At(UiAnchor.Center, new Vector2(0f, 50f), new Vector2(860f, 60f));
        var go = UiBuilder.Button(startCard, "Start", null, new Vector2(340f, 116f), UiStyle.Success, UiIcons.Play, "Start Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(340f, 116f), new Vector2(0.5f, 0f));
        go.OnClick.Bind(screen, nameof(RacingGameUI.StartRace));
        // Back before the off leaves the race unrun.
        KeysAndPad(start, go, screen, nameof(RacingGameUI.BackToDriving));
        screen.startPanel = start.SceneObject;

        var board = UiBuilder.Node(canvas, "Ranking Board");
        UiBuilder.Panel(board, Dim, 0, "Dim");
        var boardCard = UiBuilder.Panel(board, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(960f, 580f));
        Title(boardCard, "Finish!", -36f);
        var rank = Text(boardCard, "", 50f, Color.White, "Ranking").At(UiAnchor.Center, new Vector2(0f, 80f), new Vector2(900f, 70f));
        screen.rankingText = rank;
        screen.coinText = CoinLine(boardCard, "0", new Vector2(0f, -20f));
        var back = UiBuilder.Button(boardCard, "Back to the drive", null, new Vector2(460f, 112f), UiStyle.Success, UiIcons.Car, "Back Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(460f, 112f), new Vector2(0.5f, 0f));
        back.OnClick.Bind(screen, nameof(RacingGameUI.BackToDriving));
        // The button comes up when the count-up ends, and takes the focus then.
        KeysAndPad(back, back, screen, nameof(RacingGameUI.BackToDriving));
        // Hidden separately from the board: showing the board does not show the button, which
        // needs switching on itself. Its UiPanel is on the same object, so focus and Back wait
        // with it.
        back.SceneObject.SetActive(false);
        screen.backToDrivingButton = back.SceneObject;
        board.SceneObject.SetActive(false);
        screen.rankingBoard = board.SceneObject;
        return screen;
    }

    /// <summary>
    /// Adds a UiPanel to host's own object, so first focus and Back go with that object: the whole
    /// screen when host is the canvas, one part when it is a node or a button. Each call adds
    /// another panel, so call it once per host.
    /// </summary>
    private static void KeysAndPad(Component host, UiSelectable first, Component screen, string onBack)
    {
        var panel = host.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = first;
        panel.OnBack.Bind(screen, onBack);
    }

    /// <summary>A coin and an amount side by side; returns the amount's text.</summary>
    private static UiText CoinLine(Component card, string amount, Vector2 at)
    {
        var line = UiBuilder.Node(card, "Coins").At(UiAnchor.Center, at, new Vector2(420f, 100f));
        UiBuilder.Image(line, UiIcons.Coin, UiStyle.Gold, new Vector2(84f), "Coin").At(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(84f), new Vector2(0f, 0.5f));
        var t = Text(line, amount, 72f, UiStyle.Gold, "Amount");
        // The coin fills 20 to 104 from the left of the line; an inset of 120 starts the amount 16
        // after it.
        t.Rect.Fill(120f, 0f, 0f, 0f);
        // Overrides the centring done by Text, so the number keeps its start beside the coin as it
        // gains digits.
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    public static PopUpMiniGame BuildPopUp(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(PopUpMiniGame), SortOrder, template);
        var screen = canvas.SceneObject.AddComponent<PopUpMiniGame>();
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
        // Only the card goes in this node. The canvas group on it, handed over as popUp, therefore
        // fades the card and leaves the dim layer alone.
        var group = UiBuilder.Node(canvas, "Pop Up");
        var fade = group.SceneObject.AddComponent<UiCanvasGroup>();
        var card = UiBuilder.Panel(group, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(900f, 640f));
        Title(card, "New mini-game!", -40f);
        var badge = UiBuilder.Image(card, UiSprite.Circle(256), Color.White, new Vector2(200f), "Icon")
            .At(UiAnchor.Center, new Vector2(0f, 50f), new Vector2(200f));
        UiBuilder.Image(badge, UiIcons.Star, Color.White, new Vector2(120f), "Star").RaycastTarget = false;
        var name = Text(card, "", 60f, Color.White, "Reward Name").At(UiAnchor.Center, new Vector2(0f, -110f), new Vector2(820f, 80f));
        screen.obtainName = name;
        screen.obtainIcon = badge;
        var claim = UiBuilder.Button(card, "Claim", null, new Vector2(340f, 112f), UiStyle.Primary, UiIcons.Check, "Claim Button")
            .At(UiAnchor.Bottom, new Vector2(-190f, 50f), new Vector2(340f, 112f), new Vector2(0.5f, 0f));
        claim.OnClick.Bind(screen, nameof(PopUpMiniGame.ClaimButton));
        var go = UiBuilder.Button(card, "Go to it", null, new Vector2(340f, 112f), UiStyle.Success, UiIcons.Play, "Go Button")
            .At(UiAnchor.Bottom, new Vector2(190f, 50f), new Vector2(340f, 112f), new Vector2(0.5f, 0f));
        go.OnClick.Bind(screen, nameof(PopUpMiniGame.GoToMiniGame));
        screen.popUp = fade;
        // Keys and pad: the focus starts on Claim; Back claims too, so the reward is never lost.
        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = claim;
        panel.OnBack.Bind(screen, nameof(PopUpMiniGame.ClaimButton));
        return screen;
    }

    public static NoticeNotUnlockMiniGame BuildNotice(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(NoticeNotUnlockMiniGame), SortOrder, template);
        var screen = canvas.SceneObject.AddComponent<NoticeNotUnlockMiniGame>();
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
        var card = UiBuilder.Panel(canvas, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(900f, 480f));
        UiBuilder.Image(card, UiIcons.Lock, UiStyle.Gold, new Vector2(110f), "Lock").At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(110f), new Vector2(0.5f, 1f));
        var content = Text(card, "", 52f, Color.White, "Notice").At(UiAnchor.Center, new Vector2(0f, 10f), new Vector2(820f, 150f));
        // Text turns wrapping off; the notice can be longer than its 820-wide box and needs it
        // back on. The box is 150 high, room for two lines at size 52.
        content.Wrap = true;
        screen.noticeContent = content;
        var ok = UiBuilder.Button(card, "OK", null, new Vector2(300f, 112f), UiStyle.Primary, null, "OK Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(300f, 112f), new Vector2(0.5f, 0f));
        ok.OnClick.Bind(screen, nameof(NoticeNotUnlockMiniGame.CloseButton));
        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = ok;
        panel.OnBack.Bind(screen, nameof(NoticeNotUnlockMiniGame.CloseButton));
        return screen;
    }

    /// <summary>The chooser, inactive, inside <paramref name="parent"/> (the HUD's safe area).</summary>
    public static UIChooseMinigames BuildChooser(Component parent)
    {
        // The dim panel is itself the chooser's root and carries the component, so activating this
        // one object shows it all. No canvas is made, as the chooser is drawn on the HUD's.
        var root = UiBuilder.Panel(parent, Dim, 0, "Mini-game Chooser");
        var chooser = root.SceneObject.AddComponent<UIChooseMinigames>();
        var card = UiBuilder.Panel(root, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(960f, 700f));
        var pop = card.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        // With IsFrom set, EndValue is where the tween begins: the card grows from 0.6 to its own
        // scale, and OutBack carries it slightly past before it settles. The tween is on the card,
        // so the dim layer does not scale.
        pop.IsFrom = true;
        pop.EndValue = new Vector3(0.6f, 0.6f, 1f);
        pop.Duration = 0.25f;
        pop.Ease = Ease.OutBack;
        Title(card, "Mini-game", -36f);
        var thumb = UiBuilder.Image(card, UiSprite.RoundedRect(40), Color.White, new Vector2(420f, 250f), "Thumbnail")
            .At(UiAnchor.Center, new Vector2(0f, 75f), new Vector2(420f, 250f));
        thumb.PreserveAspect = false;
        UiBuilder.Image(thumb, UiIcons.Play, Color.White, new Vector2(140f), "Play Mark").RaycastTarget = false;
        chooser.imgThumnail = thumb;
        chooser.txtNameGame = Text(card, "", 60f, Color.White, "Name").At(UiAnchor.Center, new Vector2(0f, -90f), new Vector2(880f, 76f));
        var notice = Text(card, "", 32f, UiStyle.Gold, "Notice").At(UiAnchor.Center, new Vector2(0f, -148f), new Vector2(880f, 44f));
        notice.SceneObject.SetActive(false);
        chooser.txtNotice = notice;
        chooser.btnPlay = UiBuilder.Button(card, "Play", null, new Vector2(360f, 116f), UiStyle.Success, UiIcons.Play, "Play Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(360f, 116f), new Vector2(0.5f, 0f));
        chooser.btnClose = UiBuilder.IconButton(card, UiIcons.Close, null, 96f, UiStyle.Danger, true, "Close Button")
            .At(UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(96f), new Vector2(1f, 1f));
        // Spans -450 to -190, clear of Play, whose left edge is at -180, and within the card's
        // edge at -480.
        chooser.btnVariant = UiBuilder.Button(card, "Animal instead", null, new Vector2(260f, 96f), UiStyle.Primary, null, "Variant Button")
            .At(UiAnchor.Bottom, new Vector2(-320f, 54f), new Vector2(260f, 96f), new Vector2(0.5f, 0f));
        chooser.txtVariant = chooser.btnVariant.GetComponentInChildren<UiText>();
        // Hidden at first, as only the two stretching entries have another variant to switch to
        // (see MiniGameScenes.OtherVariant).
        chooser.btnVariant.SceneObject.SetActive(false);
        // Indexed by chooser entry; entry 0 is no game.
        var names = new string[MiniGameScenes.EntryCount];
        // Kinds has four items, so EntryCount is 5: index 0 gets an empty name, 2 gets "Do-Re-Mi",
        // 3 "Stretching Vehicle" and 4 "Stretching Animal".
        for (var i = 0; i < names.Length; i++) names[i] = MiniGameScenes.EntryName(i);
        chooser.nameGames = names;
        chooser.spriteThumnails = new UiSprite?[names.Length];
        for (var i = 0; i < names.Length; i++) chooser.spriteThumnails[i] = UiSprite.RoundedRect(40);
        var panel = root.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = chooser.btnPlay;
        panel.OnBack.Bind(chooser, nameof(UIChooseMinigames.Close));
        root.SceneObject.SetActive(false);
        return chooser;
    }

    /// <summary>
    /// The y given is the offset of the title's top edge from the card's top, negative for down:
    /// -40 puts the 100-high title between 40 and 140 below the edge. The 820 width fits the
    /// narrowest card here, 900.
    /// </summary>
    private static void Title(Component card, string text, float y)
    {
        var title = Text(card, text, 80f, UiStyle.Gold, "Title").At(UiAnchor.Top, new Vector2(0f, y), new Vector2(820f, 100f), new Vector2(0.5f, 1f));
        title.OutlineColor = Outline;
        title.OutlineWidth = 4f;
    }

    /// <summary>
    /// Used for the texts of these screens apart from button labels: bold, centred and on one line.
    /// It sets no position, so callers chain At or Fill, and those needing wrapping or left
    /// alignment change it afterwards.
    /// </summary>
    private static UiText Text(Component parent, string text, float size, Color color, string name)
    {
        var t = UiBuilder.Text(parent, text, size, color, TextAnchor.MiddleCenter, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        return t;
    }
}
