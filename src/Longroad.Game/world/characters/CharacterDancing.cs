using Longroad.Engine.Physics;

namespace Longroad.Game.World.Characters;

/// <summary>A figure that dances where it stands, runs when fire reaches it and is knocked away by the player's vehicle.</summary>
public sealed class CharacterDancing : Character
{
    protected override void Start()
    {
        characterRigid ??= GetComponent<RigidBody>();
        OnInit();
        DanceInShowRoom();
    }

    protected override void OnCollisionBegin(Collision collision) => VehicleHits.Knock(this, collision, isBot: false);
}
