using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI;

public sealed partial class UIManager
{
    partial void OpenDashboard() => OpenUI<UIDashboardDisplay>();

    // After the first-run tutorial the player starts on foot beside the vehicle: no character button yet.
    partial void OpenDashboardAfterTutorial() => OpenUI<UIDashboardDisplay>().SetActiveCharacterButton(false);
}
