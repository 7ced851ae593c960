using Longroad.Engine.Scene;

namespace Longroad.Engine.Vehicles.OnScreen;

/// <summary>
/// Ties one UI button to one button of <see cref="VehicleTouchControls"/>: the UI button's press and
/// release are bound by name to <see cref="Press"/> and <see cref="Release"/>, so template copies keep working.
/// </summary>
public sealed class OnScreenDrivingButton : Component
{
    public VehicleButton Button;

    public VehicleTouchButton Model => VehicleTouchControls.Get(Button);

    public void Press() => Model.Press();

    public void Release() => Model.Release();
}
