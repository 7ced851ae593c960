using System.Collections;
using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Services;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using CarModel = Longroad.Game.MiniGames.Stretch.ChangeCar;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>The stretching game's moments, in the order a level passes through them.</summary>
public enum StretchState
{
    Choosing,
    Waiting,
    Running,
    Wrecked,
    Won,
    Lost,
}

/// <summary>
/// Runs a level of the stretching game: sets up the designed course of the level (or the rolled random one
/// after them), waits for Tap to play and the microphone, then each frame shapes the vehicle by the voice
/// and scrolls the course towards it. Crates push back, a wall wrecks (with the revive offer), the finish
/// raises the level counter and opens the win screen a moment later. Both the car and the animal run here.
/// </summary>
public sealed class ElasticManager : Component
{
    public const float ResultDelay = 1.5f;
    public const string InterstitialPlacement = "inter_endMiniGame";

    public MapMoveCar? mapMove;
    public CameraFollow? cameraFollow;
    public ElasticVoice? elasticVoice;
    public MicrophoneInput? microphoneInput;
    public UIMicCar? uIMicCar;
    public MapRandomCar? mapRandom;
    public bool isDoneGame;
    public bool isStartGame;
    public bool isAnimal;
    public UiText? txtLevelNum;
    public SceneObject? objMapNow;
    public SceneObject[] objMap = [];
    public UIGameWin? uIWin;
    public UILoseNormal? uiLose;
    public UiRevive? uiRevive;
    public UiButton? btnTapToPlay;
    public SceneObject? warningMessage;
    /// <summary>The vehicle chooser of later levels; none until its screen is in the scene.</summary>
    public UIChooseSkinAll? uIChooseSkinAll;
    public CarModel? changeCar;
    public CarModel[] carAlls = [];
    public StretchExplosion? fxExplo;
    public SoundAll? soundAll;
    public PlayerCheck? playerCheck;
    public int levelNow;
    public UiButton? BtnBack;
    public SceneObject? loadingPanel;

    /// <summary>Shown when there is nothing to listen to: says so and offers the way back (and the key instead).</summary>
    public SceneObject? noMicrophoneMessage;
    /// <summary>Focused when that card comes up, so Enter or the pad's A answers it.</summary>
    public UiButton? noMicrophoneFocus;

    /// <summary>The scene's manager (none outside the stretching scenes).</summary>
    public static ElasticManager? Ins => SingletonSlot<ElasticManager>.Current;

    public StretchVariant Variant => StretchVariant.Of(isAnimal);

    public StretchState State { get; private set; } = StretchState.Waiting;

    /// <summary>Wrecks in this scene (the autopilot and the log count them).</summary>
    public int Wrecks { get; private set; }

    /// <summary>Where the wheels and the run animation are told to go; replaced when the chooser swaps the model.</summary>
    private CarModel? Model => Component.Exists(changeCar) ? changeCar : null;

    private RoutineHandle _result;

    protected override void Start()
    {
        SingletonSlot<ElasticManager>.Set(this);
        btnTapToPlay?.OnClick.AddListener(StartGame);
        levelNow = GetLevelNormalVoice();
        LinkModel();
        if (levelNow <= 0 || uIChooseSkinAll == null) BeginGame();
        else OpenChooser();
        InitVoice();
        if (uiRevive != null)
        {
            uiRevive.OnRevive += Revive;
            uiRevive.OnLose += ShowUILose;
        }
        BtnBack?.OnClick.AddListener(OnClickHome);
        UI.PauseMenu.EnsureCreated().OfferLeave(this, OnClickHome);
    }

    protected override void OnDestroyed() => SingletonSlot<ElasticManager>.Release(this);

    /// <summary>Opens the vehicle chooser; its choice swaps the model, closing it lets the level wait for Tap to play.</summary>
    private void OpenChooser()
    {
        State = StretchState.Choosing;
        Show(btnTapToPlay?.SceneObject, false);
        StretchChooserLink.Open(this, uIChooseSkinAll!);
    }

