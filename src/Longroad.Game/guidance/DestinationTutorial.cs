using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Game.Guidance;

/// <summary>The target zone of the driving lesson's drive: anything entering it ends the drive.</summary>
public sealed class DestinationTutorial : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (TutorialManager.HaveInstance) TutorialManager.Instance.CompleteTutorial();
    }
}
