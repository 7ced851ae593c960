using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Characters;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// The garage: a showroom with its own camera and two tabs. The vehicle tab shows one vehicle at a time on
/// the showroom spot with its name, three performance bars, browse buttons and tiles, and, depending on
/// ownership, Select, Buy with the price, the condition that unlocks it, or a one-drive trial for a
/// rewarded ad. The character tab shows the viewed character dancing, with Select or Buy. Every purchase
/// goes through <see cref="ConfirmSpendCoin"/>.
/// </summary>
public sealed class VehicleGarageUI : CustomUICanvas
{
    public const string BackPlacement = "inter_backFromShop";
    public const string TryPlacement = "rwd_tryVehicle";

    /// <summary>Leaving the garage shows an interstitial from the saved checkpoint after this one.</summary>
    public const int LastCheckpointWithoutAds = 2;

    /// <summary>Seconds the not-enough-coins notice stays up.</summary>
    public const float NoticeSeconds = 0.5f;

    /// <summary>The showroom vehicle is let go this high above its spot and drops onto it.</summary>
    public const float DropHeight = 2.5f;

    public const float CharacterYaw = -10f;

    public UiText? coin;
    public UiText? vehicleName;
    public UiText? speed;
    public UiText? braking;
    public UiText? acceleration;
    public UiImage? speedFillImage;
    public UiImage? brakingFillImage;
    public UiImage? accelerationFillImage;
    public UiButton? vehicleButton;
    public UiButton? characterButton;
    public UiText? vehicleText;
    public UiText? characterText;
    public List<VehicleController> showroomVehicles = new();
    public Transform? spawnPosition;
    public CarType selectedCar = CarType.None;
    public CarType chosenCarToDrive = CarType.None;
    public Plonko selectedCharacter;
    public Camera? showroomCamera;
    public SceneObject? characterFocus;
    public Transform? vehicleParent;
    public Character? characterPreview;
    public SceneObject? vehicleMenu;
    public SceneObject? characterMenu;
    public UiButton? nextButton;
    public UiButton? prevButton;
    public List<SceneObject> buttonList = new();
    public UiText? priceText;
    public UiText? specialUnlockText;
    public List<SceneObject> characterButtonList = new();
    public UiText? characterPrice;
    public UiText? characterName;
    public SceneObject? adsButton;
    public SceneObject? adsIcon;
    public SceneObject? notEnoughMoney;
    public bool isCreatedCar;
    public CarInfor? carInfor;
    public PlonkoCharacterInfor? characterInfor;

    /// <summary>The confirmation panel of this screen (handed to the screen manager).</summary>
    public ConfirmSpendCoin? confirmPanel;

    /// <summary>Opens the fitting room (on foot only).</summary>
    public UiButton? tryOnButton;

    /// <summary>The fitting room, made on its first opening and kept.</summary>
    public ShopCharacterUI? characterShop;

    /// <summary>Browse buttons of the character tab.</summary>
    public UiButton? nextCharacterButton;
    public UiButton? prevCharacterButton;

    private Action? _setUp;
    private Action? _tryVehicle;
    private RoutineHandle _notice;
    private readonly WaitSeconds _noticeWait = Wait.Seconds(NoticeSeconds);

    public static VehicleGarageUI? Instance => SingletonSlot<VehicleGarageUI>.Current;

    public bool IsCharacterTab => characterMenu != null && characterMenu.ActiveSelf;

    protected override void OnCreated() => SingletonSlot<VehicleGarageUI>.Claim(this);

    protected override void OnDestroyed() => SingletonSlot<VehicleGarageUI>.Release(this);

    protected override void OnEnabled()
    {
        FindShowroom();
        if (UIManager.Instance is { } manager && confirmPanel != null) manager.confirmSpendCoinPanel = confirmPanel.SceneObject;
        SetActive(showroomCamera, true);
        EventManager.OnChangingCoin += _setUp ??= SetUp;
        if (vehicleButton != null) UiNavigation.Focus(vehicleButton, UiNavigation.FocusVisible);
        selectedCar = CarType.None;
        SelectVehicleButton();
        SelectVehicle(1f);
        ShowCoins();
        HoldPlayerVehicle();
    }

