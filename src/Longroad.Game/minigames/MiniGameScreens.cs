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

    public static void Register()
    {
        Templates.Register(PopUpPath, () => BuildPopUp(template: true).SceneObject);
        Templates.Register(NoticePath, () => BuildNotice(template: true).SceneObject);
    }

    public static PopUpMiniGame BuildPopUp(bool template = false)
    {
        var canvas = UiBuilder.Canvas(nameof(PopUpMiniGame), SortOrder, template);
        var screen = canvas.SceneObject.AddComponent<PopUpMiniGame>();
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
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
        var root = UiBuilder.Panel(parent, Dim, 0, "Mini-game Chooser");
        var chooser = root.SceneObject.AddComponent<UIChooseMinigames>();
        var card = UiBuilder.Panel(root, Card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(960f, 700f));
        var pop = card.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        pop.IsFrom = true;
        pop.EndValue = new Vector3(0.6f, 0.6f, 1f);
        pop.Duration = 0.25f;
        pop.Ease = Ease.OutBack;
        Title(card, "Mini-game", -36f);
        var thumb = UiBuilder.Image(card, UiSprite.RoundedRect(40), Color.White, new Vector2(420f, 250f), "Thumbnail")
            .At(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(420f, 250f));
        thumb.PreserveAspect = false;
        UiBuilder.Image(thumb, UiIcons.Play, Color.White, new Vector2(140f), "Play Mark").RaycastTarget = false;
        chooser.imgThumnail = thumb;
        chooser.txtNameGame = Text(card, "", 60f, Color.White, "Name").At(UiAnchor.Center, new Vector2(0f, -120f), new Vector2(880f, 80f));
        var notice = Text(card, "", 34f, UiStyle.Gold, "Notice").At(UiAnchor.Center, new Vector2(0f, -190f), new Vector2(900f, 60f));
        notice.SceneObject.SetActive(false);
        chooser.txtNotice = notice;
        chooser.btnPlay = UiBuilder.Button(card, "Play", null, new Vector2(360f, 116f), UiStyle.Success, UiIcons.Play, "Play Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(360f, 116f), new Vector2(0.5f, 0f));
        chooser.btnClose = UiBuilder.IconButton(card, UiIcons.Close, null, 96f, UiStyle.Danger, true, "Close Button")
            .At(UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(96f), new Vector2(1f, 1f));
        var names = new string[MiniGameScenes.Kinds.Length];
        for (var i = 0; i < names.Length; i++) names[i] = MiniGameScenes.DisplayName(MiniGameScenes.Kinds[i]);
        chooser.nameGames = names;
        chooser.spriteThumnails = new UiSprite?[names.Length];
        for (var i = 0; i < names.Length; i++) chooser.spriteThumnails[i] = UiSprite.RoundedRect(40);
        var panel = root.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = chooser.btnPlay;
        panel.OnBack.Bind(chooser, nameof(UIChooseMinigames.Close));
        root.SceneObject.SetActive(false);
        return chooser;
    }

    private static void Title(Component card, string text, float y)
    {
        var title = Text(card, text, 80f, UiStyle.Gold, "Title").At(UiAnchor.Top, new Vector2(0f, y), new Vector2(820f, 100f), new Vector2(0.5f, 1f));
        title.OutlineColor = Outline;
        title.OutlineWidth = 4f;
    }

    private static UiText Text(Component parent, string text, float size, Color color, string name)
    {
        var t = UiBuilder.Text(parent, text, size, color, TextAnchor.MiddleCenter, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        return t;
    }
}
