using Longroad.Engine.Scene;
using Longroad.Game.Guidance;

namespace Longroad.Game.Tests.Guidance;

/// <summary>Helpers for driving scenes with and without their first-run lesson.</summary>
internal static class TutorialKit
{
    /// <summary>
    /// Takes the lesson out of a driving scene that was just loaded (before its first frame), as a scene
    /// built without one: the HUD opens at once and the first boarding completes the tutorial.
    /// </summary>
    public static void RemoveTutorial()
    {
        var manager = Objects.FindFirst<TutorialManager>(includeInactive: true);
        if (UI.UIManager.Instance is { } screens && screens.tutorialPanel is { } panel)
        {
            screens.tutorialPanel = null;
            var canvas = panel.Transform.Parent?.SceneObject;
            Objects.DestroyImmediate(canvas ?? panel);
        }
        if (manager != null) Objects.DestroyImmediate(manager.SceneObject);
    }
}
