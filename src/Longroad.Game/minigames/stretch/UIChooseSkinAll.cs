using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// The vehicle chooser shown before a level: two skins on offer (a free one and one with a video badge, or
/// two of a kind), and after two declines a third, "trial" skin that closing the chooser also takes.
/// A skin taken as a free offer is remembered and comes back only as a video offer. The choice lasts for
/// the current scene.
/// </summary>
public sealed class UIChooseSkinAll : SkinOfferCanvas
{
    /// <summary>Where the two offers slide to: side by side, wider apart when the trial sits between them, off screen.</summary>
    public const float OfferX = 280f, OfferXWithTrial = 420f, OffScreenX = 961f;
    public const float SlideSeconds = 0.5f, SlideDelay = 0.4f;

    /// <summary>One picture per skin index; its length is the number of skins.</summary>
    public UiSprite?[] spriteSkin = [];

    public bool isFreeBtnOne;
    public bool isFreeBtnTwo;
    public string textVideo = "video_skin_cat_rotate";

    /// <summary>The stem of this chooser's preference keys.</summary>
    public string textNameLvl = "cat_rotate";

    /// <summary>A skin was chosen (its index is in <see cref="numChooseFinal"/>).</summary>
    public Action? ActionTouchBtn;

    /// <summary>The chooser closed, with or without a choice.</summary>
    public Action? ActionNoThank;

    public int numChooseFinal;
    public List<int> listSkinFree = new();
    public List<int> listSkinVideo = new();

    /// <summary>The names under the pictures, by skin index (optional).</summary>
    public string[] skinNames = [];
    public UiText? txtSkinOne;
    public UiText? txtSkinTwo;
    public UiText? txtSkinTrial;

    private bool _open;

    /// <summary>True from <see cref="Init"/> until the chooser closes; a second click while it slides away does nothing.</summary>
    public bool IsChoosing => _open;

    public string SkinKey(int index) => "Skin_" + textNameLvl + index;

    public string NoThankKey => "No_Thank_" + textNameLvl;

    /// <summary>Number of skins (pictures) this chooser knows.</summary>
    public int SkinCount => spriteSkin.Length;

    /// <summary>Sorts the skins into free and video offers, picks this opening's offers and lays the buttons out.</summary>
    public void Init()
    {
        Bind();
        _open = true;
        listSkinFree.Clear();
        listSkinVideo.Clear();
        isFreeBtnOne = false;
        isFreeBtnTwo = false;
        isTrial = false;
        for (var i = 1; i < SkinCount; i++)
        {
            if (Preferences.GetInt(SkinKey(i)) != 0) listSkinVideo.Add(i);
            else listSkinFree.Add(i);
        }
        PickOffers();

        if (GetTrial())
        {
            btnSkinTrial?.SceneObject.SetActive(true);
            Slide(-OfferXWithTrial, OfferXWithTrial, SlideDelay);
            ShowSkin(imgSkinTrial, txtSkinTrial, numThemeTrial);
            SetTrial(0);
            isTrial = true;
        }
        else
        {
            btnSkinTrial?.SceneObject.SetActive(false);
            Slide(-OfferX, OfferX, SlideDelay);
        }
        ShowSkin(imgSkinOne, txtSkinOne, numThemeOne);
        ShowSkin(imgSkinTwo, txtSkinTwo, numThemeTwo);
        objVideo1?.SetActive(!isFreeBtnOne);
        objVideo2?.SetActive(!isFreeBtnTwo);
    }

    private void PickOffers()
    {
        if (listSkinFree.Count == 0)
        {
            // Every skin was taken once: two video offers, and the trial comes from what is left.
            numThemeOne = TakeRandom(listSkinVideo, numThemeOne);
            numThemeTwo = TakeRandom(listSkinVideo, numThemeTwo);
            numThemeTrial = PickRandom(listSkinVideo, numThemeTrial);
        }
        else if (listSkinVideo.Count == 0)
        {
            numThemeOne = TakeRandom(listSkinFree, numThemeOne);
            numThemeTwo = PickRandom(listSkinFree, numThemeTwo);
            isFreeBtnOne = true;
            isFreeBtnTwo = true;
        }
        else if (GameRandom.Value <= 0.5f)
        {
            numThemeOne = PickRandom(listSkinFree, numThemeOne);
            numThemeTwo = PickRandom(listSkinVideo, numThemeTwo);
            isFreeBtnOne = true;
        }
        else
        {
            numThemeOne = PickRandom(listSkinVideo, numThemeOne);
            numThemeTwo = PickRandom(listSkinFree, numThemeTwo);
            isFreeBtnTwo = true;
        }
    }

