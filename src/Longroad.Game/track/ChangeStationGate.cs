using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.World.Weather;

namespace Longroad.Game.Track;

/// <summary>The gate at a station's entrance: sets the weather and, the first time through, offers the station's mini-game.</summary>
public sealed class ChangeStationGate : Component
{
    public bool isUsingSandStorm;
    public bool passby;
    public int checkpointIndex;
    public MiniGame unlockMiniGame;
    public Transform? gateToMiniGame;
    public WeatherType weatherType = WeatherType.None;

    protected override void OnTriggerEnter(Collider other) => BodyEntered(TrackTags.BodyTag(other));

    internal void BodyEntered(string tag)
    {
        if (tag != TrackTags.Player) return;
        var data = ExtraDataManager.Instance;
        // A random-weather gate behind the player's progress leaves everything as it is.
        if (weatherType == WeatherType.None && data.GetCheckpoint() > checkpointIndex) return;
        var weather = WeatherManager.Find();
        if (weather != null)
        {
            if (weatherType == WeatherType.None) weather.ChangeWeatherRandom();
            else weather.ChangeWeather(weatherType);
            weather.isUsingSandStorm = isUsingSandStorm;
        }

        if (passby) return;
        passby = true;
        if (gateToMiniGame == null) return;
        if (!data.CheckUnlockMiniGame(unlockMiniGame))
        {
            // The pop-up opens first, so that it is listening for the gate it will lead to.
            UI.UIManager.Instance?.OpenObtainMiniGamePopUp(checkpointIndex);
            EventManager.CallOnPopIpMiniGameTarget(gateToMiniGame);
        }
    }
}