    protected override void OnDisabled()
    {
        if (_setUp != null) EventManager.OnChangingCoin -= _setUp;
        SetActive(notEnoughMoney, false);
        ReleasePlayerVehicle();
    }

    private VehicleController? _held;

    // The keys that browse the garage also drive: while it is up, the vehicle out on the road stands still.
    private void HoldPlayerVehicle()
    {
        _held = VehicleManager.ActivePlayerVehicle;
        if (_held == null) return;
        _held.overrideInputs = true;
        _held.inputs.Throttle = 0f;
        _held.inputs.Steer = 0f;
        _held.inputs.Brake = 1f;
        _held.inputs.Handbrake = 1f;
    }

    private void ReleasePlayerVehicle()
    {
        if (_held != null && Exists(_held))
        {
            _held.inputs.Brake = 0f;
            _held.inputs.Handbrake = 0f;
            _held.overrideInputs = false;
        }
        _held = null;
    }

    /// <summary>The showroom set's spot, camera, character stand and preview, from the game controller's garage set.</summary>
    private void FindShowroom()
    {
        var set = ShopLinks.Garage;
        if (set == null) return;
        spawnPosition ??= set.Transform.Find(ShowroomBuilder.SpotName);
        showroomCamera ??= set.Transform.Find(ShowroomBuilder.CameraName)?.SceneObject.GetComponent<Camera>();
        characterFocus ??= set.Transform.Find(ShowroomBuilder.CharacterFocusName)?.SceneObject;
        characterPreview ??= set.GetComponentInChildren<Character>(true);
    }

    // ---- tabs ----

    public void SelectVehicleButton()
    {
        SetActive(vehicleMenu, true);
        SetActive(characterMenu, false);
        SetActive(showroomCamera, true);
        SetActive(characterFocus, false);
        MakeShowroomVehicles();
        ChooseCarToView(0);
        SetActive(characterPreview, false);
        SelectVehicle(1f);
        Click();
    }

    public void SelectCharacter()
    {
        SetActive(vehicleMenu, false);
        SetActive(characterMenu, true);
        SetActive(showroomCamera, false);
        SetActive(characterFocus, true);
        if (ShowroomCopy(selectedCar) is { } shown) shown.SceneObject.SetActive(false);
        SetActive(characterPreview, true);
        // The first visit views kind 0 at once, so its name and buttons are there from the start.
        if (characterInfor == null) selectedCharacter = (Plonko)(-1);
        ChooseCharacterToView(0);
        selectedCar = CarType.None;
        SelectVehicle(0.5f);
        // The fitting room dresses the walker, so it is offered only on foot.
        SetActive(tryOnButton, ShopLinks.Game is { isDriving: false, player: not null });
        Click();
    }

    /// <summary>The tab highlight: the vehicle tab at <paramref name="alpha"/>, the character tab at 1.5 − alpha.</summary>
    public void SelectVehicle(float alpha)
    {
        SetAlpha(vehicleButton, vehicleText, alpha);
        SetAlpha(characterButton, characterText, 1.5f - alpha);
    }

    private static void SetAlpha(UiButton? tab, UiText? caption, float alpha)
    {
        if (tab != null && tab.GetComponent<UiImage>() is { } image) image.Color = image.Color with { A = alpha };
        if (caption != null) caption.Color = caption.Color with { A = alpha };
    }

    private void MakeShowroomVehicles()
    {
        if (isCreatedCar || spawnPosition == null) return;
        isCreatedCar = true;
        for (var i = 0; i < so_CarTemplate.PlayerKindCount; i++)
        {
            var template = Catalogues.Vehicles.GetCarTemplate((CarType)i);
            if (template == null) continue;
            var copy = VehicleManager.Spawn(template, spawnPosition.Position, spawnPosition.Rotation, false, false, false);
            copy.externalController = false;
            copy.SceneObject.SetActive(false);
            copy.Transform.SetParent(spawnPosition, true);
            showroomVehicles.Add(copy);
        }
    }