    /// <summary>The level waits for Tap to play: the first level shows the first hint, the second the warning about walls.</summary>
    public void BeginGame()
    {
        State = StretchState.Waiting;
        Show(btnTapToPlay?.SceneObject, true);
        if (btnTapToPlay != null) UiNavigation.Focus(btnTapToPlay, UiNavigation.FocusVisible);
        if (levelNow == 0) uIMicCar?.TurnOnTut();
        else if (levelNow == 1) uIMicCar?.TurnOnTut3();
    }

    /// <summary>The level label and the course of the level: designed, or built from the stored random roll.</summary>
    public void InitVoice()
    {
        if (txtLevelNum != null) txtLevelNum.Text = "LEVEL " + (levelNow + 1).ToString(CultureInfo.InvariantCulture);
        if (SceneObject.Exists(objMapNow)) Objects.Destroy(objMapNow);
        objMapNow = null;
        if (levelNow < objMap.Length)
        {
            if (mapRandom != null) mapRandom.SceneObject.SetActive(false);
            objMapNow = Objects.Instantiate(objMap[levelNow], mapMove?.Transform);
            objMapNow.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            objMapNow.SetActive(true);
        }
        else if (mapRandom != null)
        {
            mapRandom.DeleteAll();
            mapRandom.SceneObject.SetActive(true);
            mapRandom.Init();
        }
    }

    /// <summary>Tap to play: the microphone question first (once), then the run.</summary>
    public void StartGame()
    {
        if (State != StretchState.Waiting) return;
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        if (!HaveVoice)
        {
            ShowNoMicrophone(true);
            return;
        }
        if (elasticVoice?.standIn is { IsActive: true })
        {
            EnterLevel();
            return;
        }
        MicrophoneGate.Request(this, EnterLevel, () => ShowWarning(true));
    }

    /// <summary>True when something can steer: a microphone (or a file fed in as one), or the held key when Options allow it.</summary>
    public bool HaveVoice => Microphone.Devices.Count > 0 || elasticVoice?.standIn is { IsActive: true };

    public void EnterLevel()
    {
        if (State != StretchState.Waiting) return;
        if (elasticVoice?.standIn is not { IsActive: true }) microphoneInput?.Init();
        ShowWarning(false);
        ShowNoMicrophone(false);
        isStartGame = true;
        State = StretchState.Running;
        Show(btnTapToPlay?.SceneObject, false);
        if (isAnimal) Model?.PlayCheckAnimal(true);
        else Model?.PlayRorateWheel(true);
    }

    protected override void OnFrame()
    {
        if (!isStartGame || isDoneGame || UI.PauseMenu.IsPaused) return;
        elasticVoice?.UpdateInGame();
        mapMove?.UpdateInGame();
        cameraFollow?.Follow(Time.DeltaTime);
        uIMicCar?.FillImageMic();
    }

    /// <summary>The chooser picked a vehicle: the model under the shape pose is replaced by it.</summary>
    public void ChangeCar() => ChangeCar(StretchChooserLink.Chosen(uIChooseSkinAll));

    public void ChangeCar(int skin)
    {
        if (elasticVoice == null || (uint)skin >= (uint)carAlls.Length) return;
        if (Component.Exists(changeCar)) Objects.Destroy(changeCar.SceneObject);
        changeCar = Objects.Instantiate(carAlls[skin], elasticVoice.Transform);
        changeCar.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        changeCar.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        changeCar.Transform.LocalScale = System.Numerics.Vector3.One;
        changeCar.SceneObject.SetActive(true);
        LinkModel();
    }

    private void LinkModel()
    {
        if (elasticVoice != null) elasticVoice.model = changeCar;
        if (mapMove != null) mapMove.model = changeCar;
    }

