using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Timing;
using Longroad.Game.Core;

namespace Longroad.Game.World.Hazards;

/// <summary>A boulder that rolls for a while after it is let go, then goes back to its pool.</summary>
public sealed class RollingStone : GameUnit
{
    /// <summary>Seconds a stone lives per release.</summary>
    public const float LifeSeconds = 20f;

    public float timer;
    public RigidBody? rb;

    /// <summary>The slide whose pool the stone returns to; without one it is simply put away.</summary>
    public RockSlide? slide;

    protected override void OnEnabled()
    {
        timer = 0f;
        rb ??= GetComponent<RigidBody>();
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocityRadians = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer <= LifeSeconds) return;
        if (slide != null && Exists(slide)) slide.Return(this);
        else SceneObject.SetActive(false);
    }
}

/// <summary>An empty marker: where a rock slide lets its stones go.</summary>
public sealed class RollingStoneSpawnPosition : Engine.Scene.Component
{
}
