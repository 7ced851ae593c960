using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Characters;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.World.Characters;

/// <summary>
/// The on-foot player: wears the saved character, carries the tutorial pointer, animates with the walking
/// controller's input, plays footsteps, and is put back at the current checkpoint after a long fall.
/// </summary>
public sealed class Player : Character
{
    /// <summary>Seconds of fast falling (summed over separate falls) after which the player is put back.</summary>
    public const float FallSeconds = 4f;

    /// <summary>Metres walked between two footsteps.</summary>
    public const float StrideLength = 1.6f;

    /// <summary>The pointer shown during the tutorial (its target is the thing to go to).</summary>
    public SceneObject? tutorialArrow;

    public float timer;

    /// <summary>The walking controller the player's body belongs to.</summary>
    public CharacterMotor? motor;

    /// <summary>Where footsteps are heard from; none plays them silent.</summary>
    public AudioSource? footstepSource;

    /// <summary>What the tutorial pointer points at now.</summary>
    public Transform? ArrowTarget { get; private set; }

    private Action<Transform>? _onShowTarget;
    private Action<Vector2>? _onMove;
    private Action? _onJump;
    private float _strideLeft = StrideLength;
    private int _step;

    public CharacterMotor? Motor => motor;

    /// <summary>Puts the figure at a pose at once, at rest.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (motor != null) motor.Teleport(position, rotation);
        else Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Kinematic: the body is left to game code while it is moved.</summary>
    public bool IsKinematic
    {
        get => motor?.IsKinematic ?? false;
        set
        {
            if (motor != null) motor.IsKinematic = value;
        }
    }

    protected override void OnEnabled()
    {
        EventManager.OnShowTutorialToTarget += _onShowTarget ??= SetArrowActive;
        if (motor == null) return;
        motor.MovementRead += _onMove ??= OnMovementRead;
        motor.JumpInput += _onJump ??= OnJumpInput;
    }

    protected override void OnDisabled()
    {
        if (_onShowTarget != null) EventManager.OnShowTutorialToTarget -= _onShowTarget;
        if (motor == null) return;
        if (_onMove != null) motor.MovementRead -= _onMove;
        if (_onJump != null) motor.JumpInput -= _onJump;
    }

    protected override void Start()
    {
        motor ??= GetComponent<CharacterMotor>();
        characterRigid ??= motor?.Rigidbody ?? GetComponent<Engine.Physics.RigidBody>();
        OnInit();
    }

    /// <summary>Wears the saved current character; the label reads "You".</summary>
    public override void OnInit()
    {
        SetPlonkoCharacter(ExtraDataManager.Instance.GetCurrentCharacter());
        if (characterName != null) characterName.Text = "You";
    }

    public void SetArrowActive(Transform? target)
    {
        if (target == null || tutorialArrow == null) return;
        tutorialArrow.SetActive(true);
        ArrowTarget = target;
        if (tutorialArrow.GetComponent<Guidance.Arrow>() is { } arrow) arrow.target = target;
    }

    public void DeactiveArrowTutorial()
    {
        tutorialArrow?.SetActive(false);
        ArrowTarget = null;
        if (tutorialArrow?.GetComponent<Guidance.Arrow>() is { } arrow) arrow.target = null;
    }

    protected override void OnFrame()
    {
        if (characterRigid == null) return;
        if (characterRigid.Velocity.Y < CharacterBot.FallSpeed) timer += Time.DeltaTime;
        if (timer <= FallSeconds) return;
        timer = 0f;
        if (GameManager.HaveInstance) GameManager.Instance.RespawnPlayerToCurrentCheckpoint();
        characterRigid.Velocity = Vector3.Zero;
        characterRigid.AngularVelocityRadians = Vector3.Zero;
    }

    private void OnMovementRead(Vector2 move)
    {
        // A jump plays out in the air; walking and standing take over once the figure is down again.
        var airborne = motor != null && !motor.IsGrounded;
        if (!(airborne && currentAnimName == AnimJump)) ChangeAnim(move != Vector2.Zero ? AnimRun : AnimIdle);
        if (motor == null || airborne || move == Vector2.Zero) return;
        var v = characterRigid?.Velocity ?? Vector3.Zero;
        _strideLeft -= new Vector2(v.X, v.Z).Length() * Time.FixedDeltaTime;
        if (_strideLeft > 0f) return;
        _strideLeft += StrideLength;
        if (footstepSource == null) return;
        footstepSource.MixerGroup = AudioMixer.Effects;
        footstepSource.PlayOneShot(SoundLibrary.Footstep(_step++), 0.6f);
    }

    private void OnJumpInput()
    {
        ChangeAnim(AnimJump);
        SoundManager.PlaySound(SoundEffect.Jump);
    }
}
