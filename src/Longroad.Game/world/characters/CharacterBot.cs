using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.World.Characters;

/// <summary>
/// A wandering figure: stands idle, then walks in a random direction, each for two to four seconds, and is
/// knocked away when the player's vehicle hits it at speed. Show-room figures only stand and dance.
/// </summary>
public class CharacterBot : Character, IWorldOriginListener
{
    /// <summary>Below this vertical speed (units per second, downwards) a bot has fallen off the world.</summary>
    public const float FallSpeed = -15f;

    public static readonly IdleState IdleState = new();
    public static readonly PatrolState PatrolState = new();

    public IState<CharacterBot>? currentState;
    public int movingSpeed = 3;
    public float timer;
    public float randomTime;

    /// <summary>The checkpoint the bot was spawned for; −1 marks a figure placed directly in a scene.</summary>
    public int targetCheckPointIndex;

    public bool isShowRoom;
    public bool isPeguin;
    public bool isFlying;

    /// <summary>
    /// How far (metres, on the ground plane) a wandering bot may stray from where it was placed before
    /// its walks lead back; 0 lets it roam. Keeps station crowds on their side of the forecourt.
    /// </summary>
    public float homeRadius;

    /// <summary>Where the bot was placed; the centre of <see cref="homeRadius"/>.</summary>
    public Vector3 homePosition;

    protected override void OnEnabled() => homePosition = Transform.Position;

    /// <summary>Home is a world position: it moves with the origin.</summary>
    public void OnWorldOriginShifted(Vector3 delta) => homePosition -= delta;

    protected override void Start()
    {
        characterRigid ??= GetComponent<RigidBody>();
        homePosition = Transform.Position;
        if (targetCheckPointIndex == -1) OnInit();
        if (isFlying) ChangeAnim(AnimFly);
    }

    public override void OnInit()
    {
        if (isShowRoom) return;
        ReseedRandom();
        ChangeState(IdleState);
        if (targetCheckPointIndex == -1) return;
        base.OnInit();
        if (characterName != null) characterName.Text = StringConst.GetRandomName();
    }

    public void ChangeState(IState<CharacterBot>? state)
    {
        currentState?.OnExit(this);
        currentState = state;
        if (state == null) return;
        timer = 0f;
        randomTime = NextRandom(2, 5);
        state.OnEnter(this);
    }

    protected override void OnFrame()
    {
        if (isShowRoom) return;
        currentState?.OnExecute(this);
        if (characterRigid == null || characterRigid.Velocity.Y >= FallSpeed) return;
        if (isPeguin) SceneObject.SetActive(false);
        else if (CharacterBotManager.Find() is { } manager) manager.DespawnBotCharacter(this);
        else SceneObject.SetActive(false);
    }

    /// <summary>Idle step: the bot slows to a stop.</summary>
    public void Idle()
    {
        if (characterRigid != null)
            characterRigid.Velocity = Vector3.Lerp(characterRigid.Velocity, Vector3.Zero, MathX.Clamp01(Time.DeltaTime));
        timer += Time.DeltaTime;
    }

    /// <summary>Patrol step: walks straight ahead; the fall speed carries over.</summary>
    public void MovingAround()
    {
        timer += Time.DeltaTime;
        if (characterRigid != null)
        {
            var forward = TF.Forward;
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            if (homeRadius > 0f && IsHeadingAway(forward)) forward = Vector3.Zero;
            characterRigid.Velocity = forward * movingSpeed + new Vector3(0f, characterRigid.Velocity.Y, 0f);
        }
        ChangeAnim(AnimRun);
    }

    /// <summary>Turns the bot about the world up axis by a random whole number of degrees in [−180, 180).</summary>
    public void RandomMovingDirection()
    {
        float degrees = NextRandom(-180, 180);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad) * TF.Rotation;
        if (homeRadius > 0f && OutsideHalfRadius(out var toHome))
        {
            // Far from home, the walk leads back: the same random turn, folded into the half facing home.
            var yawHome = MathF.Atan2(toHome.X, toHome.Z) * MathX.Rad2Deg;
            heading = MathX.Euler(0f, yawHome + degrees * 0.25f, 0f);
        }
        SetRotation(Quaternion.Normalize(heading));
    }

    public void Stop()
    {
        if (characterRigid == null) return;
        characterRigid.Velocity = new Vector3(0f, characterRigid.Velocity.Y, 0f);
    }

    protected override void OnCollisionBegin(Collision collision) => VehicleHits.Knock(this, collision, isBot: true);

    private void SetRotation(Quaternion rotation)
    {
        if (characterRigid != null && characterRigid.IsInWorld) characterRigid.Rotation = rotation;
        else TF.Rotation = rotation;
    }

    private bool OutsideHalfRadius(out Vector3 toHome)
    {
        toHome = homePosition - TF.Position;
        toHome.Y = 0f;
        return toHome.LengthSquared() > homeRadius * homeRadius * 0.25f;
    }

    private bool IsHeadingAway(Vector3 forward)
    {
        var fromHome = TF.Position - homePosition;
        fromHome.Y = 0f;
        return fromHome.LengthSquared() >= homeRadius * homeRadius && Vector3.Dot(fromHome, forward) > 0f;
    }
}

/// <summary>Stands still for the state's time, then walks.</summary>
public sealed class IdleState : IState<CharacterBot>
{
    public void OnEnter(CharacterBot t)
    {
        t.Stop();
        t.ChangeAnim(Character.AnimIdle);
    }

    public void OnExecute(CharacterBot t)
    {
        t.Idle();
        if (t.timer > t.randomTime) t.ChangeState(CharacterBot.PatrolState);
    }

    public void OnExit(CharacterBot t) { }
}

/// <summary>Walks in a freshly drawn direction for the state's time, then stands.</summary>
public sealed class PatrolState : IState<CharacterBot>
{
    public void OnEnter(CharacterBot t) => t.RandomMovingDirection();

    public void OnExecute(CharacterBot t)
    {
        t.MovingAround();
        if (t.timer > t.randomTime) t.ChangeState(CharacterBot.IdleState);
    }

    public void OnExit(CharacterBot t) { }
}
