using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Game.World.Characters;

/// <summary>A volume of fire: any dancer whose collider enters it starts running.</summary>
public sealed class FireTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var dancer = other.GetComponent<CharacterDancing>() ?? other.AttachedRigidBody?.GetComponent<CharacterDancing>();
        dancer?.ChangeAnim(Character.AnimRun);
    }
}