    /// <summary>A uniform pick, removed from the list; an empty list keeps <paramref name="fallback"/>.</summary>
    private static int TakeRandom(List<int> list, int fallback)
    {
        if (list.Count == 0) return fallback;
        var at = GameRandom.Range(0, list.Count);
        var pick = list[at];
        list.RemoveAt(at);
        return pick;
    }

    private static int PickRandom(List<int> list, int fallback) =>
        list.Count == 0 ? fallback : list[GameRandom.Range(0, list.Count)];

    /// <summary>True once the player declined two openings that had no free skin.</summary>
    public bool GetTrial() => Preferences.GetInt(NoThankKey) > 1;

    /// <summary>Sets the declined-openings count.</summary>
    public void SetTrial(int index) => Preferences.SetInt(NoThankKey, index);

    public void OnClickSkinOne()
    {
        if (!_open) return;
        if (isFreeBtnOne) Preferences.SetInt(SkinKey(numThemeOne), 1);
        ChangeThemeAll(numThemeOne);
    }

    public void OnClickSkinTwo()
    {
        if (!_open) return;
        if (isFreeBtnTwo) Preferences.SetInt(SkinKey(numThemeTwo), 1);
        ChangeThemeAll(numThemeTwo);
    }

    public void OnClickTrial()
    {
        if (_open) ChangeThemeAll(numThemeTrial);
    }

    /// <summary>Declines: counted when nothing free was on offer; with the trial on show, closing takes it.</summary>
    public void OnClickClose()
    {
        if (!_open) return;
        if (!isFreeBtnOne && !isFreeBtnTwo) SetTrial(Preferences.GetInt(NoThankKey) + 1);
        if (isTrial)
        {
            ChangeThemeAll(numThemeTrial);
            return;
        }
        BackTurnOff();
    }

    /// <summary>Takes skin <paramref name="numChange"/> and closes.</summary>
    public void ChangeThemeAll(int numChange)
    {
        SetTrial(0);
        numChooseFinal = numChange;
        ActionTouchBtn?.Invoke();
        BackTurnOff();
    }

    /// <summary>Slides the offers away, hides the chooser and hands over to the level.</summary>
    public void BackTurnOff()
    {
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        _open = false;
        isTrial = false;
        Slide(-OffScreenX, OffScreenX, 0f);
        Show(false, true);
        ActionNoThank?.Invoke();
    }

    private void Slide(float xOne, float xTwo, float delay)
    {
        SlideButton(btnSkinOne, xOne, delay);
        SlideButton(btnSkinTwo, xTwo, delay);
    }

    private static void SlideButton(UiButton? button, float x, float delay)
    {
        var rect = button?.GetComponent<UiRect>();
        if (rect == null) return;
        rect.KillTweens();
        rect.AnchorMoveTo(new Vector2(x, rect.AnchoredPosition.Y), SlideSeconds).SetEase(Ease.OutQuad).SetDelay(delay);
    }

    private void ShowSkin(UiImage? image, UiText? label, int index)
    {
        if (image != null && (uint)index < (uint)spriteSkin.Length && spriteSkin[index] != null)
        {
            image.Sprite = spriteSkin[index];
            image.SetNativeSize();
        }
        if (label != null && (uint)index < (uint)skinNames.Length) label.Text = skinNames[index];
    }

    protected override void OnOfferOne() => OnClickSkinOne();
    protected override void OnOfferTwo() => OnClickSkinTwo();
    protected override void OnOfferTrial() => OnClickTrial();
    protected override void OnDecline() => OnClickClose();
}
