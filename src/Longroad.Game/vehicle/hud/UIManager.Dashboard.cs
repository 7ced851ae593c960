using Longroad.Engine.Scene;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI;

public sealed partial class UIManager
{
    // The HUD's template is registered on first need, so that any scene with a screen manager can open it.
    private static void EnsureDashboardTemplate()
    {
        if (!Templates.Exists(DashboardBuilder.TemplatePath)) DashboardBuilder.Register();
    }

    partial void OpenDashboard()
    {
        EnsureDashboardTemplate();
        OpenUI<UIDashboardDisplay>();
    }

    partial void OpenDashboardAfterTutorial()
    {
        EnsureDashboardTemplate();
        OpenUI<UIDashboardDisplay>().SetActiveCharacterButton(false);
    }
}
