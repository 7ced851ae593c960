using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// The fitting room: the walker, seen through the shop camera, tries the characters on one at a time with
/// back and forward buttons, dancing in each; an owned one can be worn, a priced one bought through its own
/// confirmation, and a quest one shows how it is won. Closing puts the saved look back and returns to the HUD.
/// It is shown by activating its object (from the garage's character tab), not through the screen manager.
/// </summary>
public sealed class ShopCharacterUI : CustomUICanvas
{
    public so_PlonkoCharacter? so_PlonkoCharacter;
    public UiText? characterName;
    public UiText? unlockCondition;
    public UiText? price;
    public UiText? coinText;

    /// <summary>Optional showroom models, one per kind; without them the walker itself is the preview.</summary>
    public List<SceneObject> characterPreview = new();

    /// <summary>Action slots: 0 select, 1 selected, 2 the unlock condition, 3 buy with the price.</summary>
    public List<SceneObject> selectButton = new();

    public UiButton? backButton;
    public UiButton? forwardButton;
    public Plonko currentDisplayedCharacter;
    public SceneObject? currentPreview;
    public PlonkoCharacterInfor? plonkoCharacterInfor;

    /// <summary>This screen's purchase confirmation.</summary>
    public ConfirmSpendCoin? confirmPanel;

    private Action? _setUp;
    private Engine.Scene.Component? _heldMotor;

    private so_PlonkoCharacter Roster => so_PlonkoCharacter ??= Catalogues.Characters;

    private static int LastKind => Core.so_PlonkoCharacter.KindCount - 1;

    protected override void OnEnabled()
    {
        currentDisplayedCharacter = ExtraDataManager.Instance.GetCurrentCharacter();
        HoldWalker(true);
        SetUp();
        EventManager.OnChangingCoin += _setUp ??= SetUp;
    }

    protected override void OnDisabled()
    {
        if (_setUp != null) EventManager.OnChangingCoin -= _setUp;
        HoldWalker(false);
    }

    /// <summary>Browse buttons, name, the preview dancing, the record, the balance and the action slots.</summary>
    public void SetUp()
    {
        var kind = currentDisplayedCharacter;
        if (backButton != null) backButton.SceneObject.SetActive(kind > 0);
        if (forwardButton != null) forwardButton.SceneObject.SetActive((int)kind < LastKind);
        if (characterName != null) characterName.Text = DisplayName.Of(kind);
        if (SceneObject.Exists(currentPreview)) currentPreview.SetActive(false);
        currentPreview = (int)kind < characterPreview.Count ? characterPreview[(int)kind] : null;
        if (SceneObject.Exists(currentPreview))
        {
            currentPreview.SetActive(true);
            currentPreview.GetComponentInChildren<Engine.Rendering.Animator>()?.SetTrigger(World.Characters.Character.AnimDance);
        }
        else
        {
            ShopLinks.Game?.player?.DanceInShowRoom();
        }
        plonkoCharacterInfor = Roster.GetPlonkoCharacterInfor(kind);
        if (coinText != null) coinText.Text = UIDashboardDisplay.FormatCoins(ExtraDataManager.Instance.GetCoin());
        // The slots follow the kind on show: a Buy left over from the previous kind would sell the wrong one.
        SetUpSlots();
    }

    public void ChangePreviewCharacter(int i)
    {
        var kind = Math.Clamp((int)currentDisplayedCharacter + i, 0, LastKind);
        if (kind == (int)currentDisplayedCharacter) return;
        currentDisplayedCharacter = (Plonko)kind;
        ShopLinks.Game?.PreviewCharacter(currentDisplayedCharacter);
        Click();
        SetUp();
    }

    public void NextButton() => ChangePreviewCharacter(1);

    public void PreviousButton() => ChangePreviewCharacter(-1);

    /// <summary>Wears the kind on show when it is owned.</summary>
    public void SelectButton()
    {
        Click();
        var data = ExtraDataManager.Instance;
        if (data.CheckUnlockCharacterState(currentDisplayedCharacter))
        {
            data.SetCurrentCharacter(currentDisplayedCharacter);
            ShopLinks.Game?.UpdateCurrentPlayerModel();
            ShopLinks.Game?.player?.DanceInShowRoom();
        }
        SetUpSlots();
    }

    public void PurchaseButtton()
    {
        var info = plonkoCharacterInfor;
        if (info == null || confirmPanel == null) return;
        if (ExtraDataManager.Instance.CheckUnlockCharacterState(currentDisplayedCharacter)) return;
        if (!ExtraDataManager.Instance.CheckCoinAvail(info.price)) return;
        Click();
        confirmPanel.SceneObject.SetActive(true);
        confirmPanel.SetCharacterToPurchase(currentDisplayedCharacter, info.price);
    }

    public void CloseButton()
    {
        var game = ShopLinks.Game;
        game?.DisplayCharacterPreview(false);
        game?.UpdateCurrentPlayerModel();
        Click();
        CloseDirectly();
        UIManager.Instance?.OpenUI<UIDashboardDisplay>();
    }

    /// <summary>The shown action (Select or Buy), for the keyboard's Enter and the pad's A.</summary>
    public UiButton? PrimaryAction()
    {
        foreach (var slot in selectButton)
        {
            if (slot == null || !slot.ActiveSelf) continue;
            if (slot.GetComponent<UiButton>() is { Interactable: true } b) return b;
        }
        return null;
    }

    private void SetUpSlots()
    {
        foreach (var slot in selectButton) Show(slot, false);
        var info = plonkoCharacterInfor;
        if (info == null) return;
        var data = ExtraDataManager.Instance;
        if (data.CheckUnlockCharacterState(currentDisplayedCharacter))
        {
            Show(Slot(data.GetCurrentCharacter() == currentDisplayedCharacter ? 1 : 0), true);
        }
        else if (info.unlockCondition == UnlockCondition.CompleteQuest)
        {
            Show(Slot(2), true);
            if (unlockCondition != null) unlockCondition.Text = info.condition;
        }
        else
        {
            var buy = Slot(3);
            Show(buy, true);
            if (price != null) price.Text = UIDashboardDisplay.FormatCoins(info.price) + " $";
            if (buy?.GetComponent<UiButton>() is { } b) b.Interactable = data.CheckCoinAvail(info.price);
        }
    }

    // The walker stands for the fitting: its controller is off while the room is up, so keys browse instead.
    private void HoldWalker(bool hold)
    {
        if (hold)
        {
            _heldMotor = ShopLinks.Game?.player?.Motor;
            if (_heldMotor != null) _heldMotor.Enabled = false;
            return;
        }
        if (_heldMotor != null && Exists(_heldMotor)) _heldMotor.Enabled = true;
        _heldMotor = null;
    }

    private SceneObject? Slot(int i) => i < selectButton.Count ? selectButton[i] : null;

    private static void Show(SceneObject? obj, bool on)
    {
        if (SceneObject.Exists(obj) && obj.ActiveSelf != on) obj.SetActive(on);
    }

    private static void Click() => SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
}
