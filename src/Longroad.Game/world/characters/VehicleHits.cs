using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.World.Characters;

/// <summary>What happens to a figure the player's vehicle runs into.</summary>
public static class VehicleHits
{
    public const string PlayerTag = "Player";

    /// <summary>Vehicle speed (the controller's km/h reading) from which a figure is knocked away.</summary>
    public const float KnockSpeed = 20f;

    /// <summary>Ceiling of the impulse factor (reached at a speed of 50).</summary>
    public const float MaxFactor = 500f;

    /// <summary>The impulse factor for a hit at <paramref name="speed"/>.</summary>
    public static float Factor(float speed) => Math.Clamp(speed * 10f, 0f, MaxFactor);

    /// <summary>
    /// Knocks <paramref name="character"/> away from the vehicle's centre when the player's vehicle hits it at
    /// speed: a bot starts standing again, a dancer keeps dancing.
    /// </summary>
    public static bool Knock(Character character, Collision collision, bool isBot)
    {
        var other = collision.SceneObject;
        if (other == null) return false;
        var vehicle = collision.RigidBody?.GetComponent<VehicleController>() ?? other.GetComponentInParent<VehicleController>();
        if (vehicle == null) return false;
        Vector3? contact = collision.ContactCount > 0 ? collision.GetContact(0).Point : null;
        return Knock(character, isBot, vehicle.Tag, vehicle.Speed, vehicle.Transform.Position, contact);
    }

    /// <summary>The rule itself: a hit by a "Player" vehicle at <see cref="KnockSpeed"/> or more, at the first contact point.</summary>
    public static bool Knock(Character character, bool isBot, string vehicleTag, float speed, Vector3 vehiclePosition, Vector3? contact)
    {
        if (vehicleTag != PlayerTag || speed < KnockSpeed) return false;
        if (isBot && character is CharacterBot bot) bot.ChangeState(CharacterBot.IdleState);
        if (contact is not { } point) return true;
        character.characterRigid?.AddForce(Factor(speed) * (point - vehiclePosition), ForceMode.Impulse);
        return true;
    }
}
