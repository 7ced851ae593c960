/*
 * Exercises the character fitting room inside the real driving scene. OpenRoom boots the game on
 * foot, clicks through the HUD's garage tile and the garage's try-on button, and hands back the
 * open room. The tests then compare three values that may differ: the kind displayed in the room,
 * the kind the walker wears, and the kind held in the save data. Save data and catalogue records
 * are shared, so the test that edits a record puts it back. The last test takes the garage route
 * while driving and expects no room.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.UI;
using Longroad.Game.UI.Shop;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Shop;

/// <summary>The fitting room, reached on foot from the garage's character tab as a player reaches it.</summary>
public sealed class FittingRoomTests : DriveTestBase
{
    private static ExtraDataManager Data => ExtraDataManager.Instance;
    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// Sets the tutorial flag before the scene loads and checks that the player is on foot, because
    /// the garage hides the try-on button while driving. On return the room is active and the
    /// garage behind it is not.
    /// </summary>
    private ShopCharacterUI OpenRoom()
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(3);
        Assert.False(Game.isDriving);
        var hud = UIManager.Instance!.GetUI<UIDashboardDisplay>();
        hud.Transform.Find("Safe Area/Garage Button")!.SceneObject.GetComponent<UiButton>()!.Click();
        Host.Step(2);
        var garage = VehicleGarageUI.Instance!;
        garage.characterButton!.Click();
        Assert.True(garage.tryOnButton!.SceneObject.ActiveInHierarchy);
        garage.tryOnButton.Click();
        Host.Step(2);
        var room = garage.characterShop!;
        Assert.True(room.SceneObject.ActiveInHierarchy);
        Assert.False(garage.SceneObject.ActiveInHierarchy);
        return room;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so two calls with the same key are
    /// two separate presses and the effect is in place on return.
    /// </summary>
    private void Press(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void BrowsingPreviewsOnTheWalkerAndClosingPutsTheSavedLookBack()
    {
        var room = OpenRoom();
        var player = Game.player!;
        Assert.True(Game.characterShopCamera!.SceneObject.ActiveInHierarchy);
        Assert.False(Game.characterCamera!.SceneObject.ActiveInHierarchy);
        // With the motor off, the keys used for browsing do not move the walker.
        Assert.False(player.Motor!.Enabled);
        Assert.Equal(Plonko.Rookie, room.currentDisplayedCharacter);
        Assert.False(room.backButton!.SceneObject.ActiveSelf);
        Assert.True(room.forwardButton!.SceneObject.ActiveSelf);
        Assert.Equal("Rookie", room.characterName!.Text);
        Assert.True(room.selectButton[1].ActiveSelf, "the worn character reads Wearing");

        // Forward to the last kind (the keyboard's D and the button alike): the walker wears each for preview.
        Press(Key.D);
        Assert.Equal(Plonko.Trucker, room.currentDisplayedCharacter);
        Assert.Equal(Plonko.Trucker, player.CurrentKind);
        Assert.True(room.backButton.SceneObject.ActiveSelf);
        // Twenty clicks are more than the roster needs, so the surplus ones show that browsing
        // stops at Astronaut and does not wrap round.
        for (var i = 0; i < 20; i++) room.forwardButton.Click();
        Assert.Equal(Plonko.Astronaut, room.currentDisplayedCharacter);
        Assert.False(room.forwardButton.SceneObject.ActiveSelf);
        Assert.Equal(Plonko.Astronaut, player.CurrentKind);
        // The preview dresses the walker without touching the save: he wears Astronaut while the
        // stored kind is still Rookie, which closing must put back.
        Assert.Equal(Plonko.Rookie, Data.GetCurrentCharacter());

        // Escape closes like the Close button: the saved look, the walker's camera and the HUD come back.
        Press(Key.Escape);
        Assert.False(room.SceneObject.ActiveInHierarchy);
        Assert.Equal(Plonko.Rookie, player.CurrentKind);
        Assert.True(Game.characterCamera.SceneObject.ActiveInHierarchy);
        Assert.False(Game.characterShopCamera.SceneObject.ActiveInHierarchy);
        Assert.True(player.Motor.Enabled);
        Assert.True(UIManager.Instance!.IsOpened<UIDashboardDisplay>());
    }

    /// <summary>
    /// The rows sit on either side of the limit: a spare of 0 pays the exact price and leaves 0
    /// coins, while -1 is one coin short and buys nothing.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void BuyingNeedsTheWholePriceAndDressesTheWalkerForGood(int spare, bool bought)
    {
        var room = OpenRoom();
        var price = Catalogues.Characters.GetPlonkoCharacterInfor(Plonko.Mechanic)!.price;
        Data.Money = price + spare;
        // The argument is a step from the displayed character, not a position: from Rookie, 2
        // passes Trucker and lands on Mechanic.
        room.ChangePreviewCharacter(2);
        Assert.Equal(Plonko.Mechanic, room.currentDisplayedCharacter);
        var buy = room.selectButton[3];
        Assert.True(buy.ActiveSelf);
        Assert.Equal(UIDashboardDisplay.FormatCoins(price) + " $", room.price!.Text);
        Assert.Equal(bought, buy.GetComponent<UiButton>()!.Interactable);

        // Called directly and not through the button, so the row that is one coin short gets past
        // the disabled button and shows that the method checks the balance too.
        room.PurchaseButtton();
        Assert.Equal(bought, room.confirmPanel!.SceneObject.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(price - 1, Data.GetCoin());
            Assert.False(Data.CheckUnlockCharacterState(Plonko.Mechanic));
            return;
        }
        room.confirmPanel.ConfirmButton();
        Host.Step();
        Assert.Equal(0, Data.GetCoin());
        Assert.Equal("0", room.coinText!.Text);
        Assert.True(room.selectButton[1].ActiveSelf, "the bought character is worn at once");
        Assert.False(buy.ActiveSelf);
        // Closing puts the saved look back on the walker. The purchase has made that look
        // Mechanic, so he keeps it.
        room.CloseButton();
        Assert.Equal(Plonko.Mechanic, Game.player!.CurrentKind);
        // The file is read straight from disk, so the pending write has to finish first or the old
        // contents could be loaded.
        Data.WaitForSave();
        var saved = SaveFile.Load(Data.SavePath);
        Assert.Contains(Plonko.Mechanic, saved.plonkoList);
        Assert.Equal(Plonko.Mechanic, saved.currentCharacter);
    }

    /// <summary>
    /// The assertions rely on the order of selectButton: 0 wears an owned character, 1 marks the
    /// worn one, 2 stands for an unlock condition and 3 buys.
    /// </summary>
    [Fact]
    public void AnOwnedCharacterIsWornWithSelectAndAQuestOneShowsItsCondition()
    {
        var room = OpenRoom();
        Data.SetUnlockPlonkoState(Plonko.Trucker);
        room.ChangePreviewCharacter(1);
        Assert.True(room.selectButton[0].ActiveSelf);
        // Enter presses the shown Wear it.
        UiNavigation.Focus(room.PrimaryAction()!, UiNavigation.FocusVisible);
        Press(Key.Enter);
        Assert.Equal(Plonko.Trucker, Data.GetCurrentCharacter());
        Assert.True(room.selectButton[1].ActiveSelf);

        // The shipped roster sells every kind for coins; one record made a quest prize shows how it is won.
        var quest = Catalogues.Characters.GetPlonkoCharacterInfor(Plonko.Astronaut)!;
        // The catalogue record is edited in place, so both fields are kept here and restored in
        // the finally block even when an assertion throws.
        var (kept, keptText) = (quest.unlockCondition, quest.condition);
        try
        {
            quest.unlockCondition = UnlockCondition.CompleteQuest;
            quest.condition = "Win the foot race";
            // Subtracting the two enum values gives the step that leads from whatever is displayed
            // to Astronaut.
            room.ChangePreviewCharacter(Plonko.Astronaut - room.currentDisplayedCharacter);
            Assert.True(room.selectButton[2].ActiveSelf);
            Assert.Equal("Win the foot race", room.unlockCondition!.Text);
            Assert.False(room.selectButton[3].ActiveSelf);
        }
        finally
        {
            (quest.unlockCondition, quest.condition) = (kept, keptText);
        }
    }

    [Fact]
    public void TheTryOnButtonIsNotOfferedWhileDriving()
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(3);
        // Puts the player into the vehicle, so the garage below opens in the driving state.
        Game.GetBackCurrentVehicle();
        Host.Step(3);
        Assert.True(Game.isDriving);
        Game.DisplayCarGargage();
        Host.Step(2);
        var garage = VehicleGarageUI.Instance!;
        garage.SelectCharacter();
        Assert.False(garage.tryOnButton!.SceneObject.ActiveSelf);
        // Asks for the room past the hidden button: the garage has to stay up and characterShop
        // has to remain null.
        garage.OpenCharacterShop();
        Assert.True(garage.SceneObject.ActiveInHierarchy);
        Assert.Null(garage.characterShop);
    }
}
