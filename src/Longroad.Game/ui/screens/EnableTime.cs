using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.UI;

/// <summary>
/// Sits on panels that freeze the game (time scale 0): whichever way the panel goes away, play resumes.
/// </summary>
public sealed class EnableTime : Component
{
    protected override void OnDisabled() => Time.TimeScale = 1f;
}
