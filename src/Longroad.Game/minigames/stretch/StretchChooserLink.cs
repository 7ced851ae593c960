using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>How the manager opens the vehicle chooser and reads its choice.</summary>
public static class StretchChooserLink
{
    /// <summary>Shows the chooser; without one the level waits for Tap to play at once.</summary>
    public static void Open(ElasticManager manager, UICanvas chooser)
    {
        manager.BeginGame();
    }

    /// <summary>The chooser screen of a variant; none yet.</summary>
    public static UICanvas? Build(ElasticManager manager, StretchVariant variant) => null;

    /// <summary>What the autopilot presses in the chooser.</summary>
    public static void PilotChoose(UICanvas chooser) => chooser.Show(false, false);

    /// <summary>The skin chosen last; 0 (the first model) without a chooser.</summary>
    public static int Chosen(UICanvas? chooser) => 0;
}