    private VehicleController? ShowroomCopy(CarType type)
    {
        var i = (int)type;
        return i >= 0 && i < showroomVehicles.Count && Exists(showroomVehicles[i]) ? showroomVehicles[i] : null;
    }

    // ---- the vehicle tab ----

    public void ChooseCarToView(CarType carType)
    {
        if (carType == selectedCar) return;
        var info = Catalogues.Vehicles.GetCarInfor(carType);
        if (info == null) return;
        selectedCar = carType;
        carInfor = info;
        if (vehicleName != null) vehicleName.Text = DisplayName.Of(carType);

        SetBar(speed, speedFillImage, info.speed, info.speed, CarInfor.MaxSpeed);
        SetBar(braking, brakingFillImage, info.braking / 10, info.braking, CarInfor.MaxBraking);
        SetBar(acceleration, accelerationFillImage, info.acceleration, info.acceleration, CarInfor.MaxAcceleration);

        foreach (var copy in showroomVehicles)
        {
            if (Exists(copy)) copy.SceneObject.SetActive(false);
        }
        if (ShowroomCopy(selectedCar) is { } shown && spawnPosition != null)
        {
            shown.SceneObject.SetActive(true);
            var drop = spawnPosition.Position + Vector3.UnitY * DropHeight;
            if (shown.Rigidbody != null)
            {
                shown.Rigidbody.SetPose(drop, spawnPosition.Rotation);
                shown.Rigidbody.Velocity = Vector3.Zero;
                shown.Rigidbody.AngularVelocityRadians = Vector3.Zero;
            }
            else
            {
                shown.Transform.SetPositionAndRotation(drop, spawnPosition.Rotation);
            }
        }

        if (nextButton != null) nextButton.Interactable = true;
        if (prevButton != null) prevButton.Interactable = true;
        if ((int)selectedCar == so_CarTemplate.PlayerKindCount - 1) { if (nextButton != null) nextButton.Interactable = false; }
        else if (selectedCar == 0 && prevButton != null) prevButton.Interactable = false;

        SetUpSelectButton();
        EventManager.CallChooseItemOnShopEvent();
    }

    /// <summary>A number and its bar: <paramref name="value"/> of <paramref name="max"/> fills the bar.</summary>
    private static void SetBar(UiText? label, UiImage? bar, int shown, int value, int max)
    {
        if (label != null) label.Text = shown.ToString(CultureInfo.InvariantCulture);
        if (bar != null) bar.FillAmount = (float)value / max;
    }

    private void SetUpSelectButton()
    {
        foreach (var slot in buttonList) SetActive(slot, false);
        SetActive(adsButton, true);
        SetActive(adsIcon, true);
        if (carInfor == null) return;
        var data = ExtraDataManager.Instance;
        if (data.CheckUnlockVehicleState(selectedCar))
        {
            ShowSlot(buttonList, 0);
            SetInteractable(Slot(buttonList, 0), true);
            SetActive(adsButton, false);
            SetActive(adsIcon, false);
        }
        else if (carInfor.unlockCondition == UnlockCondition.CompleteQuest)
        {
            ShowSlot(buttonList, 2);
            if (specialUnlockText != null) specialUnlockText.Text = carInfor.condition;
            SetInteractable(Slot(buttonList, 0), false);
        }
        else
        {
            ShowSlot(buttonList, 3);
            if (priceText != null) priceText.Text = UIDashboardDisplay.FormatCoins(carInfor.price);
        }
    }

    public void NextButton()
    {
        if ((int)selectedCar >= so_CarTemplate.PlayerKindCount - 1) return;
        ChooseCarToView(selectedCar + 1);
        Click();
    }

    public void PreviousButton()
    {
        if (selectedCar <= 0 || selectedCar == CarType.None) return;
        ChooseCarToView(selectedCar - 1);
        Click();
    }

    /// <summary>Drives the viewed vehicle: saved as current, then swapped in (driving) or brought (on foot).</summary>
    public void SelectButton()
    {
        var car = selectedCar;
        if (car == CarType.None || !ExtraDataManager.Instance.CheckUnlockVehicleState(car)) return;
        BackButton();
        ExtraDataManager.Instance.SetCurrentVehicle(car);
        UseVehicle(car);
    }

