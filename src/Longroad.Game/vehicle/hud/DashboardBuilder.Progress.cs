/*
 * Builds the level progress bar, the level menu it opens and the question asked before returning
 * to a checkpoint. Most buttons here report to the ProgressBar component rather than to the hud,
 * while each theme button and the question have components of their own. BuildProgressBar must run
 * before BuildLevelMenu, which fetches that component through hud.progressBar and fills in its
 * menu fields. Control runs from the map button to the menu, and from there to a theme's Go button
 * or, through Return, to the question. Menu, backdrop and question start inactive.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Track.Progress;
using Icons = Longroad.Engine.UI.UiIcons;

namespace Longroad.Game.Vehicle.Hud;

public static partial class DashboardBuilder
{
    /// <summary>
    /// Tint of a theme button's frame, seen as a border around its picture.
    /// </summary>
    private static readonly Color FrameColor = new(0.14f, 0.2f, 0.38f, 1f);

    // Between the coin panel and the tile row, with room for the map button and the warning sign either side.
    private const float BarWidth = 440f;

    // ---- the level progress bar at the top ----

    private static ProgressBar BuildProgressBar(UIDashboardDisplay hud, Component safe)
    {
        // Spans -300 to 140 around the top's middle. The map button reaches left to -412 and the
        // warning sign right to 240, so on the 1920-wide canvas the whole takes 548 to 1200,
        // between the coins' end at 436 and the leftmost of four tiles at 1286.
        var bar = UiBuilder.Node(safe, "Progress Bar").At(UiAnchor.Top, new Vector2(-80f, -Margin - 8f), new Vector2(BarWidth, 80f), new Vector2(0.5f, 1f));
        var progress = bar.SceneObject.AddComponent<ProgressBar>();
        UiBuilder.Panel(bar, Glass, 40, "Back");
        // Smaller than the bar by 20 each way, which leaves an edge of 10 all round. It starts
        // empty and fills horizontally.
        var fill = UiBuilder.FillImage(bar, UiSprite.RoundedRect(30), ProgressBar.NormalFill, new Vector2(BarWidth - 20f, 60f), UiFillMethod.Horizontal, 0f, "Fill");
        fill.PreserveAspect = false;
        fill.RaycastTarget = false;
        // One image serves both fields, so a change made through either shows on the same bar.
        progress.progressSlider = fill;
        progress.fillImage = fill;
        var level = Label(bar, ProgressBar.LevelText(0), 40f, TextAnchor.MiddleCenter, "Level");
        level.RaycastTarget = false;
        progress.levelLabel = level;

        // The map button on the bar's left opens the level menu; it shows a cross while the menu is open.
        var map = UiBuilder.IconButton(bar, HudIcons.Map, null, 96f, Purple, true, "Map Button")
            .At(UiAnchor.Left, new Vector2(-16f, 0f), new Vector2(96f), new Vector2(1f, 0.5f));
        map.OnClick.Bind(progress, nameof(ProgressBar.LevelMenuButton));
        // The icon child is kept, not the button's own image, so swapping between the map and the
        // cross leaves the round purple background alone.
        progress.mapButton = map.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<UiImage>();
        progress.nonSelectMapButton = HudIcons.Map;
        progress.selectedMapButton = Icons.Close;
        // Sits on the map button and is given the same ProgressBar, so the shortcut and the click
        // work on one menu.
        map.SceneObject.AddComponent<LevelMenuShortcut>().progressBar = progress;

        // Hangs outside the bar's right end with a gap of 16. The sign and the text below the bar
        // are separate objects, both hidden at first, so showing the warning means activating
        // both.
        var notice = UiBuilder.Image(bar, HudIcons.WrongWay, UiStyle.Danger, new Vector2(84f), "Warning Notice")
            .At(UiAnchor.Right, new Vector2(16f, 0f), new Vector2(84f), new Vector2(0f, 0.5f));
        notice.RaycastTarget = false;
        notice.SceneObject.SetActive(false);
        progress.warningNotice = notice.SceneObject;
        var text = Label(bar, "Wrong way!", 44f, TextAnchor.MiddleCenter, "Warning Text")
            .At(UiAnchor.Bottom, new Vector2(0f, -8f), new Vector2(BarWidth, 60f), new Vector2(0.5f, 1f));
        text.Color = new Color(1f, 0.35f, 0.3f);
        text.SceneObject.SetActive(false);
        progress.warningText = text.SceneObject;

        hud.progressBar = bar.SceneObject;
        return progress;
    }

    // ---- the level menu and the return-to-checkpoint confirmation ----

    private static void BuildLevelMenu(UIDashboardDisplay hud, Component canvas)
    {
        // Throws if BuildTopBar has not yet built the bar, as there would be no ProgressBar to
        // receive the menu.
        var progress = hud.progressBar!.GetComponent<ProgressBar>()!;

        // Behind the open menu the drive stays in sight, dimmed.
        var blur = UiBuilder.Panel(canvas, new Color(0.02f, 0.04f, 0.1f, 0.6f), 0, "Blur Panel");
        // A child of the canvas, not of the menu, so hiding the menu does not hide it; ProgressBar
        // has to switch the two in step.
        blur.SceneObject.SetActive(false);
        progress.blurPanel = blur.SceneObject;

        var menu = UiBuilder.Group(canvas, 1f, "Level Menu");
        var card = UiBuilder.Panel(menu, CardColor, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1260f, 1000f));
        Outline(card);
        var title = Label(card, "Choose a level", 64f, TextAnchor.MiddleCenter, "Title").At(UiAnchor.Top, new Vector2(0f, -28f), new Vector2(900f, 84f), new Vector2(0.5f, 1f));
        title.Color = UiStyle.Gold;

        // Serves as an origin, not a frame: at 10 by 10 it is far smaller than the 340 by 300
        // button placed on it. ProgressBar receives both this parent and the button as its
        // template.
        var list = UiBuilder.Node(card, "Levels").At(UiAnchor.Top, new Vector2(0f, -290f), new Vector2(10f, 10f));
        progress.lvlMenuParent = list.Transform;
        progress.levelButtonTemplate = LevelButton(list);

        var back = UiBuilder.Button(card, "Back to checkpoint 0", null, new Vector2(640f, 110f), UiStyle.Primary, Icons.Refresh, "Return Button")
            .At(UiAnchor.Bottom, new Vector2(-170f, 36f), new Vector2(640f, 110f), new Vector2(0.5f, 0f));
        // Asks first: the click opens the question and does not move the player by itself.
        back.OnClick.Bind(progress, nameof(ProgressBar.OpenConfirmPanel));
        // Kept so the checkpoint number in the text can be replaced; the 0 is just what it starts
        // with.
        progress.returnButtonLabel = back.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>();
        var close = UiBuilder.Button(card, "Close", null, new Vector2(300f, 110f), UiStyle.Danger, Icons.Close, "Close Button")
            .At(UiAnchor.Bottom, new Vector2(330f, 36f), new Vector2(300f, 110f), new Vector2(0.5f, 0f));
        close.OnClick.Bind(progress, nameof(ProgressBar.HideLevelMenuButton));

        // Escape or the pad's B closes the menu like its Close button.
        var panel = menu.SceneObject.AddComponent<UiPanel>();
        panel.OnBack.Bind(progress, nameof(ProgressBar.HideLevelMenuButton));
        // Keys and pad start on Close, so a hasty confirm merely shuts the menu.
        panel.FirstSelected = close;
        menu.SceneObject.SetActive(false);
        progress.levelMenu = menu;

        // Built after the menu on the same canvas, so it follows the menu among the canvas's
        // children and can lie over it.
        progress.confirmPanel = BuildConfirmSpawnPanel(canvas);
    }

    /// <summary>One theme button: its picture in a frame, the name, the checkpoint, a lock and a Go button.</summary>
    private static ChooseLevelToGoButton LevelButton(Component parent)
    {
        // The frame is both border and click area: the button sits on this same object, and
        // picture and lock let touches through to it. The Go button is the exception and takes its
        // own clicks.
        var frame = UiBuilder.Image(parent, UiSprite.RoundedRect(28), Color.White, new Vector2(340f, 300f), "Theme")
            .At(UiAnchor.Center, Vector2.Zero, new Vector2(340f, 300f));
        frame.Type = UiImageType.Sliced;
        frame.PreserveAspect = false;
        frame.Color = FrameColor;
        var choose = frame.SceneObject.AddComponent<UiButton>();
        var level = frame.SceneObject.AddComponent<ChooseLevelToGoButton>();
        choose.OnClick.Bind(level, nameof(ChooseLevelToGoButton.Select));
        level.chooseThemeButton = choose;
        level.frameThemeButton = frame;
        // Both sprites use a corner radius of 28, so the frame keeps its shape when selection
        // swaps the filled one for the outline.
        level.notSelectSprite = UiSprite.RoundedRect(28);
        level.selectedSprite = UiSprite.RoundedOutline(28, 8);

        // Has no sprite yet; themePicture is where one is set. Size follows ThemePictures at 1.25
        // times, so pictures of that format keep their proportions even with PreserveAspect off.
        var picture = UiBuilder.Image(frame, null, Color.White, new Vector2(ThemePictures.Width * 1.25f, ThemePictures.Height * 1.25f), "Picture")
            .At(UiAnchor.Top, new Vector2(0f, -14f), new Vector2(ThemePictures.Width * 1.25f, ThemePictures.Height * 1.25f), new Vector2(0.5f, 1f));
        picture.PreserveAspect = false;
        picture.RaycastTarget = false;
        level.themePicture = picture;
        var name = Label(frame, "Theme", 34f, TextAnchor.MiddleCenter, "Theme Name").At(UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(320f, 46f), new Vector2(0.5f, 0f));
        // Longer theme names shrink from 34 down to 20 to fit the 320 width.
        name.AutoSize = true;
        name.MinSize = 20f;
        name.MaxSize = 34f;
        level.themeName = name;
        var number = Label(frame, ProgressBar.LevelText(0), 26f, TextAnchor.MiddleCenter, "Level").At(UiAnchor.Bottom, new Vector2(0f, 10f), new Vector2(320f, 34f), new Vector2(0.5f, 0f));
        number.Color = new Color(0.8f, 0.85f, 1f);
        level.levelLabel = number;

        var locked = UiBuilder.Image(frame, UiSprite.Circle(128), new Color(0f, 0f, 0f, 0.6f), new Vector2(110f), "Lock")
            .At(UiAnchor.Top, new Vector2(0f, -50f), new Vector2(110f), new Vector2(0.5f, 1f));
        locked.RaycastTarget = false;
        UiBuilder.Image(locked, Icons.Lock, Color.White, new Vector2(70f), "Icon").RaycastTarget = false;
        // The disc's object is kept, so its padlock icon is hidden and shown along with it.
        level.lockImage = locked.SceneObject;

        // Covers nearly the same spot as the lock (60 to 144 down, against 50 to 160), so the two
        // are not meant to show together. Clicking the frame calls Select; going there takes this
        // second click.
        var go = UiBuilder.Button(frame, "Go", null, new Vector2(170f, 84f), UiStyle.Success, Icons.Play, "Go Button")
            .At(UiAnchor.Top, new Vector2(0f, -60f), new Vector2(170f, 84f), new Vector2(0.5f, 1f));
        go.OnClick.Bind(level, nameof(ChooseLevelToGoButton.PlayButton));
        go.SceneObject.SetActive(false);
        level.playButton = go.SceneObject;
        return level;
    }

    /// <summary>
    /// Builds the yes-or-no question with its own component on the root, so both buttons and Back
    /// report there. It is returned inactive, and the caller stores it.
    /// </summary>
    private static SceneObject BuildConfirmSpawnPanel(Component canvas)
    {
        var root = UiBuilder.Panel(canvas, Dim, 0, "Confirm Spawn Panel");
        var confirm = root.SceneObject.AddComponent<ConfirmSpawnToCurrentCheckpoint>();
        var card = UiBuilder.Panel(root, CardColor, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(980f, 480f));
        Outline(card);
        var text = UiBuilder.Text(card, "Go back to your saved checkpoint?", 50f, Color.White, TextAnchor.MiddleCenter, "Question")
            .At(UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 160f), new Vector2(0.5f, 1f));
        text.Wrap = true;
        text.FontStyle = UiFontStyle.Bold;
        var yes = UiBuilder.Button(card, "Yes", null, new Vector2(320f, 116f), UiStyle.Success, Icons.Check, "Yes Button")
            .At(UiAnchor.Bottom, new Vector2(-190f, 50f), new Vector2(320f, 116f), new Vector2(0.5f, 0f));
        yes.OnClick.Bind(confirm, nameof(ConfirmSpawnToCurrentCheckpoint.ConfirmButton));
        var no = UiBuilder.Button(card, "No", null, new Vector2(320f, 116f), UiStyle.Danger, Icons.Close, "No Button")
            .At(UiAnchor.Bottom, new Vector2(190f, 50f), new Vector2(320f, 116f), new Vector2(0.5f, 0f));
        no.OnClick.Bind(confirm, nameof(ConfirmSpawnToCurrentCheckpoint.CancelButton));
        var panel = root.SceneObject.AddComponent<UiPanel>();
        // Backing out counts as No, so leaving the question does not confirm it.
        panel.OnBack.Bind(confirm, nameof(ConfirmSpawnToCurrentCheckpoint.CancelButton));
        // Unlike the menu, this starts on the confirming button, since the player has already
        // asked to return.
        panel.FirstSelected = yes;
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }
}
