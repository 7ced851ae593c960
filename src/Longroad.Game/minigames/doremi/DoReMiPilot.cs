using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Plays the tap-hold game as a player would, through the Space key's control: it reads the next wall's
/// gap, taps to climb towards it, holds when the rise will settle on the gap's note and lets go to drop.
/// It closes the tutorial, picks the mode its plan asks for in the mode menu (going back to the menu with
/// "Modes" when the level set up is of another mode) and presses Next on the win screen. In the voice modes
/// the voice is the microphone's, or the WAV file fed in as one; the pilot only works the screens.
/// </summary>
public sealed class DoReMiPilot : Component
{
    public DoReMiManager? manager;

    /// <summary>Levels to play before the pilot stops pressing Next (0: no end).</summary>
    public int levels;

    /// <summary>Leave the game for the drive after <see cref="levels"/> wins, instead of stopping.</summary>
    public bool backToDrive;

    /// <summary>The modes of the levels to play, in turn, over and over (the run's wins count through it).</summary>
    public TypeLevelDoReMi[] plan = TapPlan;

    /// <summary>Without a voice: tap and hold only.</summary>
    public static readonly TypeLevelDoReMi[] TapPlan = [TypeLevelDoReMi.TAP_HOLD];

    /// <summary>With a voice fed in: three tap-hold levels, then one sung, then one karaoke.</summary>
    public static readonly TypeLevelDoReMi[] VoicePlan =
        [TypeLevelDoReMi.TAP_HOLD, TypeLevelDoReMi.TAP_HOLD, TypeLevelDoReMi.TAP_HOLD, TypeLevelDoReMi.SING_NORMAL, TypeLevelDoReMi.KARAOKE];

    /// <summary>
    /// Game seconds a voice level may run without a win before the pilot gives it up for the next mode: a
    /// file that never falls silent cannot change notes in karaoke (the voice is carried only slowly while it
    /// keeps sounding), so a long run does not stand still there.
    /// </summary>
    public const float VoiceGiveUpSeconds = 240f;

    // Levels of the whole run, won or given up: each won level reloads the scene, and a new pilot with it.
    private static int _runLevels;

    [Engine.Hosting.ResetOnStart]
    private static void ResetRun() => _runLevels = 0;

    /// <summary>The mode the plan asks for now.</summary>
    public TypeLevelDoReMi Planned => plan.Length == 0 ? TypeLevelDoReMi.TAP_HOLD : plan[_runLevels % plan.Length];

    private float _voiceSeconds;

    private readonly List<ObjCheckVoice> _gates = new();
    private readonly ChooserPilot _chooser = new();
    private ControlHandle _key;
    private bool _down;
    private int _frames;
    private int _played;
    private bool _leaving;

    protected override void OnFrame()
    {
        var m = manager;
        if (m == null || m.squereMove == null) return;
        _frames++;
        // Odd levels take the second offer, even ones the first, so runs see both.
        if (m.isInChooseMode && _chooser.Step(m.UIChooseSkinDoReMi, Engine.Timing.Time.DeltaTime, (LevelOf(m.typeLevelDoReMi) & 1) == 1))
        {
            Set(false);
            return;
        }
        if (PressShown(m)) return;
        var square = m.squereMove;
        // A level of a mode the plan does not ask for is left through "Modes" (at the next look), not played.
        if (WrongMode(m))
        {
            Set(false);
            return;
        }
        // In a voice level the voice plays; the keys stay up.
        if (m.typeLevelDoReMi != TypeLevelDoReMi.TAP_HOLD)
        {
            Set(false);
            if (m.GameState == GameState.IN_GAME && !square.isDoneGame) GiveUpWhenStuck(m);
            return;
        }
        if (m.GameState == GameState.LOBBY && !m.isInChooseMode)
        {
            // Start with a fresh press.
            Set(!_down);
            return;
        }
        if (m.GameState != GameState.IN_GAME || square.isDoneGame)
        {
            Set(false);
            return;
        }
        Set(Steer(square, NextGap(m, square)));
    }