    /// <summary>Swaps the player's vehicle for <paramref name="car"/>, or brings it to the walker.</summary>
    internal static void UseVehicle(CarType car)
    {
        var game = ShopLinks.Game;
        if (game == null) return;
        if (game.isDriving) game.ChangeCar(car);
        else game.SpawnNewCar(car);
    }

    public void PurchaseButton()
    {
        if (carInfor == null || selectedCar == CarType.None) return;
        StartPurchase(ItemType.Vehicle, selectedCar, selectedCharacter, carInfor.price);
    }

    /// <summary>The confirmation panel for an item, or the not-enough-coins notice.</summary>
    internal void StartPurchase(ItemType type, CarType car, Plonko character, int price)
    {
        if (!ExtraDataManager.Instance.CheckCoinAvail(price))
        {
            NotEnoughMoneyNotice();
            return;
        }
        Click();
        if (UIManager.Instance is { } manager && SceneObject.Exists(manager.confirmSpendCoinPanel)) manager.SetActiveConfirmSpendCoinPanel(true);
        else if (confirmPanel != null) confirmPanel.SceneObject.SetActive(true);
        if (confirmPanel == null) return;
        if (type == ItemType.Vehicle) confirmPanel.SetCarToPurchase(car, price);
        else confirmPanel.SetCharacterToPurchase(character, price);
    }

    public void NotEnoughMoneyNotice()
    {
        SetActive(notEnoughMoney, true);
        if (_notice.IsRunning) StopRoutine(_notice);
        _notice = StartRoutine(HideNotice());
    }

    public bool IsNoticeShown => notEnoughMoney != null && notEnoughMoney.ActiveSelf;

    private System.Collections.IEnumerator HideNotice()
    {
        yield return _noticeWait;
        SetActive(notEnoughMoney, false);
        _notice = default;
    }

    // ---- trying a vehicle for a rewarded ad ----

    public void AdsButton() => HudLinks.Services.ShowAdsReward(_tryVehicle ??= TryAdsVehicle, TryPlacement, true);

    /// <summary>The ad was watched: one drive with the viewed vehicle, neither unlocked nor saved.</summary>
    public void TryAdsVehicle()
    {
        var car = selectedCar;
        if (car == CarType.None) return;
        Log.Info($"Garage: trying {DisplayName.Of(car)} for one drive");
        UIManager.Instance?.OpenUI<UIDashboardDisplay>();
        CloseDirectly();
        ShopLinks.Game?.HideCarGargage();
        SetActive(showroomCamera, false);
        Click();
        UseVehicle(car);
    }

    // ---- the character tab ----

    public void ChooseCharacterToView(Plonko kind)
    {
        if (kind == selectedCharacter) return;
        var info = Catalogues.Characters.GetPlonkoCharacterInfor(kind);
        selectedCharacter = kind;
        characterInfor = info;
        if (characterPreview != null)
        {
            characterPreview.SetPlonkoCharacter(kind);
            characterPreview.DanceInShowRoom();
            characterPreview.Transform.LocalRotation = MathX.Euler(0f, CharacterYaw, 0f);
        }
        if (characterName != null) characterName.Text = DisplayName.Of(kind);
        SetUpCharacterButton();
        if (prevCharacterButton != null) prevCharacterButton.Interactable = kind > 0;
        if (nextCharacterButton != null) nextCharacterButton.Interactable = (int)kind < so_PlonkoCharacter.KindCount - 1;
        EventManager.CallChooseItemOnShopEvent();
    }

    private void SetUpCharacterButton()
    {
        if (characterInfor == null) return;
        foreach (var slot in characterButtonList) SetActive(slot, false);
        var data = ExtraDataManager.Instance;
        if (data.CheckUnlockCharacterState(selectedCharacter))
        {
            ShowSlot(characterButtonList, data.GetCurrentCharacter() == selectedCharacter ? 1 : 0);
        }
        else if (characterInfor.unlockCondition != UnlockCondition.CompleteQuest)
        {
            ShowSlot(characterButtonList, 3);
            if (characterPrice != null) characterPrice.Text = UIDashboardDisplay.FormatCoins(characterInfor.price);
        }
    }