    /// <summary>The finish: the counter rises, an interstitial may show, and the win screen opens a moment later.</summary>
    public void WinGame()
    {
        if (isDoneGame) return;
        Model?.PlayRorateWheel(false);
        uIMicCar?.EndTut();
        levelNow++;
        SetLevelNormalVoice(levelNow);
        isDoneGame = true;
        State = StretchState.Won;
        Log.Info($"{Variant.Name}: level {levelNow} finished ({playerCheck?.Boxes ?? 0} crate(s) hit, {Wrecks} wreck(s))");
        QuindleAdManager.ShowInterstitial(InterstitialPlacement);
        StopRoutine(_result);
        _result = StartRoutine(AfterDelay(() => uIWin?.Show(true, true)));
        uIMicCar?.DoneGame();
        if (isAnimal) Model?.PlayCheckAnimal(false);
        elasticVoice?.DoneGame();
    }

    /// <summary>A wall: the vehicle blows up, and the revive offer comes a moment later.</summary>
    public void GoRevive()
    {
        if (isDoneGame || State != StretchState.Running) return;
        Wrecks++;
        State = StretchState.Wrecked;
        Log.Info($"{Variant.Name}: wrecked on a wall at level {levelNow + 1}");
        if (playerCheck != null) playerCheck.SceneObject.SetActive(false);
        isStartGame = false;
        uIMicCar?.DoneGame();
        if (fxExplo != null)
        {
            if (elasticVoice != null) fxExplo.Play(elasticVoice.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f));
            else fxExplo.Play();
        }
        if (Model != null) Model.SceneObject.SetActive(false);
        soundAll?.PlayFxSound(0);
        StopRoutine(_result);
        _result = StartRoutine(AfterDelay(() => uiRevive?.Show(true, true)));
    }

    /// <summary>The revive offer was taken: the course slides back a little and the run goes on from rest.</summary>
    public void Revive()
    {
        if (State != StretchState.Wrecked) return;
        Log.Info($"{Variant.Name}: revived");
        isStartGame = true;
        State = StretchState.Running;
        if (Model != null) Model.SceneObject.SetActive(true);
        var v = Variant;
        PlayerCheck.PushBack(this, v.RevivePushBack, v.RevivePushSeconds, v.CameraNudgeSeconds, () =>
        {
            if (playerCheck != null && Component.Exists(playerCheck)) playerCheck.SceneObject.SetActive(true);
        });
        if (isAnimal) Model?.PlayCheckAnimal(true);
    }

    /// <summary>The revive offer was declined or ran out.</summary>
    public void ShowUILose()
    {
        Log.Info($"{Variant.Name}: no revive; the run is lost");
        State = StretchState.Lost;
        uiLose?.Show(true, true);
    }

    public void ShowWarning(bool show) => Show(warningMessage, show);

    public void ShowNoMicrophone(bool show)
    {
        Show(noMicrophoneMessage, show);
        if (show && noMicrophoneFocus != null) UiNavigation.Focus(noMicrophoneFocus, UiNavigation.FocusVisible);
    }

    /// <summary>Back to the road.</summary>
    public void OnClickHome()
    {
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        StopRoutine(_result);
        StartRoutine(MiniGameSceneLoader.LoadNextScene(loadingPanel, MiniGameSceneLoader.DrivingWorld));
    }

    public int GetLevelNormalVoice() => Math.Max(0, Preferences.GetInt(Variant.LevelKey, 0));

    /// <summary>Stores the level counter; past the designed courses a new random course is rolled first.</summary>
    public void SetLevelNormalVoice(int lvl)
    {
        if (lvl >= objMap.Length) mapRandom?.SetLvlNew(lvl);
        Preferences.SetInt(Variant.LevelKey, lvl);
        // A level won is progress: on disk now, not only when the game is paused or closed.
        Preferences.Save();
    }

    private static IEnumerator AfterDelay(Action then)
    {
        yield return Wait.Seconds(ResultDelay);
        then();
    }

    private static void Show(SceneObject? obj, bool show)
    {
        if (SceneObject.Exists(obj)) obj.SetActive(show);
    }
}
