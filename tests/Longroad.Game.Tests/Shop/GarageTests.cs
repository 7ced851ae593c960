/*
 * Runs the garage inside the driving scene, for vehicles and characters alike. StartDrive has to
 * come first: it boots the scene and directs ad calls to a recorder, after which OpenGarage clicks
 * the HUD tile and returns the open garage. The tests then browse, buy, take a trial or leave, and
 * look for the outcome in the garage's widgets, in the vehicle or walker in the world, and in the
 * save file on disk. Coins and ownership sit in the shared save data, and prices and ratings in
 * the shared catalogues.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Tests.Hud;
using Longroad.Game.UI;
using Longroad.Game.UI.Shop;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Weather;

namespace Longroad.Game.Tests.Shop;

/// <summary>The garage in the driving scene, opened from the HUD's Garage button as a player opens it.</summary>
public sealed class GarageTests : DriveTestBase
{
    /// <summary>
    /// Logs ad requests as text in Calls and holds the reward callback in PendingReward, so a test
    /// decides when a video counts as watched to the end.
    /// </summary>
    private readonly RecordingServices _ads = new();

    private static ExtraDataManager Data => ExtraDataManager.Instance;
    /// <summary>
    /// Looked up on each access, so after a second LoadScene the tests read the instance that is
    /// current then and not one kept from before.
    /// </summary>
    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// A savedCheckpoint of 0 leaves the save as it is. A higher one is stored before the scene
    /// loads, so it is in place when the drive starts up.
    /// </summary>
    private void StartDrive(int savedCheckpoint = 0)
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        if (savedCheckpoint > 0) Data.SetFixCheckPoint(savedCheckpoint);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(3);
        HudLinks.Services = _ads;
    }

    /// <summary>
    /// Needs the HUD on screen, so StartDrive has to run before it. Two frames pass between the
    /// click and the check that the garage is active.
    /// </summary>
    private VehicleGarageUI OpenGarage()
    {
        var hud = UIManager.Instance!.GetUI<UIDashboardDisplay>();
        var tile = hud.Transform.Find("Safe Area/Garage Button")!.SceneObject.GetComponent<UiButton>()!;
        tile.Click();
        Host.Step(2);
        var garage = VehicleGarageUI.Instance!;
        Assert.True(garage.SceneObject.ActiveInHierarchy);
        return garage;
    }

    /// <summary>
    /// Recognises the driven kind by its object's name, which begins with the enum name and may
    /// carry a suffix. Without an active player vehicle the pattern fails and the result is false.
    /// </summary>
    private static bool Drives(CarType type) =>
        VehicleManager.ActivePlayerVehicle is { } v && v.SceneObject.Name.StartsWith(type.ToString(), StringComparison.Ordinal);

    /// <summary>
    /// Lets the pending write finish before loading the file, so the result is what a relaunch
    /// would read and not the state in memory.
    /// </summary>
    private static TruckSaveData SavedOnDisk()
    {
        Data.WaitForSave();
        return SaveFile.Load(Data.SavePath);
    }

    [Fact]
    public void OpeningShowsTheFirstVehicleInTheShowroomWithTheWeatherOffAndBackRestoresTheDrive()
    {
        StartDrive();
        var garage = OpenGarage();
        Assert.Equal(CarType.OldSedan, garage.selectedCar);
        Assert.False(garage.prevButton!.Interactable);
        Assert.True(garage.nextButton!.Interactable);
        Assert.True(garage.showroomCamera!.SceneObject.ActiveInHierarchy);
        Assert.False(Game.characterCamera!.SceneObject.ActiveInHierarchy);
        Assert.False(WeatherManager.Find()!.isUsingWeather);
        Assert.False(UIManager.Instance!.IsOpened<UIDashboardDisplay>());
        // One copy per vehicle kind, only the viewed one shown, standing on the showroom floor.
        Assert.Equal(so_CarTemplate.PlayerKindCount, garage.showroomVehicles.Count);
        // Two seconds let the vehicle settle before its height is measured. Its origin may rest
        // from 0.5 below the spawn point to 1.5 above it.
        Host.StepSeconds(2f);
        var shown = garage.showroomVehicles.Where(v => v.SceneObject.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.InRange(shown[0].Transform.Position.Y - garage.spawnPosition!.Position.Y, -0.5f, 1.5f);
        // Owned: Select shows and the trial does not.
        Assert.True(garage.buttonList[0].ActiveSelf);
        Assert.False(garage.adsButton!.ActiveSelf);

        // From index 0, PlayerKindCount - 1 presses reach the last index, where next is switched
        // off and browsing does not wrap round.
        for (var i = 0; i < so_CarTemplate.PlayerKindCount - 1; i++) garage.NextButton();
        Assert.Equal((CarType)(so_CarTemplate.PlayerKindCount - 1), garage.selectedCar);
        Assert.False(garage.nextButton.Interactable);
        Assert.True(garage.prevButton.Interactable);

        // Leaving has to undo what opening changed, so the HUD, the two cameras and the weather
        // are read again with the opposite results.
        garage.BackButton();
        Host.Step(2);
        Assert.False(garage.SceneObject.ActiveInHierarchy);
        Assert.True(UIManager.Instance.IsOpened<UIDashboardDisplay>());
        Assert.True(Game.characterCamera.SceneObject.ActiveInHierarchy);
        Assert.False(garage.showroomCamera.SceneObject.ActiveInHierarchy);
        Assert.True(WeatherManager.Find()!.isUsingWeather);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Speed and acceleration read as rated and braking reads a tenth of its rating, while the
    /// fills use full scales of 360, 10000 and 2000. A speed of 180 would read 180 on a half-filled
    /// bar.
    /// </summary>
    [Fact]
    public void PerformanceBarsShowTheRatingsAgainstTheirScales()
    {
        StartDrive();
        var garage = OpenGarage();
        foreach (var info in Catalogues.Vehicles.carInforList)
        {
            garage.ChooseCarToView(info.carType);
            Assert.Equal(info.speed.ToString(), garage.speed!.Text);
            // Integer division cuts the last digit off and does not round: 1239 would read 123.
            Assert.Equal((info.braking / 10).ToString(), garage.braking!.Text);
            Assert.Equal(info.acceleration.ToString(), garage.acceleration!.Text);
            Assert.Equal(info.speed / 360f, garage.speedFillImage!.FillAmount, 4);
            Assert.Equal(info.braking / 10000f, garage.brakingFillImage!.FillAmount, 4);
            Assert.Equal(info.acceleration / 2000f, garage.accelerationFillImage!.FillAmount, 4);
            Assert.Equal(DisplayName.Of(info.carType), garage.vehicleName!.Text);
        }
        // A braking of 1234 reads 123 on a bar filled to 0.1234.
        Catalogues.Vehicles.carInforList[1].braking = 1234;
        // Moving to another vehicle first makes the next call a real change of selection, which
        // fills the bars from the edited record. This relies on list entry 1 being the record of
        // kind 1.
        garage.ChooseCarToView(CarType.OldSedan);
        garage.ChooseCarToView((CarType)1);
        Assert.Equal("123", garage.braking!.Text);
        Assert.Equal(0.1234f, garage.brakingFillImage!.FillAmount, 4);
    }

    /// <summary>
    /// With an extra of 0 the balance equals the price and ends at 0. With -1 it is one coin short,
    /// and neither the coins nor the ownership may change.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void BuyingTakesExactlyThePriceAndOneCoinShortShowsTheNotice(int extra, bool buys)
    {
        StartDrive();
        var price = Catalogues.Vehicles.GetCarInfor(CarType.TigerSedan)!.price;
        Data.Money = price + extra;
        var garage = OpenGarage();
        garage.ChooseCarToView(CarType.TigerSedan);
        Assert.True(garage.buttonList[3].ActiveSelf);
        Assert.Equal(UIDashboardDisplay.FormatCoins(price), garage.priceText!.Text);
        // A vehicle that is not owned offers the trial beside its price.
        Assert.True(garage.adsButton!.ActiveSelf);
        var confirm = garage.confirmPanel!;
        garage.PurchaseButton();
        if (!buys)
        {
            Assert.False(confirm.SceneObject.ActiveSelf);
            Assert.True(garage.IsNoticeShown);
            // The notice lasts half a second from the latest press. Presses at 0 and 0.3 seconds
            // move its end to 0.8, so it still shows at 0.6 and is gone at 1.0; without the
            // restart it would have ended at 0.5.
            Host.StepSeconds(0.3f);
            garage.PurchaseButton();
            Host.StepSeconds(0.3f);
            // A second press restarted the half second.
            Assert.True(garage.IsNoticeShown);
            Host.StepSeconds(0.4f);
            Assert.False(garage.IsNoticeShown);
            Assert.Equal(price - 1, Data.GetCoin());
            Assert.False(Data.CheckUnlockVehicleState(CarType.TigerSedan));
            return;
        }
        Assert.True(confirm.SceneObject.ActiveSelf);
        // The same panel confirms characters too, so the item type, the kind and the amount have
        // to be set for this vehicle before the purchase is confirmed.
        Assert.Equal(ItemType.Vehicle, confirm.itemType);
        Assert.Equal(CarType.TigerSedan, confirm.carToPurchase);
        Assert.Equal(price, confirm.amoutToPay);
        var coinEvents = 0;
        // Kept in a variable because unsubscribing needs the same delegate. The event is static,
        // so a handler left on it would outlive the test.
        Action count = () => coinEvents++;
        EventManager.OnChangingCoin += count;
        confirm.ConfirmButton();
        EventManager.OnChangingCoin -= count;
        Host.Step(2);
        Assert.Equal(0, Data.GetCoin());
        Assert.Equal(1, coinEvents);
        Assert.False(confirm.SceneObject.ActiveSelf);
        // Confirming also closes the garage and puts the player into the new vehicle, with no
        // separate press of Select.
        Assert.False(garage.SceneObject.ActiveInHierarchy);
        Assert.True(Game.isDriving);
        Assert.True(Drives(CarType.TigerSedan));
        var saved = SavedOnDisk();
        Assert.Contains(CarType.TigerSedan, saved.carObtain);
        Assert.Equal(CarType.TigerSedan, saved.currentVehicleType);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AVehicleUnlockedByAConditionShowsItsTextAndCannotBeBought()
    {
        StartDrive();
        // A large balance makes it clear that the missing buy button comes from the unlock
        // condition and not from a lack of coins.
        Data.Money = 1_000_000;
        var garage = OpenGarage();
        // Picked by its condition, so the test does not depend on which vehicle is the quest
        // prize. First throws if the catalogue has none.
        var quest = Catalogues.Vehicles.carInforList.First(c => c.unlockCondition == UnlockCondition.CompleteQuest);
        garage.ChooseCarToView(quest.carType);
        Assert.True(garage.buttonList[2].ActiveSelf);
        Assert.Equal(quest.condition, garage.specialUnlockText!.Text);
        Assert.False(garage.buttonList[3].ActiveSelf);
        Assert.False(garage.buttonList[0].ActiveSelf);
        Assert.True(garage.adsButton!.ActiveSelf);
    }

    [Fact]
    public void ATrialByRewardedAdDrivesTheVehicleOnceAndLeavesTheSaveAlone()
    {
        StartDrive();
        var garage = OpenGarage();
        garage.ChooseCarToView(CarType.GoldenFerrari);
        garage.AdsButton();
        Assert.Contains($"reward {VehicleGarageUI.TryPlacement} True", _ads.Calls);
        // Not watched to the end: nothing happens and the garage stays.
        Assert.True(garage.SceneObject.ActiveInHierarchy);
        // The callback kept by the recorder is what grants the trial. Calling it closes the garage
        // and starts the drive in the GoldenFerrari, although that kind stays locked.
        _ads.PendingReward!();
        Host.Step(2);
        Assert.False(garage.SceneObject.ActiveInHierarchy);
        Assert.True(UIManager.Instance!.IsOpened<UIDashboardDisplay>());
        Assert.True(Drives(CarType.GoldenFerrari));
        Assert.False(Data.CheckUnlockVehicleState(CarType.GoldenFerrari));
        // Memory and disk are both checked, because a trial written to the save would come back as
        // the current vehicle on the next load.
        Assert.Equal(CarType.OldSedan, Data.GetCurrentVehicle());
        Assert.Equal(CarType.OldSedan, SavedOnDisk().currentVehicleType);

        // The next drive starts with the saved vehicle parked.
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(3);
        Assert.StartsWith(nameof(CarType.OldSedan), GameManager.Instance.currentVehicle!.SceneObject.Name);
    }

    [Fact]
    public void BuyingACharacterDressesTheWalkerAndIsStillWornAfterARelaunch()
    {
        StartDrive();
        var garage = OpenGarage();
        garage.SelectCharacter();
        Assert.True(garage.IsCharacterTab);
        Assert.Equal(Plonko.Rookie, garage.selectedCharacter);
        Assert.True(garage.characterButtonList[1].ActiveSelf);
        Assert.True(garage.characterPreview!.SceneObject.ActiveInHierarchy);
        Assert.False(garage.showroomCamera!.SceneObject.ActiveInHierarchy);
        Assert.True(garage.characterFocus!.ActiveInHierarchy);
        // None means that no vehicle is being viewed while the character tab is open.
        Assert.Equal(CarType.None, garage.selectedCar);

        var price = Catalogues.Characters.GetPlonkoCharacterInfor(Plonko.Mechanic)!.price;
        Data.Money = price;
        garage.ChooseCharacterToView(Plonko.Mechanic);
        // Choosing a character dresses the garage's preview figure. The walker, Game.player, is
        // checked after the purchase.
        Assert.Equal(Plonko.Mechanic, garage.characterPreview.CurrentKind);
        Assert.True(garage.characterButtonList[3].ActiveSelf);
        garage.PurchaseCharacterButtton();
        var confirm = garage.confirmPanel!;
        Assert.True(confirm.SceneObject.ActiveSelf);
        confirm.ConfirmButton();
        Host.Step();
        Assert.Equal(0, Data.GetCoin());
        // Entry 1 marks the worn character: a purchase puts it on at once, without a press of the
        // wear button.
        Assert.True(garage.characterButtonList[1].ActiveSelf);
        Assert.Equal(Plonko.Mechanic, Game.player!.CurrentKind);
        var saved = SavedOnDisk();
        Assert.Contains(Plonko.Mechanic, saved.plonkoList);
        Assert.Equal(Plonko.Mechanic, saved.currentCharacter);

        // Wearing another owned one is a choice too; back to the vehicle tab shows vehicle 0 again.
        garage.ChooseCharacterToView(Plonko.Rookie);
        // Viewing Rookie offers him at entry 0 but does not put him on, so the save still names
        // Mechanic, which the reload below relies on.
        Assert.True(garage.characterButtonList[0].ActiveSelf);
        garage.SelectVehicleButton();
        Assert.Equal(CarType.OldSedan, garage.selectedCar);
        Assert.False(garage.characterPreview.SceneObject.ActiveInHierarchy);

        // Loading the scene again stands for the relaunch: the new walker has to be dressed from
        // the stored character.
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(3);
        Assert.Equal(Plonko.Mechanic, GameManager.Instance.player!.CurrentKind);
    }

    /// <summary>
    /// Checkpoint 2 is the last that leaves without an ad and 3 the first that asks for one, so the
    /// two rows pin the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void LeavingAsksForAnInterstitialOnlyAfterCheckpointTwo(int saved, bool ad)
    {
        StartDrive(saved);
        var garage = OpenGarage();
        garage.BackButton();
        // Compares the flag with the presence of the exact log entry, so the row with false also
        // proves that this request was not made.
        Assert.Equal(ad, _ads.Calls.Contains("inter " + VehicleGarageUI.BackPlacement));
    }

    [Fact]
    public void BalanceReadsWithCommas()
    {
        StartDrive();
        // Seven digits need two separators, which shows the grouping at the thousands and at the
        // millions.
        Data.Money = 1234567;
        var garage = OpenGarage();
        Assert.Equal("1,234,567", garage.coin!.Text);
    }

    [Fact]
    public void KeyboardBrowsesBuysAndLeavesWhileTheVehicleOnTheRoadStandsStill()
    {
        StartDrive();
        // Has to cover the price of kind 1, or Enter would bring up the notice and not the
        // confirmation.
        Data.Money = 100_000;
        // The player gets in and two seconds pass, so the vehicle has settled before its place is
        // noted and a later move can be put down to the keys.
        Game.GetBackCurrentVehicle();
        Host.StepSeconds(2f);
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        var garage = OpenGarage();
        // A Vector3 is a value, so this keeps the old place even if the vehicle moves.
        var parkedAt = vehicle.Transform.Position;
        // A second of UpArrow would drive off a vehicle that still took input. The half unit
        // allowed below leaves room for settling.
        Host.Input.PressKey(Engine.Input.Key.UpArrow);
        Host.StepSeconds(1f);
        Host.Input.ReleaseKey(Engine.Input.Key.UpArrow);
        Assert.True(System.Numerics.Vector3.Distance(parkedAt, vehicle.Transform.Position) < 0.5f, "the vehicle drove off under the garage");
        // D and RightArrow step forward and A steps back, so the selection goes from 0 to 1, to 2
        // and back to 1.
        Press(Engine.Input.Key.D);
        Assert.Equal((CarType)1, garage.selectedCar);
        Press(Engine.Input.Key.RightArrow);
        Assert.Equal((CarType)2, garage.selectedCar);
        Press(Engine.Input.Key.A);
        Assert.Equal((CarType)1, garage.selectedCar);
        // Enter presses the shown Buy button; Escape closes the confirmation, then the garage.
        Press(Engine.Input.Key.Enter);
        Assert.True(garage.confirmPanel!.SceneObject.ActiveSelf);
        // One press may close one layer: if the garage acted on this Escape as well, it would
        // already be gone here.
        Press(Engine.Input.Key.Escape);
        Assert.False(garage.confirmPanel.SceneObject.ActiveSelf);
        Assert.True(garage.SceneObject.ActiveInHierarchy);
        Press(Engine.Input.Key.Escape);
        Assert.False(garage.SceneObject.ActiveInHierarchy);
        Assert.True(UIManager.Instance!.IsOpened<UIDashboardDisplay>());
    }

    /// <summary>
    /// One frame with the key down and one with it up keeps repeated presses apart and lets the
    /// garage react before the next assertion.
    /// </summary>
    private void Press(Engine.Input.Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }
}
