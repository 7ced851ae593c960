using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Voice;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// Plays the stretching game as a player would: it answers the screens (the microphone question, Tap to
/// play, the chooser, the revive offer, Next or Home on the win screen) and speaks into a made-up
/// microphone, as loud as the next obstacle asks: a hum for a slit, a louder voice for a slot, a shout for a
/// wall to fly over, silence on the open road. Its voice is recorded like any microphone's, so the game
/// hears it through the same path.
/// </summary>
public sealed class StretchPilot : Component
{
    public const string DeviceName = "Autopilot voice";

    /// <summary>Loudness (0–6 on the shapes' scale) the pilot speaks at for each shape.</summary>
    public const float FlatLevel = 0.8f;
    public const float TallLevel = 2.8f;
    public const float FlyLevel = 5.6f;

    /// <summary>How far ahead (course units) the pilot starts shaping for an obstacle.</summary>
    public const float LookAhead = 9f;

    public ElasticManager? manager;

    /// <summary>Levels to win before stopping (0: no end); then Home when <see cref="backToDrive"/>.</summary>
    public int levels;
    public bool backToDrive;

    /// <summary>
    /// Speak the course (the default). Off when a WAV file is the voice: the file steers, and the pilot only answers
    /// the screens — the first wreck's revive taken, the next one declined, then Replay (or Home from a gate).
    /// </summary>
    public bool speak = true;

    /// <summary>The loudness asked for this frame, on the shapes' scale.</summary>
    public float Speaking { get; private set; }

    public int Won { get; private set; }

    private readonly List<ObstacleInfo> _obstacles = new();
    /// <summary>Frames the win screen stays up before the pilot presses on (the count-up ends within them).</summary>
    public const int WinScreenFrames = 150;

    private int _frames;
    private int _winSeen;
    private bool _leaving;

    protected override void Start()
    {
        // Read as it is recorded: the voice of the frame the recording advances in.
        if (speak) Microphone.UseSignal(DeviceName, () => Speaking <= 0f ? 0f : ElasticVoice.RawFor(Speaking));
    }

    protected override void OnDestroyed()
    {
        if (speak) Microphone.RemoveSignal();
    }

    protected override void OnFrame()
    {
        var m = manager;
        if (m == null) return;
        _frames++;
        Speaking = speak && m.State == StretchState.Running && !m.isDoneGame ? Plan(m) : 0f;
        // Screens wait a moment, as a player's eye would.
        if (_frames % 45 != 0) return;
        PressShown(m);
    }

    private void PressShown(ElasticManager m)
    {
        var prompt = MicrophonePrompt.Instantiated ? MicrophonePrompt.Instance : null;
        if (prompt != null && prompt.IsOpen)
        {
            prompt.btnAllow?.Click();
            return;
        }
        if (IsUp(m.uIWin))
        {
            // Watch the reward count up first, as a player would.
            _winSeen += 45;
            if (_leaving || m.uIWin!.IsCounting || _winSeen < WinScreenFrames) return;
            Won++;
            if (levels > 0 && Won >= levels)
            {
                if (backToDrive && m.uIWin!.btnHome != null)
                {
                    _leaving = true;
                    Log.Info($"Autopilot: stretching {(m.isAnimal ? "animal" : "car")} won {Won} level(s); back to the road");
                    m.uIWin.btnHome.Click();
                }
                return;
            }
            Log.Info($"Autopilot: stretching {(m.isAnimal ? "animal" : "car")} won level {m.levelNow}; next");
            _leaving = true;
            m.uIWin!.btnNext?.Click();
            return;
        }
        if (IsUp(m.uiRevive))
        {
            // The first wreck of a visit is revived; after another the run is given up.
            var button = m.Wrecks <= 1 ? m.uiRevive!.btnRevive : m.uiRevive!.btnNoThanks;
            button?.Click();
            return;
        }
        if (IsUp(m.uiLose))
        {
            if (_leaving) return;
            _leaving = true;
            if (backToDrive)
            {
                Log.Info($"Autopilot: stretching {(m.isAnimal ? "animal" : "car")} lost; back to the road");
                m.uiLose!.btnHome?.Click();
            }
            else m.uiLose!.btnReplay?.Click();
            return;
        }
        if (m.uIChooseSkinAll != null && m.uIChooseSkinAll.IsChoosing)
        {
            StretchChooserLink.PilotChoose(m.uIChooseSkinAll);
            return;
        }
        if (m.State == StretchState.Waiting && m.btnTapToPlay != null && m.btnTapToPlay.SceneObject.ActiveInHierarchy)
            m.btnTapToPlay.Click();
    }

    private static bool IsUp(Component? screen) => screen != null && Component.Exists(screen) && screen.SceneObject.ActiveInHierarchy;

    /// <summary>The loudness for the nearest obstacle not yet behind the vehicle; silence when none is near.</summary>
    public float Plan(ElasticManager m)
    {
        var root = m.mapMove?.SceneObject;
        if (root == null) return 0f;
        var body = m.Variant.BodySize;
        // The vehicle's back edge: an obstacle is passed once its far face is behind it.
        var back = -body.Z * 0.5f;
        _obstacles.Clear();
        root.GetComponentsInChildren(_obstacles);
        var best = float.MaxValue;
        var kind = ObstacleKind.Under;
        foreach (var o in _obstacles)
        {
            if (!o.SceneObject.ActiveInHierarchy) continue;
            var z = o.Transform.Position.Z;
            if (z + StretchCourse.ObstacleDepth * 0.5f < back - 0.2f || z >= best) continue;
            best = z;
            kind = o.kind;
        }
        if (best > LookAhead) return 0f;
        return kind switch
        {
            ObstacleKind.Under => FlatLevel,
            ObstacleKind.Slot => TallLevel,
            _ => FlyLevel,
        };
    }
}
