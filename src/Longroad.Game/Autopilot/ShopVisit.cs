using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI.Shop;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Autopilot;

/// <summary>
/// The autopilot's trips to the garage, made with the clicks a player makes: when its coins buy a vehicle it
/// does not own (the cheapest), it presses the HUD's Garage button, browses to that vehicle, presses Buy and
/// then Yes, and drives on with it; once per run, after a while, it tries a locked vehicle for a rewarded ad.
/// </summary>
public sealed class ShopVisit
{
    public enum Result
    {
        /// <summary>Nothing to do: drive as usual.</summary>
        Idle,

        /// <summary>In the garage: hold the vehicle still.</summary>
        Holding,

        /// <summary>Back on the road, perhaps in another vehicle: start the piece over.</summary>
        Done,
    }

    private enum Phase { None, Browsing, Confirming, Trying }

    /// <summary>False: no trips to the garage (a run that is about something else keeps its coins).</summary>
    public bool enabled = true;

    /// <summary>Seconds between looks at the balance.</summary>
    public float checkSeconds = 3f;

    /// <summary>Seconds of driving before the one trial drive (and again after a trial that found no ad).</summary>
    public float trialAfterSeconds = 400f;

    /// <summary>Seconds to wait for the rewarded ad before leaving the garage.</summary>
    public float trialWait = 30f;

    private const float ClickPause = 0.25f;

    private Phase _phase;
    private CarType _target = CarType.None;
    private bool _trial;
    private bool _triedOnce;
    private float _timer;
    private float _driven;

    public int Purchases { get; private set; }
    public int Trials { get; private set; }

    public Result Step(float deltaTime)
    {
        _timer += deltaTime;
        if (_phase == Phase.None) return enabled ? Look(deltaTime) : Result.Idle;
        var garage = VehicleGarageUI.Instance;
        if (garage == null || !garage.SceneObject.ActiveInHierarchy)
        {
            // The garage closed: a purchase or a trial put the player in the new vehicle.
            return Finish();
        }
        if (_timer < ClickPause) return Result.Holding;
        _timer = 0f;
        switch (_phase)
        {
            case Phase.Browsing:
                if (garage.IsCharacterTab) LevelMenuVisit.Press(garage.SceneObject, "Vehicles Tab");
                else if (garage.selectedCar < _target) LevelMenuVisit.Press(garage.SceneObject, "Next Button");
                else if (garage.selectedCar > _target) LevelMenuVisit.Press(garage.SceneObject, "Previous Button");
                else if (_trial)
                {
                    if (LevelMenuVisit.Press(garage.SceneObject, "Ads Button")) _phase = Phase.Trying;
                    else Leave(garage, "the trial button was not there");
                }
                else if (LevelMenuVisit.Press(garage.SceneObject, "Purchase Button"))
                {
                    _phase = Phase.Confirming;
                }
                else
                {
                    Leave(garage, "the Buy button was not there");
                }
                return Result.Holding;
            case Phase.Confirming:
                if (garage.confirmPanel == null || !LevelMenuVisit.Press(garage.confirmPanel.SceneObject, "Yes Button"))
                    Leave(garage, "the confirmation did not come up");
                return Result.Holding;
            default:
                _driven += ClickPause;
                if (_driven > trialWait)
                {
                    Leave(garage, "no rewarded ad came");
                }
                return Result.Holding;
        }
    }

    private Result Look(float deltaTime)
    {
        _driven += deltaTime;
        if (_timer < checkSeconds) return Result.Idle;
        _timer = 0f;
        if (UiNavigation.TopPanel != null || !UIDashboardDisplay.HaveInstance) return Result.Idle;
        var target = CheapestAffordable();
        var trial = false;
        if (target == CarType.None && !_triedOnce && _driven >= trialAfterSeconds)
        {
            target = FirstLocked();
            trial = true;
        }
        if (target == CarType.None) return Result.Idle;
        var hud = UIDashboardDisplay.Instance;
        if (!hud.SceneObject.ActiveInHierarchy || !LevelMenuVisit.Press(hud.SceneObject, "Garage Button")) return Result.Idle;
        _target = target;
        _trial = trial;
        _phase = Phase.Browsing;
        _driven = 0f;
        Log.Info(trial
            ? $"Autopilot: opens the garage to try the {DisplayName.Of(target)} for a rewarded ad."
            : $"Autopilot: opens the garage to buy the {DisplayName.Of(target)} ({Catalogues.Vehicles.GetCarInfor(target)!.price} coins, has {ExtraDataManager.Instance.GetCoin()}).");
        return Result.Holding;
    }

    private Result Finish()
    {
        var bought = !_trial && ExtraDataManager.Instance.CheckUnlockVehicleState(_target);
        var driving = VehicleManager.ActivePlayerVehicle is { } v && v.SceneObject.Name.StartsWith(_target.ToString(), StringComparison.Ordinal);
        if (bought) Purchases++;
        if (_trial && driving)
        {
            Trials++;
            _triedOnce = true;
        }
        if (driving) Log.Info($"Autopilot: drives on with the {DisplayName.Of(_target)}{(_trial ? " (a trial for one drive)" : "")}.");
        else Log.Info($"Autopilot: left the garage without the {DisplayName.Of(_target)}.");
        _phase = Phase.None;
        _target = CarType.None;
        _timer = 0f;
        return Result.Done;
    }

    private static void Leave(VehicleGarageUI garage, string why)
    {
        Log.Info($"Autopilot: leaves the garage: {why}.");
        if (!LevelMenuVisit.Press(garage.SceneObject, "Back Button")) garage.BackButton();
    }

    /// <summary>The cheapest vehicle sold for coins that the balance covers and the save does not hold.</summary>
    public static CarType CheapestAffordable()
    {
        var data = ExtraDataManager.Instance;
        CarType best = CarType.None;
        var bestPrice = int.MaxValue;
        foreach (var info in Catalogues.Vehicles.carInforList)
        {
            if (info.unlockCondition != UnlockCondition.Purchase || data.CheckUnlockVehicleState(info.carType)) continue;
            if (!data.CheckCoinAvail(info.price) || info.price >= bestPrice) continue;
            best = info.carType;
            bestPrice = info.price;
        }
        return best;
    }

    private static CarType FirstLocked()
    {
        var data = ExtraDataManager.Instance;
        for (var i = so_CarTemplate.PlayerKindCount - 1; i >= 0; i--)
        {
            if (!data.CheckUnlockVehicleState((CarType)i)) return (CarType)i;
        }
        return CarType.None;
    }
}
