using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.UI;
using Longroad.Game.UI.Shop;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Once per run (not again after each scene load), on foot: Garage, the Characters tab, Try on, two characters forward, and Close, through
/// the same buttons a player presses. The walker stands while the visit lasts.
/// </summary>
public sealed class FittingRoomVisit
{
    public bool enabled = true;

    private const float ClickPause = 0.25f;
    private const int Steps = 2;

    private int _stage;
    private int _browsed;
    private float _timer;

    // A mini-game's scene and the way back make a new pilot; the room is visited on the first one only.
    private static bool s_visited;

    [ResetOnStart]
    private static void ResetState() => s_visited = false;

    public bool Done { get; private set; }

    /// <summary>True while the visit holds the walker.</summary>
    public bool Step(float deltaTime)
    {
        if (Done || !enabled || (s_visited && _stage == 0)) return false;
        _timer += deltaTime;
        if (_timer < ClickPause) return _stage > 0;
        _timer = 0f;
        var garage = VehicleGarageUI.Instance;
        switch (_stage)
        {
            case 0:
                if (UiNavigation.TopPanel != null || !UIDashboardDisplay.HaveInstance) return false;
                var hud = UIDashboardDisplay.Instance;
                if (!hud.SceneObject.ActiveInHierarchy || !LevelMenuVisit.Press(hud.SceneObject, "Garage Button")) return false;
                Log.Info("Autopilot: opens the garage for the fitting room.");
                s_visited = true;
                _stage = 1;
                return true;
            case 1:
                if (garage == null || !LevelMenuVisit.Press(garage.SceneObject, "Characters Tab")) return Give("the Characters tab was not there", garage);
                _stage = 2;
                return true;
            case 2:
                if (garage == null || !LevelMenuVisit.Press(garage.SceneObject, "Try On Button")) return Give("the Try on button was not there", garage);
                _stage = 3;
                return true;
            default:
                var room = garage?.characterShop;
                if (room == null || !room.SceneObject.ActiveInHierarchy) return Give("the fitting room did not open", garage);
                if (_browsed < Steps && LevelMenuVisit.Press(room.SceneObject, "Forward Button"))
                {
                    _browsed++;
                    Log.Info($"Autopilot: tries on the {Core.DisplayName.Of(room.currentDisplayedCharacter)}.");
                    return true;
                }
                if (!LevelMenuVisit.Press(room.SceneObject, "Close Button")) room.CloseButton();
                Log.Info("Autopilot: leaves the fitting room.");
                Done = true;
                return false;
        }
    }

    private bool Give(string why, VehicleGarageUI? garage)
    {
        Log.Info($"Autopilot: gives up the fitting room: {why}.");
        if (garage != null && garage.SceneObject.ActiveInHierarchy) garage.BackButton();
        Done = true;
        return false;
    }
}
