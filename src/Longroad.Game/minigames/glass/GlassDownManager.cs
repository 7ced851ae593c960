using System.Collections;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Track.Progress;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Characters;

namespace Longroad.Game.MiniGames.Glass;

/// <summary>
/// The glass bridge: four steps of a left and a right pane over a deep drop, one of each pair safe. The safe
/// panes flash one after the other (faster at higher levels); then the player jumps step by step with the
/// left or right half of the screen (or Left/A, Right/D, the pad's stick or shoulders). A wrong pane breaks
/// and the character falls; four safe landings end in a jump to the far side, a dance and the win screen.
/// </summary>
public sealed class GlassDownManager : Component
{
    public const int Steps = 4;
    public const float JumpSeconds = 0.75f;
    public const float JumpHeight = 1.2f;
    public const float EndJumpHeight = 1f;
    public const float FallDistance = 25f;
    public const string EndPlacement = "inter_endMiniGame";

    public const int ClipJump = 0;
    public const int ClipFlash = 1;
    public const int ClipBreak = 2;

    public static GlassDownManager? Ins { get; private set; }

    public GlassDownMap? glassDownMap;
    public Character? playerPlonko;
    public Transform? pointPlayer;
    public Transform? pointEnd;
    public Transform? pointSpine;
    public int[] numChooses = new int[Steps];
    public int numNow = -1;
    public SoundAll? soundAll;
    public LevelControl? levelControl;
    public SceneObject? objLeftRight;
    /// <summary>The character chooser, in its glass-bridge role.</summary>
    public DoReMi.UIChooseSkinDoReMi? uIChooseSkinGlass;
    public bool isStopGame;
    public bool isDoneGame;
    public bool isLeft;
    public UIGameWin? uIGameWin;
    public UILoseNormal? uILoseNormal;
    public UiButton? BtnBack;
    public SceneObject? LoadingPanel;

    /// <summary>Where the interstitials go (the game's ads; tests record them).</summary>
    public IHudServices Services { get; set; } = HudLinks.Services;

    /// <summary>Raised each time a step's safe pane shows green during the preview: what the player (and the autopilot) sees.</summary>
    public event Action<int, bool>? Flashed;

    private bool _stickHeld;

    [Engine.Hosting.ResetOnStart]
    private static void ResetInstance() => Ins = null;

    protected override void OnCreated() => Ins = this;

    protected override void Start()
    {
        BtnBack?.OnClick.AddListener(OnClickHome);
        Game.UI.PauseMenu.EnsureCreated().OfferLeave(this, OnClickHome);
        glassDownMap?.IncreateMap();
        isStopGame = true;
        for (var i = 0; i < Steps; i++) numChooses[i] = GameRandom.Range(0, 2);
        numNow = -1;
        levelControl?.Init();
        var level = levelControl?.levelNow ?? 0;
        if (glassDownMap != null) glassDownMap.timeDelay = FlashSeconds(level);
        var kind = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance.GetCurrentCharacter() : (Plonko)0;
        playerPlonko?.SetPlonkoCharacter(kind);
        playerPlonko?.ChangeAnim(Character.AnimIdle);
        // The first level starts its preview at once; later ones offer a character first, and the preview
        // starts when the chooser closes.
        if (level == 0 || uIChooseSkinGlass == null) StartGameNormal();
        else
        {
            uIChooseSkinGlass.Show(true, true);
            uIChooseSkinGlass.Init((int)kind, false);
        }
    }

    protected override void OnDestroyed()
    {
        if (Ins == this) Ins = null;
    }

    /// <summary>How long each safe pane shows green at a level index.</summary>
    public static float FlashSeconds(int level) => level switch
    {
        <= 1 => 0.75f,
        <= 4 => 0.65f,
        <= 9 => 0.5f,
        _ => 0.4f,
    };

    public void StartGameNormal()
    {
        if (glassDownMap != null) StartRoutine(glassDownMap.DelayShowRoad(this));
    }

    internal void OnFlash(int step, bool left)
    {
        soundAll?.PlayFxSound(ClipFlash);
        Flashed?.Invoke(step, left);
    }

    internal void OnPreviewDone()
    {
        isStopGame = false;
        objLeftRight?.SetActive(true);
    }

    /// <summary>True when a jump is taken now.</summary>
    public bool IsWaitingForTap => !isStopGame && !isDoneGame;

    protected override void OnFrame()
    {
        // The pause menu's arrows move its focus, not the player.
        if (!IsWaitingForTap || Game.UI.PauseMenu.IsPaused) return;
        if (TryReadSide(out var left)) TapSide(left);
    }

