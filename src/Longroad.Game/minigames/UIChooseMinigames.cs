using Longroad.Engine;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames;

/// <summary>
/// The mini-game chooser the HUD opens at an unlocked gate: the game's picture and name, "Play" and a close
/// button. Play loads the entry's scene through the game controller; an entry whose scene is not in this
/// build says so and loads nothing.
/// </summary>
public sealed class UIChooseMinigames : UICanvas
{
    public const string PlayEvent = "play_miniGame";
    public const string ComingSoon = " is coming soon: not in this build yet";

    public UiSprite?[] spriteThumnails = [];
    public string[] nameGames = [];
    public UiText? txtNameGame;
    public UiImage? imgThumnail;
    public UiButton? btnPlay;
    public UiButton? btnClose;
    public UiText? txtNotice;
    public int numberGame = 1;

    /// <summary>Switches between a kind's two entries (the stretching car and animal); hidden for the others.</summary>
    public UiButton? btnVariant;
    public UiText? txtVariant;

    /// <summary>Loads a scene by build index (the game controller in the game; tests record it).</summary>
    public static Action<int> LoadScene { get; set; } = LoadThroughGameController;

    private bool _bound;

    [Engine.Hosting.ResetOnStart]
    private static void ResetLink() => LoadScene = LoadThroughGameController;

    private static void LoadThroughGameController(int index) => GameManager.Instance.LoadScene(index);

    protected override void Start() => Bind();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnPlay?.OnClick.AddListener(Play);
        btnClose?.OnClick.AddListener(Close);
        btnVariant?.OnClick.AddListener(SwitchVariant);
    }

    /// <summary>The same game's other variant.</summary>
    public void SwitchVariant()
    {
        var other = MiniGameScenes.OtherVariant(numberGame);
        if (other != numberGame) Init(other);
    }

    public void Init(int n)
    {
        Bind();
        numberGame = n;
        if (imgThumnail != null && n >= 0 && n < spriteThumnails.Length) imgThumnail.Sprite = spriteThumnails[n];
        if (imgThumnail != null) imgThumnail.Color = MiniGameScenes.ColorOf(MiniGameScenes.KindAt(n));
        if (txtNameGame != null) txtNameGame.Text = n >= 0 && n < nameGames.Length ? nameGames[n] : "";
        if (txtNotice != null) txtNotice.SceneObject.SetActive(false);
        var other = MiniGameScenes.OtherVariant(n);
        btnVariant?.SceneObject.SetActive(other != n);
        if (txtVariant != null && other != n) txtVariant.Text = MiniGameScenes.IsVariantEntry(other) ? "Animal instead" : "Car instead";
    }

    /// <summary>True when the chosen entry's scene is in this build.</summary>
    public bool HasScene => Engine.Scene.Scenes.IsRegistered(MiniGameScenes.BuildIndexOf(numberGame));

    public void Play()
    {
        var index = MiniGameScenes.BuildIndexOf(numberGame);
        if (!HasScene)
        {
            var name = numberGame >= 0 && numberGame < nameGames.Length ? nameGames[numberGame] : "This mini-game";
            Log.Info($"Mini-game entry {numberGame} has no scene (build index {index}); nothing loaded");
            if (txtNotice != null)
            {
                txtNotice.Text = name + ComingSoon;
                txtNotice.SceneObject.SetActive(true);
            }
            return;
        }
        LoadScene(index);
        MiniGameLinks.LogEvent(PlayEvent + Engine.Scene.Scenes.NameOf(index));
    }

    public void Close() => Show(false, true);
}
