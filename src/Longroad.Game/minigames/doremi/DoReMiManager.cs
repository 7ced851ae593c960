using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Services;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Runs the Do-Re-Mi scene: sets up a level of the remembered (or chosen) mode, waits for the first tap,
/// scrolls the map and steers the square each frame, and on the finish raises the mode's level counter
/// and opens the win screen a moment later. There is no way to lose: walls only push the square back.
/// </summary>
public sealed class DoReMiManager : Component
{
    public const float WinScreenDelay = 1.5f;

    public GameState GameState = GameState.LOBBY;
    public SquereMovement? squereMove;
    public SkinManager? skinManager;
    public UIChooseSkinDoReMi? UIChooseSkinDoReMi;
    public UiButton? btnOpenTut;
    public UiButton? btnCloseTut;
    public UiButton? btnBackChoose;
    public SceneObject? objTapToPlay;
    public SceneObject? objPowerBar;
    public SceneObject? objPowerVoice;
    public SceneObject? objPowerTap;
    public UIGameWin? uIWin;
    public TutDoreMi? objTut;
    public bool isInGame;
    public bool isFisrtOpen;
    public bool isInChooseMode;
    public bool isMapRandom;
    public SkinMap[] objMap = [];
    public SkinMap[] objMapKaraoke = [];
    public SkinMap? objMapNow;
    public MapRandom? mapRandom;
    public UIChooseModeDoReMi? UIChooseModeDoReMi;
    public List<SceneObject> listObjPlayInGame = new();
    /// <summary>The camera's move on a win: where it goes and how long it takes.</summary>
    public Transform? camWinPose;
    public TypeLevelDoReMi typeLevelDoReMi = TypeLevelDoReMi.SING_NORMAL;
    public int numRd;
    public UiText? txtLevelNum;
    public UiText? txtToPlay;

    /// <summary>The line under the start hint saying how the mode is played.</summary>
    public UiText? txtToPlayKeys;

    /// <summary>How each kind of level is played, shown under its start hint.</summary>
    public const string TapKeysHint = "Click, Space or A: tap to rise, hold to keep the height, let go to drop";
    public const string VoiceKeysHint = "Sing to start: hold a steady note through each gap, shout to rise, go quiet to drop";
    public UiText? textWarning;
    /// <summary>The karaoke song's title and the syllable being sung (hidden in the other modes).</summary>
    public UiText? txtSong;

    /// <summary>The scene's manager (none outside the Do-Re-Mi scene).</summary>
    public static DoReMiManager? Ins => SingletonSlot<DoReMiManager>.Current;

    /// <summary>Wins in this scene (the autopilot counts them).</summary>
    public int Wins { get; private set; }

    private bool _bound;