    private bool TryReadSide(out bool left)
    {
        left = false;
        for (var i = 0; i < InputSystem.TouchCount; i++)
        {
            var t = InputSystem.GetTouch(i);
            if (t.Phase != TouchPhase.Began || t.IsConsumedByUi) continue;
            if (UiEvents.IsPointerOverUi(t.Id)) continue;
            left = IsLeftHalf(t.Position.X, Engine.Hosting.App.ScreenWidth);
            return true;
        }
        var keys = InputSystem.Keyboard;
        if (keys.WasPressedThisFrame(Key.LeftArrow) || keys.WasPressedThisFrame(Key.A)) { left = true; return true; }
        if (keys.WasPressedThisFrame(Key.RightArrow) || keys.WasPressedThisFrame(Key.D)) { left = false; return true; }
        var pad = InputSystem.Gamepad;
        if (!pad.IsConnected) return false;
        if (pad.WasPressedThisFrame(GamepadButton.LeftShoulder) || pad.WasPressedThisFrame(GamepadButton.DpadLeft)) { left = true; return true; }
        if (pad.WasPressedThisFrame(GamepadButton.RightShoulder) || pad.WasPressedThisFrame(GamepadButton.DpadRight)) { left = false; return true; }
        var x = pad.LeftStick.X;
        if (_stickHeld)
        {
            if (MathF.Abs(x) < 0.35f) _stickHeld = false;
            return false;
        }
        if (MathF.Abs(x) < 0.7f) return false;
        _stickHeld = true;
        left = x < 0f;
        return true;
    }

    /// <summary>The left half is everything left of the middle column (width ÷ 2, whole pixels); the middle itself is right.</summary>
    public static bool IsLeftHalf(float x, int screenWidth) => x < screenWidth / 2;

    /// <summary>A jump to the next step's left or right pane: what a tap on that half of the screen does.</summary>
    public void TapSide(bool left)
    {
        if (!IsWaitingForTap || pointPlayer == null || glassDownMap == null) return;
        soundAll?.PlayFxSound(ClipJump);
        playerPlonko?.ChangeAnim(Character.AnimJump);
        isStopGame = true;
        numNow++;
        if (left)
        {
            Turn(isLeft ? 0f : -30f);
            isLeft = true;
        }
        else
        {
            Turn(numNow == 0 || isLeft ? 30f : 0f);
            isLeft = false;
        }
        var pane = glassDownMap.glassSquids[left ? 0 : 1][numNow];
        StartRoutine(Jump(pointPlayer, pane.Top, JumpHeight, JumpDone));
    }

    private void Turn(float yaw)
    {
        if (pointSpine != null) pointSpine.LocalRotation = MathX.Euler(0f, yaw, 0f);
    }

    private static IEnumerator Jump(Transform who, Vector3 to, float height, Action done)
    {
        var from = who.LocalPosition;
        var t = 0f;
        while (t < JumpSeconds)
        {
            t = Math.Min(JumpSeconds, t + Time.DeltaTime);
            var k = t / JumpSeconds;
            who.LocalPosition = Vector3.Lerp(from, to, k) + new Vector3(0f, height * 4f * k * (1f - k), 0f);
            if (t < JumpSeconds) yield return null;
        }
        done();
    }

    public void JumpDone()
    {
        if (numNow >= Steps || glassDownMap == null || pointPlayer == null) return;
        var safe = numChooses[numNow] == (isLeft ? 0 : 1);
        if (!safe)
        {
            SetUpLose();
            glassDownMap.glassSquids[isLeft ? 0 : 1][numNow].Break();
            return;
        }
        if (numNow == Steps - 1)
        {
            Turn(isLeft ? 30f : -30f);
            objLeftRight?.SetActive(false);
            soundAll?.PlayFxSound(ClipJump);
            playerPlonko?.ChangeAnim(Character.AnimJump);
            var end = pointEnd != null ? pointEnd.LocalPosition : pointPlayer.LocalPosition;
            StartRoutine(Jump(pointPlayer, end, EndJumpHeight, SetUpWin));
            return;
        }
        playerPlonko?.ChangeAnim(Character.AnimIdle);
        Turn(0f);
        isStopGame = false;
    }

    public void SetUpLose()
    {
        objLeftRight?.SetActive(false);
        soundAll?.PlayFxSound(ClipBreak);
        playerPlonko?.ChangeAnim(Character.AnimDance);
        StartRoutine(Fall());
    }

    private IEnumerator Fall()
    {
        yield return Wait.Seconds(0.5f);
        if (pointSpine != null)
        {
            var from = pointSpine.LocalPosition;
            var to = from - new Vector3(0f, FallDistance, 0f);
            var t = 0f;
            while (t < 1f)
            {
                t = Math.Min(1f, t + Time.DeltaTime);
                // Ease-out: the drop starts fast off the broken pane and slows far below.
                var k = 1f - (1f - t) * (1f - t);
                pointSpine.LocalPosition = Vector3.Lerp(from, to, k);
                if (t < 1f) yield return null;
            }
        }
        LoseGame();
    }

