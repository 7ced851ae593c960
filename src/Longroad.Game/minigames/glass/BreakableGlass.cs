using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;

namespace Longroad.Game.MiniGames.Glass;

/// <summary>
/// A pane of glass with a collider and a renderer whose colour can glow and fade back.
/// The bridge's game logic never calls it: it only reacts to what touches it.
/// </summary>
public class Glass : Component
{
    public Color normalColor = new(0.7f, 0.9f, 1f, 0.45f);
    public Color glowColor = new(0.35f, 1f, 0.55f, 0.85f);
    public BoxCollider? boxCollider;
    public MeshRenderer? renderer;
    public Transform? center;
    public AudioSource? audioSource;

    public BoxCollider? BoxCollider => boxCollider;

    /// <summary>The pane's middle (its own transform when no centre is set).</summary>
    public Transform Center => center ?? Transform;

    /// <summary>Fades the pane's colour to the glow (or back to normal) over <paramref name="duration"/> seconds,
    /// replacing any colour fade still running on it.</summary>
    public void SetGlow(bool isGlow, float duration)
    {
        if (renderer == null || !Exists(renderer)) return;
        renderer.KillColorTweens();
        renderer.ColorTo(isGlow ? glowColor : normalColor, duration).SetEase(Ease.OutSine);
    }
}

/// <summary>
/// Glass that shatters when a body hits it: the intact pane goes, the broken look appears, and every
/// shard becomes a free falling body pushed down where the hit landed.
/// </summary>
public sealed class WeakenGlass : Glass
{
    public float force = 10f;
    public RigidBody[] rigidbodies = [];
    public SceneObject? brokenGlass;
    public SceneObject? okayGlass;

    public bool IsBroken { get; private set; }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (IsBroken) return;
        Damage(force * -Vector3.UnitY, FirstPoint(collision), Transform);
    }

    /// <summary>The first contact point; a fast body can be reported on first touch before the solver has
    /// any, and then it strikes where it is, brought onto the pane's middle plane.</summary>
    private Vector3 FirstPoint(Collision collision)
    {
        if (collision.ContactCount > 0) return collision.GetContact(0).Point;
        if (collision.Collider is not { } other) return Center.Position;
        var local = Center.InverseTransformPoint(other.Transform.Position);
        return Center.TransformPoint(new Vector3(local.X, 0f, local.Z));
    }

    /// <summary>Breaks the pane; returns false when it was already broken.</summary>
    public bool Damage(Vector3 push, Vector3 point, Transform pose)
    {
        if (IsBroken) return false;
        IsBroken = true;
        // The intact pane's collider would hold the shards (and whatever hit it) in place.
        if (boxCollider != null && Exists(boxCollider) && boxCollider.SceneObject != okayGlass) Objects.Destroy(boxCollider);
        brokenGlass?.SetActive(true);
        if (okayGlass != null) Objects.Destroy(okayGlass);
        foreach (var rb in rigidbodies)
        {
            if (rb == null || !Exists(rb)) continue;
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.WakeUp();
            rb.AddForceAtPosition(push, point);
            rb.Transform.SetParent(null, true);
        }
        if (audioSource != null && Exists(audioSource)) audioSource.Play();
        Log.Info($"{pose.SceneObject.Name} shattered at {point}");
        return true;
    }
}

/// <summary>
/// A body that keeps up with an animated transform (the falling character), so that what the animation
/// passes through feels it: glass in its way breaks.
/// </summary>
public sealed class FollowingBody : Component
{
    public Transform? target;
    public RigidBody? body;

    protected override void OnPhysicsStep()
    {
        if (target == null || body == null || !body.IsInWorld) return;
        var dt = Engine.Timing.Time.FixedDeltaTime;
        body.Velocity = (target.Position - body.Position) / dt;
    }
}
