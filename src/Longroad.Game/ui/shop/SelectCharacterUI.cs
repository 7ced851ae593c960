/*
 * Draws one character tile and passes its buttons on. A single SetUp handler answers both shop
 * choices and coin changes, reading the garage for the frame and ExtraDataManager for the lock.
 * Browsing and buying go through the current VehicleGarageUI, while SelectButton writes the worn
 * character to ExtraDataManager itself.
 */
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.UI.Shop;

/// <summary>One character tile of the garage: its picture, a frame while it is in view, a lock until owned.</summary>
public sealed class SelectCharacterUI : Component
{
    public Plonko plonkoCharacter;
    public PlonkoCharacterInfor? plonkoInfor;
    public UiImage? plonkoImage;
    public UiImage? backgroundImage;
    public UiSprite? notSelectedBackGround;
    public UiSprite? selectedBackGround;
    public SceneObject? lockIcon;

    private Action? _setUp;

    protected override void OnEnabled()
    {
        plonkoInfor = Catalogues.Characters.GetPlonkoCharacterInfor(plonkoCharacter);
        SetUp();
        EventManager.OnChooseItemOnShop += _setUp ??= SetUp;
        // This relies on the line above having filled _setUp; in the opposite order the first
        // enable would add a null handler, which subscribes nothing.
        EventManager.OnChangingCoin += _setUp;
    }

    protected override void OnDisabled()
    {
        if (_setUp == null) return;
        EventManager.OnChooseItemOnShop -= _setUp;
        EventManager.OnChangingCoin -= _setUp;
    }

    public void SetUp()
    {
        // The character tab must be open as well, so a selectedCharacter remembered from earlier
        // frames no tile while vehicles are shown.
        var inView = VehicleGarageUI.Instance is { } g && g.IsCharacterTab && g.selectedCharacter == plonkoCharacter;
        if (backgroundImage != null) backgroundImage.Sprite = inView ? selectedBackGround : notSelectedBackGround;
        var owned = ExtraDataManager.Instance.CheckUnlockCharacterState(plonkoCharacter);
        if (lockIcon != null && lockIcon.ActiveSelf == owned) lockIcon.SetActive(!owned);
        if (plonkoImage != null) plonkoImage.Color = plonkoImage.Color with { A = owned ? 1f : 0.5f };
    }

    public void Select()
    {
        VehicleGarageUI.Instance?.ChooseCharacterToView(plonkoCharacter);
        SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
    }

    /// <summary>Wears this character (when owned) and lets the other tiles refresh.</summary>
    public void SelectButton()
    {
        if (!ExtraDataManager.Instance.CheckUnlockCharacterState(plonkoCharacter)) return;
        // The choice is stored first, so the model update and the event's listeners run with the
        // new character already set.
        ExtraDataManager.Instance.SetCurrentCharacter(plonkoCharacter);
        ShopLinks.Game?.UpdateCurrentPlayerModel();
        EventManager.CallChooseItemOnShopEvent();
    }

    public void PurchaseButtton()
    {
        if (plonkoInfor == null) return;
        // CarType.None fills the vehicle argument, which a character purchase does not use.
        VehicleGarageUI.Instance?.StartPurchase(ItemType.Character, CarType.None, plonkoCharacter, plonkoInfor.price);
    }
}
