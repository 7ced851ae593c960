using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The unit beside the speed: "km/h" in kilometre mode; in mile mode the speed label carries "MPH" on its
/// own second line, so this one stays empty.
/// </summary>
public sealed class SpeedUnitLabel : Component
{
    public const string Kmh = "km/h";

    protected override void OnLateFrame()
    {
        var text = GetComponent<UiText>();
        if (text == null) return;
        var wanted = VehicleSettings.SpeedUnit == SpeedUnit.Kmh ? Kmh : "";
        if (text.Text != wanted) text.Text = wanted;
    }
}
