using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.World.Hazards;

/// <summary>A race's finish line: tells the race who crossed it, the player or a rival.</summary>
public sealed class EndingPosition : Component
{
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = Track.TrackTags.BodyTag(other);
        if (tag == PlayerTag) EventManager.CallOnPlonkoGetDestination(PlayerTag);
        else if (tag == EnemyTag) EventManager.CallOnPlonkoGetDestination(EnemyTag);
    }
}
