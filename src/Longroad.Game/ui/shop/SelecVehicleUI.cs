/*
 * Keeps one garage tile in step with the shop and the save. On enabling, it looks up its catalogue
 * entry, draws itself and subscribes to three events: a choice in the shop redraws frame and lock,
 * a coin change only the lock and dimming, and a finished photograph only the picture. Clicks
 * travel the other way, to the current VehicleGarageUI, whose selectedCar in turn decides which
 * tile is framed.
 */
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.UI.Shop;

/// <summary>One vehicle tile of the garage: its picture, a frame while it is in view, a lock until owned.</summary>
public sealed class SelecVehicleUI : Component
{
    public CarType carType;
    public CarInfor? carInfor;
    public UiImage? carImage;
    public UiImage? backgroundImage;
    public UiSprite? notSelectSprite;
    public UiSprite? selectedSprite;
    public SceneObject? lockIcon;

    private Action? _setUp;
    private Action? _lock;
    private Action<CarType>? _photo;

    protected override void OnEnabled()
    {
        carInfor = Catalogues.Vehicles.GetCarInfor(carType);
        ShowPhoto(carType);
        SetUp();
        // Each delegate is created on the first enable and kept in its field, so later enables
        // reuse it and OnDisabled removes exactly what was added here.
        EventManager.OnChooseItemOnShop += _setUp ??= SetUp;
        EventManager.OnChangingCoin += _lock ??= SetUpUnlockCondition;
        VehiclePhotos.Ready += _photo ??= ShowPhoto;
    }

    protected override void OnDisabled()
    {
        if (_setUp != null) EventManager.OnChooseItemOnShop -= _setUp;
        if (_lock != null) EventManager.OnChangingCoin -= _lock;
        if (_photo != null) VehiclePhotos.Ready -= _photo;
    }

    /// <summary>The vehicle's photograph once it is taken (until then the painted car in its colour).</summary>
    private void ShowPhoto(CarType type)
    {
        // Ready reports whichever vehicle was photographed, so a tile skips other types and keeps
        // its present picture while its own photograph is missing.
        if (type != carType || carImage == null || VehiclePhotos.Of(carType) is not { } photo) return;
        carImage.Sprite = photo;
        // White removes the body colour that tinted the painted car; alpha is carried over because
        // it holds the owned or locked dimming.
        carImage.Color = Color.White with { A = carImage.Color.A };
    }

    public bool IsInView => VehicleGarageUI.Instance is { } g && g.selectedCar == carType;

    public void SetUp()
    {
        if (backgroundImage != null) backgroundImage.Sprite = IsInView ? selectedSprite : notSelectSprite;
        SetUpUnlockCondition();
    }

    public void SetUpUnlockCondition()
    {
        var owned = ExtraDataManager.Instance.CheckUnlockVehicleState(carType);
        // Equal values mean the lock is wrong, shown while owned or hidden while not; otherwise
        // SetActive is skipped.
        if (lockIcon != null && lockIcon.ActiveSelf == owned) lockIcon.SetActive(!owned);
        if (carImage != null) carImage.Color = carImage.Color with { A = owned ? 1f : 0.5f };
    }

    public void SelectVehicle()
    {
        VehicleGarageUI.Instance?.ChooseCarToView(carType);
        SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
    }

    public void SelectButton()
    {
        var garage = VehicleGarageUI.Instance;
        if (garage == null) return;
        garage.ChooseCarToView(carType);
        garage.SelectButton();
    }

    public void PurchaseButton()
    {
        if (carInfor == null) return;
        VehicleGarageUI.Instance?.StartPurchase(ItemType.Vehicle, carType, 0, carInfor.price);
    }
}
