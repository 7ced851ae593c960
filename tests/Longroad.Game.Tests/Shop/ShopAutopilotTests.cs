/*
 * Lets the autopilot play the driving scene by itself and judges its visits to the garage, the
 * fitting room and the level menu by what they leave behind: counters and Done flags, save data
 * and log lines. Start boots the scene with the autopilot option and returns the driver found
 * there. The tests then step frames until a condition holds or a frame limit runs out, and several
 * failure messages quote the log to show how far the autopilot came.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;

namespace Longroad.Game.Tests.Shop;

/// <summary>The autopilot reaches the garage and the level menu through the buttons a player presses.</summary>
public sealed class ShopAutopilotTests : DriveTestBase
{
    /// <summary>
    /// The option has to be in place before Register and the tutorial flag before the scene loads.
    /// The driver is looked up one frame later.
    /// </summary>
    private AutopilotDriver Start()
    {
        var options = new LaunchOptions();
        options.Extra["autopilot"] = "true";
        GameBoot.Register(options);
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step();
        return Objects.FindFirst<AutopilotDriver>()!;
    }

    private static bool Drives(CarType type) =>
        VehicleManager.ActivePlayerVehicle is { } v && v.SceneObject.Name.StartsWith(type.ToString(), StringComparison.Ordinal);

    [Fact]
    public void BuysTheCheapestVehicleItCanAffordAndDrivesOnWithIt()
    {
        var pilot = Start();
        var data = ExtraDataManager.Instance;
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on");
        // None means that nothing is affordable with the starting coins, so the purchases below
        // must come from the coins handed out here.
        Assert.Equal(CarType.None, ShopVisit.CheapestAffordable());
        // Enough for the two cheapest vehicles on sale, one coin short of the third.
        var onSale = Catalogues.Vehicles.carInforList.Where(c => c.unlockCondition == UnlockCondition.Purchase && c.price > 0).OrderBy(c => c.price).ToList();
        // The exact sum pays for both and leaves 0. With prices of 100 and 250, the 350 coins fall
        // to 250 and then to 0.
        data.Money = onSale[0].price + onSale[1].price;
        Assert.Equal(onSale[0].carType, ShopVisit.CheapestAffordable());
        Assert.True(Host.StepUntil(() => pilot.shopVisit.Purchases >= 2, 60 * 30), "purchases: " + string.Join(" | ", Infos.Where(l => l.Contains("arage"))));
        Assert.Equal(0, data.GetCoin());
        Assert.True(data.CheckUnlockVehicleState(onSale[0].carType));
        Assert.True(data.CheckUnlockVehicleState(onSale[1].carType));
        // A purchase also takes the vehicle into use, so the later of the two is the current one.
        Assert.Equal(onSale[1].carType, data.GetCurrentVehicle());
        Assert.True(Drives(onSale[1].carType));
        // Noted after the purchases, so a higher index proves progress made in the new vehicle.
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        Assert.True(Host.StepUntil(() => GameManager.Instance.currentCheckPointIndex > checkpoint, 60 * 90), "did not drive on");
        Assert.True(Drives(onSale[1].carType));
        Assert.Empty(Errors);
    }

    [Fact]
    public void LooksIntoTheFittingRoomOnceOnFootAndThenDrivesInTheSavedLook()
    {
        var pilot = Start();
        Assert.True(Host.StepUntil(() => pilot.fittingRoomVisit.Done, 60 * 20), "no fitting room: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        Assert.Contains(Infos, l => l.Contains("tries on the Mechanic"));
        Assert.Contains(Infos, l => l.Contains("leaves the fitting room"));
        // The Mechanic was tried on and not bought, so the walker has to be back in the saved look
        // with his motor running before he goes on to the vehicle.
        Assert.Equal(Plonko.Rookie, GameManager.Instance.player!.CurrentKind);
        Assert.True(GameManager.Instance.player.Motor!.Enabled);
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on after the fitting room");
        Assert.Empty(Errors);
    }

    [Fact]
    public void TriesALockedVehicleOnceForARewardedAdAndGoesBackToTheMenuOnce()
    {
        var pilot = Start();
        // A scene loaded without the start-up scene has no ad service; this one plays every video to the end.
        var ads = new Hud.RecordingServices();
        Vehicle.Hud.HudLinks.Services = ads;
        // Both visits get the same 20 seconds, which fall well within the frame limits of the
        // waits below.
        pilot.shopVisit.trialAfterSeconds = 20f;
        pilot.levelMenuVisit.afterSeconds = 20f;
        Assert.True(Host.StepUntil(() => ads.PendingReward != null, 60 * 60), "no rewarded ad asked for: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        Assert.Contains("reward rwd_tryVehicle True", ads.Calls);
        // The request ends in a stored callback, and the trial can begin once it is called, so
        // Trials is awaited after this.
        ads.PendingReward!();
        Assert.True(Host.StepUntil(() => pilot.shopVisit.Trials >= 1, 60 * 5), "no trial: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        var data = ExtraDataManager.Instance;
        Assert.Equal(CarType.OldSedan, data.GetCurrentVehicle());
        Assert.False(Drives(CarType.OldSedan));
        Assert.True(Host.StepUntil(() => pilot.levelMenuVisit.Done, 60 * 60), "the level menu was never visited");
        Assert.Contains(Infos, l => l.Contains("Level menu: back to the saved checkpoint"));
        // Thirty seconds are longer than the 20-second trial wait, so a second trial would have
        // had time to begin.
        Host.StepSeconds(30f);
        Assert.Equal(1, pilot.shopVisit.Trials);
        Assert.Empty(Errors);
    }
}