    protected override void Start()
    {
        SingletonSlot<DoReMiManager>.Set(this);
        Bind();
        var mode = Preferences.GetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeNone);
        if (mode == DoReMiKeys.ModeTap) InitTapTap();
        else if (mode == DoReMiKeys.ModeSing) InitVoice();
        else if (mode != DoReMiKeys.ModeNone) InitKaraoke();
        else OpenModeMenu();
        SetPlayObjects(!isInChooseMode);
        if (UIChooseSkinDoReMi != null) UIChooseSkinDoReMi.ActionClose += OnChooserClosed;
        if (UIChooseModeDoReMi != null) UIChooseModeDoReMi.ActionOpen += OnModeMenuOpened;
        UI.PauseMenu.EnsureCreated().OfferLeave(this, LeaveForTheDrive);
    }

    /// <summary>The pause menu's way out: the loading panel, then the drive (the remembered mode stays for next time).</summary>
    public void LeaveForTheDrive()
    {
        squereMove?.StopSoundLoop();
        StartRoutine(MiniGameSceneLoader.LoadNextScene(uIWin?.loadingPanel, MiniGameSceneLoader.DrivingWorld));
    }

    protected override void OnDestroyed()
    {
        if (UIChooseSkinDoReMi != null) UIChooseSkinDoReMi.ActionClose -= OnChooserClosed;
        if (UIChooseModeDoReMi != null) UIChooseModeDoReMi.ActionOpen -= OnModeMenuOpened;
        SingletonSlot<DoReMiManager>.Release(this);
    }

    private void OnChooserClosed() => SetPlayObjects(true);

    private void OnModeMenuOpened() => SetPlayObjects(false);

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnOpenTut?.OnClick.AddListener(OnClickBtnOpenTut);
        btnCloseTut?.OnClick.AddListener(OnClickBtnCloseTut);
        btnBackChoose?.OnClick.AddListener(OnClickBtnBackChoose);
    }

    /// <summary>Sets up a sing level: the microphone starts and the voice's loudness steers.</summary>
    public void InitVoice()
    {
        UIChooseModeDoReMi?.Show(false);
        squereMove?.microInput?.Init();
        SetUpLevel(TypeLevelDoReMi.SING_NORMAL, GetLevelNormalVoice(), "SING TO PLAY");
        if (!HaveMicrophone) Show(textWarning?.SceneObject, true);
        Show(btnOpenTut?.SceneObject, false);
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeSing);
    }

    /// <summary>Sets up a karaoke level: sung like the sing mode, over the karaoke maps in turn, with the song playing.</summary>
    public void InitKaraoke()
    {
        UIChooseModeDoReMi?.Show(false);
        squereMove?.microInput?.Init();
        SetUpLevel(TypeLevelDoReMi.KARAOKE, GetLevelKaraoke(), "SING TO PLAY");
        if (!HaveMicrophone) Show(textWarning?.SceneObject, true);
        Show(btnOpenTut?.SceneObject, false);
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeKaraoke);
    }

    /// <summary>The karaoke map of level <paramref name="lvl"/>: the maps are played in turn, over and over.</summary>
    public int KaraokeMapIndex(int lvl) => objMapKaraoke.Length == 0 ? -1 : (int)((uint)lvl % (uint)objMapKaraoke.Length);

    /// <summary>The song of the karaoke map being played, or null.</summary>
    public KaraokeTune? Tune => typeLevelDoReMi == TypeLevelDoReMi.KARAOKE && objMapNow != null ? objMapNow.GetComponent<KaraokeTune>() : null;

    /// <summary>True while a microphone is plugged in (a file fed in as one counts).</summary>
    public static bool HaveMicrophone => Engine.Audio.Microphone.Devices.Count > 0;

    /// <summary>Sets up a tap-hold level.</summary>
    public void InitTapTap()
    {
        UIChooseModeDoReMi?.Show(false);
        SetUpLevel(TypeLevelDoReMi.TAP_HOLD, GetLevelNormal(), "TAP TO PLAY");
        Show(btnOpenTut?.SceneObject, true);
        if (Preferences.GetInt(DoReMiKeys.Tutorial, 0) == 0)
        {
            OpenTut();
            if (squereMove != null) squereMove.isLevelTut = true;
        }
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
    }

    /// <summary>What every mode's set-up shares: the reset, its power bar, the labels and the map of level <paramref name="lvl"/>.</summary>
    private void SetUpLevel(TypeLevelDoReMi type, int lvl, string hint)
    {
        ResetMap();
        var voice = type != TypeLevelDoReMi.TAP_HOLD;
        Show(objPowerVoice, voice);
        Show(objPowerTap, !voice);
        typeLevelDoReMi = type;
        if (txtLevelNum != null) txtLevelNum.Text = "LEVEL " + (lvl + 1).ToString(CultureInfo.InvariantCulture);
        if (txtToPlay != null) txtToPlay.Text = hint;
        if (txtToPlayKeys != null) txtToPlayKeys.Text = voice ? VoiceKeysHint : TapKeysHint;
        var kind = ExtraDataManager.HaveInstance ? (int)ExtraDataManager.Instance.GetCurrentCharacter() : 0;
        // The first level starts at once; every later one first offers a character (the second level a fixed pair).
        if (lvl < 1 || UIChooseSkinDoReMi == null)
        {
            Show(objTapToPlay, true);
            isInChooseMode = false;
            SetPlayObjects(true);
        }
        else
        {
            Show(objTapToPlay, false);
            UIChooseSkinDoReMi.Show(true, true);
            UIChooseSkinDoReMi.Init(kind, lvl == 1);
            isInChooseMode = true;
        }
        BuildMap(lvl);
        if (!isFisrtOpen)
        {
            isFisrtOpen = true;
            skinManager?.SpawnCharacter(kind);
            numRd = lvl <= 1 || skinManager == null ? 0 : GameRandom.Range(0, skinManager.texRoad.Length);
            skinManager?.ChangeMatAll(numRd);
        }
        // A map built later in the scene (another mode chosen) wears the theme's decorations too.
        else ChangeChristmas(numRd == RoadThemes.Christmas);
    }

    /// <summary>The designed map of <paramref name="lvl"/>, or the stored random composition after the designed ones.</summary>
    private void BuildMap(int lvl)
    {
        if (SceneObject.Exists(objMapNow?.SceneObject)) Objects.Destroy(objMapNow!.SceneObject);
        objMapNow = null;
        isMapRandom = false;
        if (typeLevelDoReMi == TypeLevelDoReMi.KARAOKE)
        {
            if (mapRandom != null)
            {
                mapRandom.DeleteAll();
                mapRandom.SceneObject.SetActive(false);
            }
            var index = KaraokeMapIndex(lvl);
            if (index >= 0) Place(objMapKaraoke[index]);
            ShowSong();
            return;
        }
        ShowSong();
        if (lvl < objMap.Length)
        {
            if (mapRandom != null) mapRandom.SceneObject.SetActive(false);
            Place(objMap[lvl]);
        }
        else if (mapRandom != null)
        {
            mapRandom.DeleteAll();
            mapRandom.SceneObject.SetActive(false);
            mapRandom.Init();
            mapRandom.SceneObject.SetActive(true);
        }
    }

    private void Place(SkinMap template)
    {
        var root = squereMove?.mapMove?.Transform;
        // Placed before it wakes: its volumes join the map's body where they stand.
        objMapNow = Objects.Instantiate(template, root);
        objMapNow.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        objMapNow.SceneObject.SetActive(true);
    }

    // The karaoke song's title, then each syllable as it is sung.
    private void ShowSong()
    {
        var tune = Tune;
        // Hidden behind a menu or the character chooser; closing the chooser shows it with the play objects.
        Show(txtSong?.SceneObject, tune != null && !isInChooseMode);
        if (tune == null || txtSong == null) return;
        txtSong.Text = "♪ " + tune.song?.Title;
        tune.NoteStarted += i =>
        {
            var words = tune.song!.Notes[i].Syllable;
            if (words.Length > 0 && txtSong != null) txtSong.Text = Lyric(tune.song, i);
        };
    }

    /// <summary>The lyric line around note <paramref name="i"/>: its word, the words before it in its line, and the next few.</summary>
    public static string Lyric(KaraokeSong song, int i)
    {
        var sb = new System.Text.StringBuilder();
        var from = Math.Max(0, i - 4);
        var to = Math.Min(song.Notes.Length - 1, i + 4);
        for (var k = from; k <= to; k++)
        {
            var syllable = song.Notes[k].Syllable;
            if (syllable.Length == 0) continue;
            var joined = syllable.EndsWith('-') ? syllable[..^1] : syllable + " ";
            sb.Append(k == i ? "<color=#ffd23f>" + joined.TrimEnd() + "</color>" + (joined.EndsWith(' ') ? " " : "") : joined);
        }
        return sb.ToString().TrimEnd();
    }

    private void ResetMap()
    {
        Show(textWarning?.SceneObject, false);
        isInGame = false;
        GameState = GameState.LOBBY;
        squereMove?.ResetLevel();
        if (squereMove?.mapMove != null) squereMove.mapMove.Transform.Position = System.Numerics.Vector3.Zero;
        Show(txtLevelNum?.SceneObject, true);
    }

    protected override void OnFrame()
    {
        // Behind the pause menu nothing is read: its clicks and keys are the menu's.
        if (UI.PauseMenu.IsPaused) return;
        squereMove?.Input.Sample();
        switch (GameState)
        {
            case GameState.IN_GAME:
                InGameStep();
                break;
            case GameState.LOBBY when !isInChooseMode:
                StartCheck();
                break;
        }
    }

    private void StartCheck()
    {
        var square = squereMove;
        if (square == null) return;
        if (typeLevelDoReMi == TypeLevelDoReMi.TAP_HOLD)
        {
            if (square.Input.Phase != TapPhase.Began || square.Input.BeganOverUi) return;
        }
        else if (square.VoiceLevel <= SquereMovement.VoiceSilent) return;
        Show(objTapToPlay, false);
        GameState = GameState.IN_GAME;
        isInGame = true;
        Show(txtLevelNum?.SceneObject, false);
        square.doRotateBall?.Play();
    }

    private void InGameStep()
    {
        var square = squereMove;
        if (square == null) return;
        var dt = Time.DeltaTime;
        if (!square.isDoneGame)
        {
            square.cameraFollow?.Follow(dt);
            square.mapMove?.Move(dt);
        }
        if (typeLevelDoReMi == TypeLevelDoReMi.TAP_HOLD)
        {
            square.UpdateInGameTapTap();
            return;
        }
        // A microphone that goes away leaves the square unsteered while the map scrolls on.
        var have = HaveMicrophone;
        Show(textWarning?.SceneObject, !have);
        if (have) square.UpdateInGameVoice();
    }

    /// <summary>The finish: the counter of the level's type rises, an interstitial, then the win screen.</summary>
    public void WinGame()
    {
        Wins++;
        if (camWinPose != null && squereMove?.cameraFollow != null)
        {
            var cam = squereMove.cameraFollow.Transform;
            cam.MoveTo(camWinPose.Position, 1f).SetLink(this);
            cam.RotateTo(camWinPose.Rotation, 1f).SetLink(this);
        }
        switch (typeLevelDoReMi)
        {
            case TypeLevelDoReMi.TAP_HOLD:
                SetLevelNormal(GetLevelNormal() + 1);
                Preferences.SetInt(DoReMiKeys.Tutorial, 1);
                Show(btnOpenTut?.SceneObject, false);
                break;
            case TypeLevelDoReMi.SING_NORMAL:
                SetLevelNormalVoice(GetLevelNormalVoice() + 1);
                break;
            default:
                SetLevelKaraoke(GetLevelKaraoke() + 1);
                break;
        }
        Show(objPowerBar, false);
        QuindleAdManager.ShowInterstitial(DoReMiKeys.InterstitialPlacement);
        StartRoutine(ShowWin());
    }

    private System.Collections.IEnumerator ShowWin()
    {
        yield return Wait.Seconds(WinScreenDelay);
        uIWin?.Show(true, true);
    }

    public void OnClickBtnOpenTut() => OpenTut();

    private void OpenTut()
    {
        objTut?.Open();
        GameState = GameState.END_GAME;
        squereMove?.StopSoundLoop();
        Show(objTapToPlay, false);
    }

    public void OnClickBtnCloseTut()
    {
        objTut?.Close();
        squereMove?.Input.Clear();
        if (!isInGame)
        {
            GameState = GameState.LOBBY;
            Show(objTapToPlay, true);
        }
        else GameState = GameState.IN_GAME;
    }

    public void OnClickBtnBackChoose()
    {
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeNone);
        OpenModeMenu();
        GameState = GameState.LOBBY;
        squereMove?.StopSoundLoop();
    }

    private void OpenModeMenu()
    {
        isInChooseMode = true;
        UIChooseModeDoReMi?.Show(true);
        UIChooseModeDoReMi?.Init();
        SetPlayObjects(false);
    }

    public void ChangeChristmas(bool isShow)
    {
        if (isMapRandom) mapRandom?.ChangeChristmas(isShow);
        else objMapNow?.ChangeChristmas(isShow);
    }

    public static int GetLevelNormal() => Preferences.GetInt(DoReMiKeys.LevelTap, 0);
    public static int GetLevelNormalVoice() => Preferences.GetInt(DoReMiKeys.LevelVoice, 0);
    public static int GetLevelKaraoke() => Preferences.GetInt(DoReMiKeys.LevelKaraoke, 0);

    /// <summary>Stores the tap-hold counter; reaching past the designed maps rolls a new random course first.</summary>
    public void SetLevelNormal(int lvl)
    {
        if (lvl >= objMap.Length) mapRandom?.SetLvlNew();
        Preferences.SetInt(DoReMiKeys.LevelTap, lvl);
    }

    public void SetLevelNormalVoice(int lvl)
    {
        if (lvl >= objMap.Length) mapRandom?.SetLvlNew();
        Preferences.SetInt(DoReMiKeys.LevelVoice, lvl);
    }

    public static void SetLevelKaraoke(int lvl) => Preferences.SetInt(DoReMiKeys.LevelKaraoke, lvl);

    private void SetPlayObjects(bool show)
    {
        // The tutorial is the tap mode's; the song's words are karaoke's.
        var tutorial = btnOpenTut?.SceneObject;
        foreach (var o in listObjPlayInGame) Show(o, show && (o != tutorial || typeLevelDoReMi == TypeLevelDoReMi.TAP_HOLD && !WonTapTutorialHidden));
        Show(txtSong?.SceneObject, show && Tune != null);
    }

    // After a tap-hold win the tutorial button stays hidden (the win screen's Next reloads the scene anyway).
    private bool WonTapTutorialHidden => squereMove != null && squereMove.isDoneGame;

    private static void Show(SceneObject? obj, bool show)
    {
        if (SceneObject.Exists(obj)) obj.SetActive(show);
    }
}