    /// <summary>Presses whatever screen is up; true when one was.</summary>
    private bool PressShown(DoReMiManager m)
    {
        // A screen waits a few frames, as a player's eye would, so each stays up long enough to be seen.
        if (_frames % 60 != 0) return IsUp(m.objTut) || IsUp(m.uIWin) || (m.isInChooseMode && IsUp(m.UIChooseModeDoReMi));
        if (IsUp(m.objTut))
        {
            m.btnCloseTut?.Click();
            return true;
        }
        if (IsUp(m.uIWin))
        {
            Set(false);
            // Next or Home is pressed once: the win screen stays up while the next scene loads.
            if (_leaving) return true;
            _played++;
            _runLevels++;
            Engine.Log.Info($"Autopilot: Do-Re-Mi {ModeName(m.typeLevelDoReMi)} level {LevelOf(m.typeLevelDoReMi)} won ({_runLevels} this run); next: {ModeName(Planned)}");
            if (levels > 0 && _played >= levels)
            {
                if (backToDrive && m.uIWin!.btnHome != null)
                {
                    _leaving = true;
                    Engine.Log.Info($"Autopilot: Do-Re-Mi won {_played} level(s); back to the road");
                    m.uIWin.btnHome.Click();
                }
                return true;
            }
            _leaving = true;
            m.uIWin!.btnNext?.Click();
            return true;
        }
        var prompt = Voice.MicrophonePrompt.Instantiated ? Voice.MicrophonePrompt.Instance : null;
        if (prompt != null && prompt.IsOpen)
        {
            prompt.btnAllow?.Click();
            return true;
        }
        if (m.isInChooseMode && IsUp(m.UIChooseModeDoReMi))
        {
            var menu = m.UIChooseModeDoReMi!;
            var choice = Planned switch
            {
                TypeLevelDoReMi.SING_NORMAL => menu.BtnVoice2,
                TypeLevelDoReMi.KARAOKE => menu.BtnKaraoke2,
                _ => menu.BtnTapTap2,
            };
            choice?.Click();
            return true;
        }
        // A level of another mode was set up (the remembered one): back to the menu, as a player changes mode.
        if (WrongMode(m) && IsUp(m.btnBackChoose))
        {
            Set(false);
            Engine.Log.Info($"Autopilot: Do-Re-Mi back to the modes for {ModeName(Planned)}");
            m.btnBackChoose!.Click();
            return true;
        }
        return false;
    }

    private bool WrongMode(DoReMiManager m) =>
        !m.isInChooseMode && m.typeLevelDoReMi != Planned && m.squereMove is { isDoneGame: false } && m.GameState != GameState.END_GAME;

    private void GiveUpWhenStuck(DoReMiManager m)
    {
        _voiceSeconds += Engine.Timing.Time.DeltaTime;
        if (_voiceSeconds < VoiceGiveUpSeconds || m.btnBackChoose == null) return;
        _voiceSeconds = 0f;
        _runLevels++;
        Engine.Log.Info($"Autopilot: the voice fed in did not finish this Do-Re-Mi {ModeName(m.typeLevelDoReMi)} level in {VoiceGiveUpSeconds:0} s (a voice must pause between notes); back to the modes for {ModeName(Planned)}");
        m.btnBackChoose.Click();
    }

    /// <summary>The level number a player reads (the counter after a win is the next level's index).</summary>
    private static int LevelOf(TypeLevelDoReMi type) => type switch
    {
        TypeLevelDoReMi.SING_NORMAL => DoReMiManager.GetLevelNormalVoice(),
        TypeLevelDoReMi.KARAOKE => DoReMiManager.GetLevelKaraoke(),
        _ => DoReMiManager.GetLevelNormal(),
    };

    public static string ModeName(TypeLevelDoReMi type) => type switch
    {
        TypeLevelDoReMi.SING_NORMAL => "sing",
        TypeLevelDoReMi.KARAOKE => "karaoke",
        _ => "tap-and-hold",
    };

    private static bool IsUp(Component? screen) => screen != null && Component.Exists(screen) && screen.SceneObject.ActiveInHierarchy;

    /// <summary>The gap of the nearest wall not yet passed, or the ground after the last one.</summary>
    public float NextGap(DoReMiManager m, SquereMovement square)
    {
        var best = float.MaxValue;
        var gap = 1f;
        var root = square.mapMove?.SceneObject;
        if (root == null) return gap;
        var gates = _gates;
        gates.Clear();
        root.GetComponentsInChildren(gates);
        foreach (var g in gates)
        {
            // The wall stands this far behind its voice gate; it is passed once behind the square.
            var wallZ = g.Transform.Position.Z + DoReMiCourse.VoiceGateAhead;
            if (wallZ < -DoReMiCourse.GateDepth || wallZ >= best) continue;
            best = wallZ;
            gap = g.numVoice;
        }
        return gap;
    }

    /// <summary>Whether to hold the key this frame to bring the square to <paramref name="gap"/>.</summary>
    public bool Steer(SquereMovement square, float gap)
    {
        var y = square.Height;
        if (_down)
        {
            if (square.timeTapTap > 0f)
            {
                // Rising: tap again while the rise will not reach the gap; keep holding once it will.
                var reach = y + square.timeTapTap * square.numSpeedUp;
                return !(reach < gap - 0.6f && square.timeTapTap < 0.15f);
            }
            // Settled on a note: stay if it is the gap's, else let go (to climb again or to drop).
            return MathF.Abs(square.numChoose - gap) < 0.01f && MathF.Abs(y - gap) < 0.5f;
        }
        // Released: press again below the gap (the rise then settles on it), keep falling above it.
        return y < gap - 0.45f;
    }

    private void Set(bool down)
    {
        if (!_key.IsValid && !InputSystem.TryResolveControl(TapHoldInput.KeyPath, out _key)) return;
        if (down == _down) return;
        _down = down;
        if (down) InputSystem.WriteControl(_key, 1f);
        else InputSystem.ReleaseControl(_key);
    }

    protected override void OnDisabled()
    {
        if (_down && _key.IsValid) InputSystem.ReleaseControl(_key);
        _down = false;
    }
}
