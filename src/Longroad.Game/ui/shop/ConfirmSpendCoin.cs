using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// The one confirmation every purchase goes through: Yes takes the coins, unlocks the item in the save and
/// puts it to use (a vehicle is driven at once, a character worn); closing it either way clicks.
/// </summary>
public sealed class ConfirmSpendCoin : Component
{
    public ItemType itemType;
    public CarType carToPurchase = CarType.None;
    public Plonko charToPurchase;
    public int amoutToPay;

    /// <summary>"Buy … for … coins?"</summary>
    public UiText? question;

    public void SetCarToPurchase(CarType carType, int price)
    {
        itemType = ItemType.Vehicle;
        carToPurchase = carType;
        amoutToPay = price;
        Ask(DisplayName.Of(carType), price);
    }

    public void SetCharacterToPurchase(Plonko kind, int price)
    {
        itemType = ItemType.Character;
        charToPurchase = kind;
        amoutToPay = price;
        Ask(DisplayName.Of(kind), price);
    }

    private void Ask(string name, int price)
    {
        if (question != null) question.Text = $"Buy {name} for {UIDashboardDisplay.FormatCoins(price)} coins?";
    }

    public void ConfirmButton()
    {
        var data = ExtraDataManager.Instance;
        // The panel is only opened when the coins cover the price; a balance spent meanwhile buys nothing.
        if (!data.CheckCoinAvail(amoutToPay))
        {
            if (VehicleGarageUI.Instance is { } open && open.SceneObject.ActiveInHierarchy) open.NotEnoughMoneyNotice();
            Close();
            return;
        }
        data.ModifyMoney(-amoutToPay);
        SoundManager.PlaySound(SoundEffect.PurchaseSound, null, 1f);
        var garage = VehicleGarageUI.Instance;
        if (itemType == ItemType.Character)
        {
            data.SetUnlockPlonkoState(charToPurchase);
            Log.Info($"Garage: bought the character {DisplayName.Of(charToPurchase)} for {amoutToPay.ToString(CultureInfo.InvariantCulture)} coins");
            // Bought in the garage: its viewed character is worn; bought in the fitting room: this one.
            if (garage != null && garage.SceneObject.ActiveInHierarchy) garage.SelectCharacterButton();
            else
            {
                data.SetCurrentCharacter(charToPurchase);
                ShopLinks.Game?.UpdateCurrentPlayerModel();
            }
        }
        else
        {
            garage?.BackButton();
            data.SetUnlockVehicleState(carToPurchase);
            data.SetCurrentVehicle(carToPurchase);
            Log.Info($"Garage: bought {DisplayName.Of(carToPurchase)} for {amoutToPay.ToString(CultureInfo.InvariantCulture)} coins");
            VehicleGarageUI.UseVehicle(carToPurchase);
        }
        Close();
        EventManager.CallChangingCoinEvent();
    }

    /// <summary>No, Back, or after Yes: the panel goes.</summary>
    public void Close()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    protected override void OnDisabled() => SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
}
