using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.World.Hazards;

/// <summary>A projectile: flies forward from a shot and is gone after <see cref="killTime"/> seconds.</summary>
public sealed class Bullet : Component
{
    public float killTime = 3f;

    /// <summary>Adds forward × <paramref name="_force"/> to the velocity, whatever the mass.</summary>
    public void Shoot(float _force) => GetComponent<RigidBody>()?.AddForce(Transform.Forward * _force, ForceMode.VelocityChange);

    protected override void OnFrame()
    {
        killTime -= Time.DeltaTime;
        if (killTime <= 0f) Objects.Destroy(SceneObject);
    }
}
