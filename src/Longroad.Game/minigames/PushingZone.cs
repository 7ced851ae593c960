using System.Collections;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Characters;

namespace Longroad.Game.MiniGames;

/// <summary>
/// The last-one-standing contest: the player and five bots on a round platform. Each bot shoved off the
/// edge is taken away and the HUD counts those left; with none left the player dances and the win screen
/// opens. Positions are in the arena's own space (its node may stand anywhere in the world).
/// </summary>
public sealed class PushingZone : Component
{
    public const int BotCount = 5;
    public const float SpawnRadius = 4f;
    public static readonly Vector3 SpawnCentre = new(1f, 0.5f, 0f);
    public static readonly Vector3 PlayerStart = new(0f, 1f, 0f);
    public const float CameraDistance = 4f;
    public const float WinDelay = 1.5f;

    public CharacterBotPushingGame? characterBotPushing;
    public readonly MiniPool<CharacterBotPushingGame> characterPushingPool = new();
    public int numberOfBot = BotCount;
    public Player? player;

    /// <summary>Follows the player during the contest (the on-foot camera rig).</summary>
    public Engine.Characters.OrbitCamera? followCamera;

    /// <summary>True from the last bot's fall until the zone is enabled again.</summary>
    public bool IsWon { get; private set; }

    /// <summary>True once the player has fallen off in this contest.</summary>
    public bool IsPlayerOut { get; private set; }

    private Action? _onBotOut;
    private bool _filled;

    protected override void OnCreated() => Fill();

    private void Fill()
    {
        if (_filled || characterBotPushing == null) return;
        _filled = true;
        characterPushingPool.OnInit(characterBotPushing, BotCount, Transform);
    }

    protected override void OnEnabled()
    {
        Fill();
        IsWon = false;
        IsPlayerOut = false;
        numberOfBot = BotCount;
        SetAlive(numberOfBot);
        for (var i = 0; i < BotCount; i++)
        {
            var (x, y) = RandomInDisc();
            var bot = characterPushingPool.Spawn(Transform.TransformPoint(SpawnCentre + new Vector3(SpawnRadius * x, 0f, SpawnRadius * y)), Transform.Rotation);
            bot.zone = this;
            bot.OnInit();
        }
        if (player?.motor != null) player.motor.CanMove = true;
        player?.Teleport(Transform.TransformPoint(PlayerStart), Transform.Rotation);
        if (followCamera != null && player != null)
        {
            followCamera.Target = player.Transform;
            followCamera.Distance = CameraDistance;
        }
        EventManager.OnPushingBotDespawn += _onBotOut ??= OnPushingBotDespawn;
    }

    protected override void OnDisabled()
    {
        if (_onBotOut != null) EventManager.OnPushingBotDespawn -= _onBotOut;
    }

    /// <summary>The bots still on the platform (and not yet counted out).</summary>
    public IReadOnlyList<CharacterBotPushingGame> Bots => characterPushingPool.Actives;

    /// <summary>A uniformly random point of the unit disc.</summary>
    private static (float X, float Y) RandomInDisc()
    {
        var r = MathF.Sqrt(GameRandom.Value);
        var a = GameRandom.Value * MathF.PI * 2f;
        return (r * MathF.Cos(a), r * MathF.Sin(a));
    }

    public void OnPushingBotDespawn()
    {
        numberOfBot--;
        SetAlive(numberOfBot);
        if (numberOfBot != 0 || IsPlayerOut) return;
        IsWon = true;
        // Standing still for the dance: the walking controller would turn it back into a run or a stand.
        if (player?.motor != null) player.motor.CanMove = false;
        player?.ChangeAnim(Character.AnimDance);
        StartRoutine(OpenWinScreen());
    }

    private IEnumerator OpenWinScreen()
    {
        yield return Wait.Seconds(WinDelay);
        if (IsWon) UIManager.Instance?.OpenUI<WinPushingGameUI>();
    }

    public void Despawn(CharacterBotPushingGame bot) => characterPushingPool.Despawn(bot);

    /// <summary>The player went over the edge: the round is lost (unless it was already won).</summary>
    public void PlayerFellOut()
    {
        if (IsWon || IsPlayerOut) return;
        IsPlayerOut = true;
        UIManager.Instance?.OpenUI<PushedOutUI>();
    }

