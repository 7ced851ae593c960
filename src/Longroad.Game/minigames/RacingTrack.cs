using System.Collections;
using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Hazards;

namespace Longroad.Game.MiniGames;

/// <summary>
/// The foot race's start: the bots line up across the start with the finish's heading, the player one
/// metre behind the line, and the camera follows the player. The bots run when the start panel's button
/// is pressed; the track takes them back when it is disabled.
/// </summary>
public sealed class RacingTrack : Component
{
    public const int PoolSize = 5;
    public const float LineHalfWidth = 2.5f;

    public Transform? startPosition;
    public Transform? endPosition;
    public int numberOfBot = PoolSize;
    public RacingBot? curvedCharacterBot;
    public readonly MiniPool<RacingBot> curvedCharacterBotPool = new();
    public Transform? player;
    public Engine.Characters.OrbitCamera? followCamera;

    /// <summary>Average running speeds of the bots, metres per second, slowest first; the player runs at 4.5.</summary>
    public static readonly float[] BotPaces = [3.6f, 3.85f, 4.05f, 4.2f, 4.35f];

    private bool _filled;

    protected override void OnCreated() => Fill();

    private void Fill()
    {
        if (_filled || curvedCharacterBot == null) return;
        _filled = true;
        curvedCharacterBotPool.OnInit(curvedCharacterBot, PoolSize, Transform);
    }

    protected override void OnEnabled()
    {
        Fill();
        if (startPosition == null || endPosition == null) return;
        var paces = new List<float>(BotPaces);
        for (var i = 0; i < numberOfBot; i++)
        {
            var offset = GameRandom.Range(-LineHalfWidth, LineHalfWidth);
            var bot = curvedCharacterBotPool.Spawn(startPosition.Position + Vector3.UnitX * offset, endPosition.Rotation);
            var pick = GameRandom.Range(0, paces.Count);
            bot.pace = paces.Count > 0 ? paces[pick] : BotPaces[0];
            if (paces.Count > 0) paces.RemoveAt(pick);
            bot.finish = endPosition;
            bot.OnInit();
        }
        if (player != null)
        {
            var at = startPosition.Position - new Vector3(0f, 0f, 1f);
            if (player.SceneObject.GetComponent<Player>() is { } p) p.Teleport(at, startPosition.Rotation);
            else player.SetPositionAndRotation(at, startPosition.Rotation);
        }
        if (followCamera != null && player != null) followCamera.Target = player;
    }

    protected override void OnDisabled() => curvedCharacterBotPool.Collect();

    public IReadOnlyList<RacingBot> Bots => curvedCharacterBotPool.Actives;

    /// <summary>The start: every bot sets off.</summary>
    public void Go()
    {
        foreach (var bot in curvedCharacterBotPool.Actives) bot.ChangeState(RacingBot.RunState);
    }
}

/// <summary>A race bot: a wandering bot's figure and body, tagged as a rival, that runs for the finish at its own uneven pace.</summary>
public sealed class RacingBot : CharacterBot
{
    public static readonly RaceRunState RunState = new();
    public static readonly RaceWaitState WaitState = new();

    /// <summary>Average speed, metres per second.</summary>
    public float pace = 4f;

    /// <summary>Where the bot runs to; it stops once past it.</summary>
    public Transform? finish;

    /// <summary>Seconds since the start (the pace swings with it).</summary>
    public float runTime;

    /// <summary>Phase of the bot's swings in speed, so that the field does not move in step.</summary>
    public float phase;

    public override void OnInit()
    {
        SceneObject.Tag = EndingPosition.EnemyTag;
        targetCheckPointIndex = 0;
        base.OnInit();
        ChangeState(WaitState);
        runTime = 0f;
        phase = GameRandom.Range(0f, MathF.PI * 2f);
        if (characterRigid != null)
        {
            characterRigid.Velocity = Vector3.Zero;
            characterRigid.SetPose(Transform.Position, Transform.Rotation);
        }
    }

    /// <summary>Speed now: the pace, a little faster or slower in slow swings (never more than 8% off).</summary>
    public float SpeedNow => pace * (1f + 0.08f * MathF.Sin(runTime * 0.9f + phase));

    /// <summary>True once the bot has passed the finish line.</summary>
    public bool IsPastFinish => finish != null && Vector3.Dot(Transform.Position - finish.Position, finish.Forward) > 1.5f;
}

/// <summary>Stands on the start line until the off.</summary>
public sealed class RaceWaitState : World.IState<CharacterBot>
{
    public void OnEnter(CharacterBot t)
    {
        t.Stop();
        t.ChangeAnim(Character.AnimIdle);
    }

