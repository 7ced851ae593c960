using Longroad.Engine.Audio;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;

namespace Longroad.Game.Vehicle.Hud;

public sealed partial class UIDashboardDisplay
{
    /// <summary>The options panel's "Driving lesson": the panel goes away and the lesson starts in the vehicle.</summary>
    public void StartDrivingLesson()
    {
        SetOptionSprite(optionOff);
        SetActive(optionPanel, false);
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        Preferences.Save();
        Click();
        // On foot, the vehicle is brought first: the lesson is about driving it.
        if (!HudLinks.Game.IsDriving) CallVehicleBack();
        Guidance.TutorialManager.Instance.StartDrivingLesson(controllerButtons?.GetComponent<DrivingControls>());
    }
}
