using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Services;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The mode menu: three cards — tap and hold, sing, karaoke — each played by its card or its Play button,
/// and the way back to the drive. The voice modes ask for the microphone first; without it a warning says
/// why and the menu stays.
/// </summary>
public sealed class UIChooseModeDoReMi : UICanvas
{
    public const string KeyVideoKaraoke = "VideoKaraoke";
    public const string EventTap = "player_choose_tap_DoReMi";
    public const string EventVoice = "player_choose_voice_DoReMi";
    public const string EventKaraoke = "player_choose_karao_DoReMi";

    public UiButton? BtnVoice;
    public UiButton? BtnVoice2;
    public UiButton? BtnTapTap;
    public UiButton? BtnTapTap2;
    public UiButton? BtnKaraoke;
    public UiButton? BtnKaraoke2;
    public UiButton? BtnBack;
    /// <summary>Shown while the drive loads.</summary>
    public SceneObject? loadingPanel;
    /// <summary>The voice mode asked for is karaoke.</summary>
    public bool isModeKaraoke;
    /// <summary>True when "VideoKaraoke" is 0 (kept for the karaoke card's looks; the game does not read it).</summary>
    public bool isVideoKaraoke;
    /// <summary>Shown when the microphone was not allowed.</summary>
    public SceneObject? objWarning;
    /// <summary>The karaoke card's badge.</summary>
    public SceneObject? objVideo;
    /// <summary>The warning's words (which mode needs the microphone).</summary>
    public UiText? txtWarning;
    public DoReMiManager? manager;

    private bool _bound;

    public void Show(bool show) => Show(show, true);

    protected override void Start() => Bind();

    public void Init()
    {
        Bind();
        isVideoKaraoke = Preferences.GetInt(KeyVideoKaraoke, 0) == 0;
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        BtnTapTap?.OnClick.AddListener(ChooseTapTap);
        BtnTapTap2?.OnClick.AddListener(ChooseTapTap);
        BtnVoice?.OnClick.AddListener(ChooseSing);
        BtnVoice2?.OnClick.AddListener(ChooseSing);
        BtnKaraoke?.OnClick.AddListener(ChooseKaraoke);
        BtnKaraoke2?.OnClick.AddListener(ChooseKaraoke);
        BtnBack?.OnClick.AddListener(OnClickBack);
    }

    public void ChooseTapTap()
    {
        if (manager == null) return;
        objWarning?.SetActive(false);
        manager.InitTapTap();
        Show(false, false);
        Analytics.LogEventByName(EventTap);
    }

    /// <summary>The sing mode asks for the microphone first (once; the answer is remembered and changeable in Options).</summary>
    public void ChooseSing()
    {
        isModeKaraoke = false;
        AskMicrophone();
    }

    /// <summary>Karaoke sings too: the same question first.</summary>
    public void ChooseKaraoke()
    {
        isModeKaraoke = true;
        AskMicrophone();
    }

    private void AskMicrophone()
    {
        if (manager == null) return;
        objWarning?.SetActive(false);
        MicrophoneGate.Request(manager, StartVoiceMode, () =>
        {
            if (txtWarning != null)
                txtWarning.Text = isModeKaraoke
                    ? "Karaoke needs the microphone: choose Karaoke to be asked again"
                    : "Singing needs the microphone: choose Sing to be asked again";
            objWarning?.SetActive(true);
        });
    }

    private void StartVoiceMode()
    {
        if (manager == null) return;
        if (isModeKaraoke)
        {
            manager.InitKaraoke();
            Analytics.LogEventByName(EventKaraoke);
        }
        else
        {
            manager.InitVoice();
            Analytics.LogEventByName(EventVoice);
        }
        Show(false, false);
    }