    public void OnExecute(CharacterBot t) => t.Stop();

    public void OnExit(CharacterBot t) { }
}

/// <summary>Runs straight along the finish's heading; stands and cheers past the line.</summary>
public sealed class RaceRunState : World.IState<CharacterBot>
{
    public void OnEnter(CharacterBot t) => t.ChangeAnim(Character.AnimRun);

    public void OnExecute(CharacterBot t)
    {
        if (t is not RacingBot bot || bot.characterRigid == null) return;
        bot.runTime += Time.DeltaTime;
        if (bot.IsPastFinish)
        {
            bot.Stop();
            bot.ChangeAnim(Character.AnimDance);
            return;
        }
        var forward = bot.finish != null ? bot.finish.Forward : bot.TF.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        bot.characterRigid.Velocity = forward * bot.SpeedNow + new Vector3(0f, bot.characterRigid.Velocity.Y, 0f);
        bot.ChangeAnim(Character.AnimRun);
    }

    public void OnExit(CharacterBot t) { }
}

/// <summary>
/// The race's panel: the start panel before the off, then the finish order; when the player crosses, the
/// place, the coins for it counted up, and the way back to the drive.
/// </summary>
public sealed class RacingGameUI : CustomUICanvas
{
    public const float CountStepSeconds = 0.02f;
    public const int CountStep = 10;

    public readonly List<string> charFinishRacing = new();
    public SceneObject? rankingBoard;
    public UiText? rankingText;
    public SceneObject? startPanel;
    public UiText? coinText;
    public SceneObject? backToDrivingButton;
    public SceneObject? characterController;
    public int coinReward;

    /// <summary>Every value the coin label showed in this count-up, in order.</summary>
    public readonly List<int> shownCounts = new();

    /// <summary>The player's place, once finished; 0 before.</summary>
    public int Place { get; private set; }

    private Action<string>? _onFinish;

    protected override void OnEnabled()
    {
        EventManager.OnPlonkoGetDestination += _onFinish ??= OnPlonkoFinishReachDestination;
        startPanel?.SetActive(true);
        characterController?.SetActive(false);
        rankingBoard?.SetActive(false);
        backToDrivingButton?.SetActive(false);
        charFinishRacing.Clear();
        shownCounts.Clear();
        Place = 0;
    }

    protected override void OnDisabled()
    {
        if (_onFinish != null) EventManager.OnPlonkoGetDestination -= _onFinish;
    }

    /// <summary>The start panel's button: the controls come back and the field sets off.</summary>
    public void StartRace()
    {
        startPanel?.SetActive(false);
        characterController?.SetActive(true);
        InWorldGames.Find()?.StartRace();
    }

    public void OnPlonkoFinishReachDestination(string tag)
    {
        // Only the player's first crossing counts; walking back over the line changes nothing.
        if (Place > 0) return;
        charFinishRacing.Add(tag);
        if (tag == EndingPosition.PlayerTag) FinishRacing();
    }

    public void FinishRacing()
    {
        Place = charFinishRacing.IndexOf(EndingPosition.PlayerTag) + 1;
        if (rankingText != null) rankingText.Text = RankingMessage(Place);
        rankingBoard?.SetActive(true);
        coinReward = RewardFor(Place);
        ExtraDataManager.Instance.ModifyMoney(coinReward);
        EventManager.CallChangingCoinEvent();
        StartRoutine(CountUp());
    }

    public static string RankingMessage(int place) => "Congratulation! You get " + place.ToString(CultureInfo.InvariantCulture) + " rank!!";

    /// <summary>Coins for a place: 1000 for first, 200 fewer for each place after, never below 0.</summary>
    public static int RewardFor(int place) => Math.Max(0, 1200 - 200 * place);

    private IEnumerator CountUp()
    {
        for (var i = 0; i <= coinReward; i += CountStep)
        {
            shownCounts.Add(i);
            if (coinText != null) coinText.Text = i.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(CountStepSeconds);
        }
        backToDrivingButton?.SetActive(true);
    }

    public void BackToDriving()
    {
        CloseDirectly();
        InWorldGames.Find()?.Leave();
    }
}

/// <summary>How far along the course the player is, as a bar.</summary>
public sealed class ProgressBarRacing : Component
{
    public Spline? splineComputer;
    public Transform? player;
    public UiSlider? progressSlider;

    protected override void OnLateFrame()
    {
        if (splineComputer == null || player == null || progressSlider == null) return;
        var last = splineComputer.GetPointPercent(splineComputer.PointCount - 1);
        if (last <= 0) return;
        progressSlider.Value = (float)Math.Clamp(splineComputer.Project(player.Position) / last, 0, 1);
    }
}