    public void NextCharacterButton()
    {
        if ((int)selectedCharacter >= so_PlonkoCharacter.KindCount - 1) return;
        ChooseCharacterToView(selectedCharacter + 1);
        Click();
    }

    public void PreviousCharacterButton()
    {
        if (selectedCharacter <= 0) return;
        ChooseCharacterToView(selectedCharacter - 1);
        Click();
    }

    /// <summary>The walker wears the viewed character from now on.</summary>
    public void SelectCharacterButton()
    {
        Click();
        if (!ExtraDataManager.Instance.CheckUnlockCharacterState(selectedCharacter)) return;
        ExtraDataManager.Instance.SetCurrentCharacter(selectedCharacter);
        ShopLinks.Game?.UpdateCurrentPlayerModel();
        SetUpCharacterButton();
    }

    public void PurchaseCharacterButtton()
    {
        if (characterInfor == null) return;
        StartPurchase(ItemType.Character, CarType.None, selectedCharacter, characterInfor.price);
    }

    // ---- leaving ----

    public void BackButton()
    {
        if (ExtraDataManager.Instance.GetCheckpoint() > LastCheckpointWithoutAds) HudLinks.Services.ShowInterstitial(BackPlacement);
        UIManager.Instance?.OpenUI<UIDashboardDisplay>();
        ShopLinks.Game?.HideCarGargage();
        SetActive(showroomCamera, false);
        Click();
        if (SceneObject.ActiveSelf) CloseDirectly();
    }

    /// <summary>
    /// Leaves the garage for the fitting room: the walker is seen through the shop camera and tries the
    /// characters on. No interstitial: the player has not left the shop.
    /// </summary>
    public void OpenCharacterShop()
    {
        var game = ShopLinks.Game;
        if (game is not { isDriving: false, player: not null }) return;
        game.HideCarGargage();
        SetActive(showroomCamera, false);
        Click();
        if (SceneObject.ActiveSelf) CloseDirectly();
        if (!Exists(characterShop)) characterShop = ShopCharacterBuilder.Build();
        game.DisplayCharacterPreview(true);
        characterShop.SceneObject.SetActive(true);
    }

    /// <summary>After a purchase: the balance and every button again.</summary>
    public void SetUp()
    {
        ShowCoins();
        SetUpSelectButton();
        SetUpCharacterButton();
    }

    private void ShowCoins()
    {
        if (coin != null) coin.Text = UIDashboardDisplay.FormatCoins(ExtraDataManager.Instance.GetCoin());
    }

    /// <summary>The shown action of the tab in view (Select, Buy), for the keyboard's Enter and the pad's A.</summary>
    public UiButton? PrimaryAction()
    {
        var slots = IsCharacterTab ? characterButtonList : buttonList;
        foreach (var slot in slots)
        {
            if (slot == null || !slot.ActiveSelf) continue;
            var b = slot.GetComponent<UiButton>() ?? slot.GetComponentInChildren<UiButton>();
            if (b != null && b.Interactable) return b;
        }
        return null;
    }

    // ---- helpers ----

    private static SceneObject? Slot(List<SceneObject> slots, int i) => i < slots.Count ? slots[i] : null;

    private static void ShowSlot(List<SceneObject> slots, int i) => SetActive(Slot(slots, i), true);

    private static void SetInteractable(SceneObject? slot, bool on)
    {
        if (slot?.GetComponent<UiButton>() is { } b) b.Interactable = on;
    }

    private static void Click() => SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (SceneObject.Exists(obj) && obj.ActiveSelf != active) obj.SetActive(active);
    }

    private static void SetActive(Component? c, bool active)
    {
        if (Exists(c)) SetActive(c.SceneObject, active);
    }
}

/// <summary>The drive's game controller and its garage set, or null outside a driving scene; never makes one.</summary>
internal static class ShopLinks
{
    public static GameManager? Game =>
        GameManager.HaveInstance || Objects.FindFirst<GameManager>() != null ? GameManager.Instance : null;

    public static SceneObject? Garage => Game?.carGarage;
}