    /// <summary>Back to the drive, behind the loading panel.</summary>
    public void OnClickBack() => StartRoutine(MiniGameSceneLoader.LoadNextScene(loadingPanel, MiniGameSceneLoader.DrivingWorld));

    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.72f);

    /// <summary>The menu: its title, the three mode cards side by side, the warning line, Back, and the loading panel.</summary>
    public static UIChooseModeDoReMi Build(DoReMiManager manager, int sortOrder)
    {
        var canvas = UiBuilder.Canvas(nameof(UIChooseModeDoReMi), sortOrder);
        var menu = canvas.SceneObject.AddComponent<UIChooseModeDoReMi>();
        menu.manager = manager;
        UiBuilder.Panel(canvas, Dim, 0, "Dim");
        DoReMiLooks.Label(canvas, MiniGameScenes.DoReMiName, 110f, UiStyle.Gold, "Title").At(UiAnchor.Top, new Vector2(0f, -50f), new Vector2(1200f, 130f), new Vector2(0.5f, 1f));
        DoReMiLooks.Label(canvas, "Climb the notes through every gate. How will you play?", 40f, Color.White, "Subtitle")
            .At(UiAnchor.Top, new Vector2(0f, -180f), new Vector2(1400f, 60f), new Vector2(0.5f, 1f));

        (menu.BtnTapTap, menu.BtnTapTap2) = Card(canvas, -560f, "TAP AND HOLD", "Tap to rise, hold to stay,\nlet go to drop", UiStyle.Success, UiIcons.Play, "Tap Tap");
        (menu.BtnVoice, menu.BtnVoice2) = Card(canvas, 0f, "SING", "Sing to rise: the louder,\nthe higher you climb", UiStyle.Warning, UiIcons.Star, "Voice");
        (menu.BtnKaraoke, menu.BtnKaraoke2) = Card(canvas, 560f, "KARAOKE", "Sing along with old tunes\nas the course follows them", new Color(0.62f, 0.36f, 0.95f), UiIcons.Star, "Karaoke");
        var badge = UiBuilder.Panel(menu.BtnKaraoke, UiStyle.Danger, 20, "Video").At(UiAnchor.TopRight, new Vector2(-16f, -16f), new Vector2(140f, 60f), new Vector2(1f, 1f));
        DoReMiLooks.Label(badge, "SONGS", 30f, Color.White, "Label").Fill();
        badge.RaycastTarget = false;
        menu.objVideo = badge.SceneObject;

        var warning = UiBuilder.Panel(canvas, new Color(0.35f, 0.08f, 0.08f, 0.92f), 24, "Warning").At(UiAnchor.Bottom, new Vector2(0f, 190f), new Vector2(1300f, 70f), new Vector2(0.5f, 0f));
        menu.txtWarning = DoReMiLooks.Label(warning, "", 34f, UiStyle.Gold, "Text");
        menu.txtWarning.Rect.Fill();
        warning.SceneObject.SetActive(false);
        menu.objWarning = warning.SceneObject;

        menu.BtnBack = UiBuilder.Button(canvas, "Back to the drive", null, new Vector2(480f, 110f), UiStyle.Primary, UiIcons.Car, "Back Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(480f, 110f), new Vector2(0.5f, 0f));

        var loading = UiBuilder.Panel(canvas, new Color(0.04f, 0.06f, 0.12f, 1f), 0, "Loading Panel");
        DoReMiLooks.Label(loading, "LOADING...", 80f, Color.White, "Text").Fill();
        loading.SceneObject.SetActive(false);
        menu.loadingPanel = loading.SceneObject;

        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = menu.BtnTapTap2;
        // Back here pauses the game (its menu has the way out and Quit).
        panel.OnBack.AddListener(Game.UI.PauseMenu.OpenCurrent);
        canvas.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>A mode's card (itself a button) with its icon, name and words, and its Play button.</summary>
    private static (UiButton Card, UiButton Play) Card(Component parent, float x, string title, string words, Color color, UiSprite icon, string name)
    {
        var card = UiBuilder.Button(parent, "", null, new Vector2(500f, 560f), (color * 0.75f) with { A = 1f }, null, name + " Card")
            .At(UiAnchor.Center, new Vector2(x, -20f), new Vector2(500f, 560f));
        var disc = UiBuilder.Image(card, UiSprite.Circle(128), color, new Vector2(170f), "Icon Disc").At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(170f), new Vector2(0.5f, 1f));
        disc.RaycastTarget = false;
        UiBuilder.Image(disc, icon, Color.White, new Vector2(100f), "Icon").RaycastTarget = false;
        DoReMiLooks.Label(card, title, 56f, Color.White, "Title").At(UiAnchor.Top, new Vector2(0f, -230f), new Vector2(480f, 70f), new Vector2(0.5f, 1f));
        var text = DoReMiLooks.Label(card, words, 32f, Color.White, "Words").At(UiAnchor.Top, new Vector2(0f, -310f), new Vector2(460f, 100f), new Vector2(0.5f, 1f));
        text.Wrap = true;
        var play = UiBuilder.Button(card, "PLAY", null, new Vector2(300f, 100f), color, UiIcons.Play, name + " Play")
            .At(UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(300f, 100f), new Vector2(0.5f, 0f));
        return (card, play);
    }
}