    public void LoseGame()
    {
        if (isDoneGame) return;
        Services.ShowInterstitial(EndPlacement);
        isDoneGame = true;
        StartRoutine(AfterSeconds(1f, () => uILoseNormal?.Show(true, true)));
    }

    public void SetUpWin()
    {
        Turn(180f);
        playerPlonko?.ChangeAnim(Character.AnimDance);
        WinGame();
    }

    public void WinGame()
    {
        if (isDoneGame) return;
        Services.ShowInterstitial(EndPlacement);
        isDoneGame = true;
        StartRoutine(AfterSeconds(2f, () =>
        {
            uIGameWin?.Show(true, true);
            levelControl?.SetNextLevel();
        }));
    }

    private static IEnumerator AfterSeconds(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    public void OnClickHome()
    {
        StartRoutine(MiniGameSceneLoader.LoadNextScene(LoadingPanel, MiniGameSceneLoader.DrivingWorld));
        Services.ShowInterstitial(MiniGameResults.BackToDrivingPlacement);
        SoundManager.PlaySound(SoundEffect.ButtonClick);
    }
}

/// <summary>The bridge: its panes by side and step, and the preview that flashes the safe ones.</summary>
public sealed class GlassDownMap : Component
{
    public GlassSquid[] glassSquidRight = [];
    public GlassSquid[] glassSquidLeft = [];
    public GlassSquid[][] glassSquids = [];
    public float timeDelay = 0.75f;

    public void Init() => glassSquids = [glassSquidLeft, glassSquidRight];

    public void IncreateMap() => Init();

    public IEnumerator DelayShowRoad(GlassDownManager manager)
    {
        yield return Wait.Seconds(0.75f);
        for (var i = 0; i < GlassDownManager.Steps; i++)
        {
            glassSquids[manager.numChooses[i]][i].ShowStart(true);
            if (i > 0) glassSquids[manager.numChooses[i - 1]][i - 1].ShowStart(false);
            manager.OnFlash(i, manager.numChooses[i] == 0);
            yield return Wait.Seconds(timeDelay);
        }
        glassSquids[manager.numChooses[GlassDownManager.Steps - 1]][GlassDownManager.Steps - 1].ShowStart(false);
        manager.OnPreviewDone();
    }
}

/// <summary>One pane: clear glass, the green of a safe flash, or broken shards falling away.</summary>
public sealed class GlassSquid : Component
{
    public SceneObject? objGreen;
    public SceneObject? objGlass;
    public SceneObject? objSpine;

    /// <summary>Where a character stands on the pane (its top face's centre), world space.</summary>
    public Vector3 Top => Transform.Position + new Vector3(0f, GlassBridgeScene.PaneThickness * 0.5f, 0f);

    public bool IsGreen => objGreen != null && objGreen.ActiveSelf;
    public bool IsBroken => objSpine != null && objSpine.ActiveSelf;

    public void ShowStart(bool isShowGreen)
    {
        objGreen?.SetActive(isShowGreen);
        objGlass?.SetActive(!isShowGreen);
    }

    public void Break()
    {
        objGlass?.SetActive(false);
        objGreen?.SetActive(false);
        objSpine?.SetActive(true);
    }
}

/// <summary>The broken pane's shards: they tumble down and away once shown.</summary>
public sealed class FallingShards : Component
{
    private readonly List<(Transform Shard, Vector3 Velocity, Vector3 Spin)> _shards = new();

    protected override void OnEnabled()
    {
        _shards.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var s = Transform.GetChild(i);
            _shards.Add((s, new Vector3(GameRandom.Range(-1.5f, 1.5f), GameRandom.Range(0f, 1.5f), GameRandom.Range(-1.5f, 1.5f)),
                new Vector3(GameRandom.Range(-4f, 4f), GameRandom.Range(-4f, 4f), GameRandom.Range(-4f, 4f))));
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _shards.Count; i++)
        {
            var (s, v, spin) = _shards[i];
            if (s.LocalPosition.Y < -60f) continue;
            v.Y -= 9.81f * dt;
            s.LocalPosition += v * dt;
            s.LocalRotation = Quaternion.Normalize(s.LocalRotation * MathX.Euler(spin.X * dt * 57.3f, spin.Y * dt * 57.3f, spin.Z * dt * 57.3f));
            _shards[i] = (s, v, spin);
        }
    }
}

/// <summary>Marks the scene's player root (the bridge's character).</summary>
public sealed class GlassDownPlayer : Component;
