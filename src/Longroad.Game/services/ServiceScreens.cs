using Longroad.Engine.Scene;

namespace Longroad.Game.Services;

/// <summary>Builds the service popups and the stand-ins' screens.</summary>
public static class ServiceScreens
{
    public static SceneObject BuildDialogTemplate()
    {
        var root = SceneObject.CreateTemplate("PopupDialogCanvas");
        root.AddComponent<PopupDialogCanvas>();
        return root;
    }

    public static SceneObject BuildWaitingTemplate()
    {
        var root = SceneObject.CreateTemplate("WaitingCanvas");
        root.AddComponent<WaitingCanvas>();
        return root;
    }

    public static SceneObject BuildRateGameTemplate()
    {
        var root = SceneObject.CreateTemplate("PopupRateGame");
        root.AddComponent<PopupRateGame>();
        return root;
    }

    /// <summary>The first-run consent popup, hidden until start-up shows it.</summary>
    public static PopupGDPR BuildConsentPopup()
    {
        var root = new SceneObject("PopupGDPR");
        var popup = root.AddComponent<PopupGDPR>();
        root.SetActive(false);
        return popup;
    }
}