    /// <summary>A fresh contest: the bots left over go back first, so five start again.</summary>
    public void Restart()
    {
        characterPushingPool.Collect();
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    private static void SetAlive(int count)
    {
        if (UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.SetAliveLabel(count);
    }
}

/// <summary>
/// A contest bot: a figure that heads for the player or a rival and shoves whatever it runs into. Whoever
/// comes in faster wins a collision; the loser is thrown back and slides for a moment before it can
/// steer again, so a run-up at a bot near the edge sends it over.
/// </summary>
public sealed class CharacterBotPushingGame : Character
{
    /// <summary>Walking speed while chasing, metres per second (the player walks at 4.5).</summary>
    public float chaseSpeed = 3.2f;

    /// <summary>Speed a bot's shove gives the player or a rival, metres per second.</summary>
    public float shoveSpeed = 5.5f;

    /// <summary>Speed the player's shove gives a bot, metres per second.</summary>
    public const float PlayerShoveSpeed = 9f;

    /// <summary>Seconds a shoved bot slides before it steers again.</summary>
    public const float StaggerSeconds = 0.7f;

    /// <summary>Seconds between two shoves of the same bot.</summary>
    public const float ShoveCooldown = 0.6f;

    /// <summary>Seconds before the bot picks a new quarry.</summary>
    public const float RetargetSeconds = 2.5f;

    /// <summary>Share of picks that go for the player rather than the nearest rival.</summary>
    public const float ChasePlayerShare = 0.45f;

    public PushingZone? zone;

    /// <summary>True once counted out (a bot is counted once however it leaves).</summary>
    public bool isOut;

    public float staggerTimer;
    private float _cooldown;
    private float _retarget;
    private Transform? _quarry;

    public override void OnInit()
    {
        base.OnInit();
        isOut = false;
        staggerTimer = 0f;
        _cooldown = 0f;
        _retarget = 0f;
        _quarry = null;
        if (characterRigid != null)
        {
            characterRigid.Velocity = Vector3.Zero;
            characterRigid.SetPose(Transform.Position, Transform.Rotation);
        }
        if (characterName != null) characterName.Text = StringConst.GetRandomName();
        ChangeAnim(AnimIdle);
    }

    protected override void OnPhysicsStep()
    {
        var dt = Time.FixedDeltaTime;
        _cooldown -= dt;
        if (characterRigid == null || isOut || zone == null) return;
        if (zone.IsWon || zone.IsPlayerOut)
        {
            characterRigid.Velocity = new Vector3(0f, characterRigid.Velocity.Y, 0f);
            ChangeAnim(AnimIdle);
            return;
        }
        if (staggerTimer > 0f)
        {
            staggerTimer -= dt;
            return;
        }
        _retarget -= dt;
        if (_retarget <= 0f || _quarry == null || !_quarry.SceneObject.ActiveInHierarchy) PickQuarry();
        if (_quarry == null) return;
        var to = _quarry.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return;
        var dir = Vector3.Normalize(to);
        characterRigid.Velocity = dir * chaseSpeed + new Vector3(0f, characterRigid.Velocity.Y, 0f);
        characterRigid.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        ChangeAnim(AnimRun);
    }

    private void PickQuarry()
    {
        _retarget = RetargetSeconds;
        if (zone?.player != null && GameRandom.Value < ChasePlayerShare)
        {
            _quarry = zone.player.Transform;
            return;
        }
        _quarry = null;
        var best = float.MaxValue;
        var bots = zone!.Bots;
        for (var i = 0; i < bots.Count; i++)
        {
            var other = bots[i];
            if (other == this || other.isOut) continue;
            var d = Vector3.DistanceSquared(other.Transform.Position, Transform.Position);
            if (d < best)
            {
                best = d;
                _quarry = other.Transform;
            }
        }
        _quarry ??= zone.player?.Transform;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var body = collision.RigidBody;
        if (body == null || characterRigid == null || isOut) return;
        var rival = body.GetComponent<CharacterBotPushingGame>();
        var player = rival == null ? body.GetComponent<Player>() : null;
        if (rival == null && player == null) return;
        var away = body.Position - characterRigid.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) return;
        away = Vector3.Normalize(away);
        // Closing speeds along the line between the two: the one coming in faster does the shoving.
        var mine = Vector3.Dot(characterRigid.Velocity, away);
        var theirs = Vector3.Dot(body.Velocity, -away);
        if (mine >= theirs)
        {
            if (_cooldown > 0f) return;
            _cooldown = ShoveCooldown;
            Shove(body, away * shoveSpeed);
            rival?.Stagger();
        }
        else if (player != null)
        {
            // The player ran into this bot: it goes flying the way the player was going.
            var push = player.Transform.Forward;
            push.Y = 0f;
            push = push.LengthSquared() > 1e-6f ? Vector3.Normalize(push) : -away;
            Shove(characterRigid, Vector3.Normalize(push - away) * PlayerShoveSpeed);
            Stagger();
        }
    }

    private static void Shove(RigidBody body, Vector3 velocity)
    {
        var v = body.Velocity;
        body.Velocity = new Vector3(velocity.X, MathF.Max(v.Y, 1.2f), velocity.Z);
        body.WakeUp();
    }

    public void Stagger() => staggerTimer = StaggerSeconds;
}

/// <summary>Marks the arena's volumes that count a body as pushed out.</summary>
public sealed class PushingCollider : Component
{
}

/// <summary>
/// On a volume marked with <see cref="PushingCollider"/>: a bot entering it is out (taken away and counted
/// once), the player entering it has lost the round.
/// </summary>
public sealed class PushingOutVolume : Component
{
    public PushingZone? zone;

    protected override void OnTriggerEnter(Collider other)
    {
        if (zone == null || GetComponent<PushingCollider>() == null) return;
        var body = other.AttachedRigidBody;
        if (body == null || other.IsTrigger) return;
        if (body.GetComponent<CharacterBotPushingGame>() is { } bot)
        {
            if (bot.isOut || bot.zone != zone) return;
            bot.isOut = true;
            zone.Despawn(bot);
            EventManager.CallOnPushingBotDespawn();
        }
        else if (body.GetComponent<Player>() != null)
        {
            zone.PlayerFellOut();
        }
    }
}

/// <summary>The pushing contest's win screen: the prize and the way back to the drive.</summary>
public sealed class WinPushingGameUI : CustomUICanvas
{
    public const int Prize = 500;

    public override void Setup()
    {
        ExtraDataManager.Instance.ModifyMoney(Prize);
        EventManager.CallChangingCoinEvent();
    }

    public void BackToDriving()
    {
        CloseDirectly();
        InWorldGames.Find()?.Leave();
    }
}

/// <summary>Shown when the player is pushed off: try again or go back to the drive.</summary>
public sealed class PushedOutUI : CustomUICanvas
{
    public void TryAgain()
    {
        CloseDirectly();
        InWorldGames.Find()?.RestartPushing();
    }

    public void BackToDriving()
    {
        CloseDirectly();
        InWorldGames.Find()?.Leave();
    }
}
