using Longroad.Engine;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames;
using Longroad.Game.UI;

namespace Longroad.Game.Autopilot;

/// <summary>The autopilot's answer to the mini-game screens: it claims each reward and drives on, and closes a locked notice it walked into.</summary>
public sealed class MiniGamePilot
{
    public int Claims { get; private set; }

    /// <summary>One look at the screens; true when it pressed something this frame.</summary>
    public bool Step()
    {
        var manager = UIManager.Instance;
        if (manager == null) return false;
        if (manager.IsOpened<PopUpMiniGame>() && manager.GetUI<PopUpMiniGame>().IsShowing)
        {
            if (!Press(manager.GetUI<PopUpMiniGame>(), "Claim Button")) return false;
            Claims++;
            Log.Info($"Autopilot: claimed mini-game reward {Claims}");
            return true;
        }
        if (manager.IsOpened<NoticeNotUnlockMiniGame>()) return Press(manager.GetUI<NoticeNotUnlockMiniGame>(), "OK Button");
        return false;
    }

    private static bool Press(Engine.Scene.Component screen, string name)
    {
        foreach (var b in screen.SceneObject.GetComponentsInChildren<UiButton>())
        {
            if (b.SceneObject.Name != name || !b.Interactable) continue;
            b.Click();
            return true;
        }
        return false;
    }
}
