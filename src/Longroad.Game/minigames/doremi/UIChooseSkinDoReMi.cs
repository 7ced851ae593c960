using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.Glass;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.World.Characters;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The character chooser offered before a level: two characters to play this level with (each after a
/// rewarded video), or "No thanks". In the Do-Re-Mi scene the choice rides the square; on the glass bridge
/// it stands on the bridge, and closing the chooser starts the bridge's preview. The choice lasts for the
/// scene: the character the player wears in the garage stays as it is.
/// </summary>
public sealed class UIChooseSkinDoReMi : SkinOfferCanvas
{
    public const string RewardPlacement = "rwd_chooseTrialCharacter";
    public const string KeyOfferOne = "num_do_1";
    public const string KeyOfferTwo = "num_do_2";
    public const string KeyFreePrefix = "DO_RE_MI";

    /// <summary>The fixed first offer (level 2): both free.</summary>
    public const int FirstOfferOne = 9;
    public const int FirstOfferTwo = 2;

    public static readonly Vector2 OfferOneStart = new(-961f, 30f);
    public static readonly Vector2 OfferTwoStart = new(961f, 30f);
    public const float OfferX = 255f;
    public const float SlideSeconds = 0.5f;

    /// <summary>True in the Do-Re-Mi scene, false on the glass bridge.</summary>
    public bool isModeDoReMi = true;
    /// <summary>One picture per character kind; its length is the number of kinds offered.</summary>
    public UiSprite[] spriteSkin = [];
    public bool isFreeButton1;
    public bool isFreeButton2;
    public UiText? txtNumTrial;

    /// <summary>The offers' names under their pictures.</summary>
    public UiText? txtNameOne;
    public UiText? txtNameTwo;
    /// <summary>The "FREE" badges shown in place of the video badges.</summary>
    public SceneObject? objFree1;
    public SceneObject? objFree2;

    public DoReMiManager? manager;
    public SkinManager? skinManager;
    public GlassDownManager? glassManager;

    /// <summary>Where the rewarded videos come from (the game's ads; tests record them).</summary>
    public IHudServices Services { get; set; } = HudLinks.Services;

    /// <summary>Raised with the kind applied (the autopilot and the tests follow it).</summary>
    public event Action<int>? Applied;

    private Action? _rewardOne;
    private Action? _rewardTwo;

    /// <summary>Builds the offer: the fixed pair when <paramref name="isFree"/>, else two random kinds other than <paramref name="numThemeNow"/> and the last two offers.</summary>
    public void Init(int numThemeNow, bool isFree)
    {
        Bind();
        SetPos(btnSkinOne, OfferOneStart);
        SetPos(btnSkinTwo, OfferTwoStart);
        isTrial = false;
        if (btnSkinTrial != null) btnSkinTrial.SceneObject.SetActive(false);
        if (btnSkinTrial2 != null) btnSkinTrial2.SceneObject.SetActive(false);
        if (isFree)
        {
            numThemeOne = FirstOfferOne;
            numThemeTwo = FirstOfferTwo;
            isFreeButton1 = isFreeButton2 = true;
        }
        else
        {
            (numThemeOne, numThemeTwo) = DrawOffer(numThemeNow, spriteSkin.Length);
            isFreeButton1 = GetUnlockSkin(numThemeOne);
            isFreeButton2 = GetUnlockSkin(numThemeTwo);
            Preferences.SetInt(KeyOfferOne, numThemeOne);
            Preferences.SetInt(KeyOfferTwo, numThemeTwo);
        }
        Slide(btnSkinOne, -OfferX);
        Slide(btnSkinTwo, OfferX);
        ShowOffer(imgSkinOne, txtNameOne, objVideo1, objFree1, numThemeOne, isFreeButton1);
        ShowOffer(imgSkinTwo, txtNameTwo, objVideo2, objFree2, numThemeTwo, isFreeButton2);
    }

    /// <summary>
    /// Two different kinds from 0 … <paramref name="kinds"/> − 1, leaving out the one in use and the last
    /// two offers. With too few left, the last offers may come again; the kind in use never does (unless it
    /// is the only kind).
    /// </summary>
    public static (int One, int Two) DrawOffer(int numThemeNow, int kinds)
    {
        int last1 = Preferences.GetInt(KeyOfferOne, 0), last2 = Preferences.GetInt(KeyOfferTwo, 0);
        var pool = new List<int>(kinds);
        for (var i = 0; i < kinds; i++)
            if (i != numThemeNow && i != last1 && i != last2) pool.Add(i);
        if (pool.Count < 2)
        {
            pool.Clear();
            for (var i = 0; i < kinds; i++)
                if (i != numThemeNow) pool.Add(i);
        }
        if (pool.Count == 0) return (Math.Max(0, numThemeNow), Math.Max(0, numThemeNow));
        var at = GameRandom.Range(0, pool.Count);
        var one = pool[at];
        pool.RemoveAt(at);
        var two = pool.Count > 0 ? pool[GameRandom.Range(0, pool.Count)] : one;
        return (one, two);
    }

    public static bool GetUnlockSkin(int id) => Preferences.GetInt(KeyFreePrefix + id.ToString(CultureInfo.InvariantCulture), 0) != 0;

    public static void SetUnlockSkin(int id) => Preferences.SetInt(KeyFreePrefix + id.ToString(CultureInfo.InvariantCulture), 1);

    private void ShowOffer(UiImage? image, UiText? name, SceneObject? video, SceneObject? free, int kind, bool isFree)
    {
        if (image != null && (uint)kind < (uint)spriteSkin.Length) image.Sprite = spriteSkin[kind];
        if (name != null) name.Text = DisplayName.Of((Plonko)kind);
        video?.SetActive(!isFree);
        free?.SetActive(isFree);
    }

    private static void SetPos(UiButton? button, Vector2 at)
    {
        if (button == null) return;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return;
        rect.KillTweens();
        rect.AnchoredPosition = at;
    }

    private void Slide(UiButton? button, float x)
    {
        var rect = button?.GetComponent<UiRect>();
        rect?.AnchorMoveTo(new Vector2(x, rect.AnchoredPosition.Y), SlideSeconds).SetLink(this);
    }

    // Each offer is paid for with a rewarded video, free or not; a video that does not play leaves the chooser as it is.
    public void OnClickOne() => Services.ShowAdsReward(_rewardOne ??= () => Rewarded(numThemeOne), RewardPlacement, true);

    public void OnClickTwo() => Services.ShowAdsReward(_rewardTwo ??= () => Rewarded(numThemeTwo), RewardPlacement, true);

    public void OnClickTrial()
    {
        Apply(numThemeTrial);
        Close();
    }

    private void Rewarded(int kind)
    {
        // The video may end after the chooser was closed some other way: then it changes nothing.
        if (!IsShow) return;
        Apply(kind);
        Close();
    }

    /// <summary>Puts kind <paramref name="kind"/> on the course (or the bridge) for this scene.</summary>
    public void Apply(int kind)
    {
        if (isModeDoReMi) skinManager?.SpawnCharacter(kind);
        else if (glassManager?.playerPlonko is { } player)
        {
            player.SetPlonkoCharacter((Plonko)kind);
            player.ChangeAnim(Character.AnimIdle);
        }
        Applied?.Invoke(kind);
    }

    /// <summary>"No thanks", and the end of every choice: the level (or the bridge's preview) may start.</summary>
    public void Close()
    {
        if (!IsShow) return;
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        if (isModeDoReMi)
        {
            var m = manager ?? DoReMiManager.Ins;
            if (m != null)
            {
                m.objTapToPlay?.SetActive(true);
                m.isInChooseMode = false;
            }
        }
        else
        {
            var g = glassManager ?? GlassDownManager.Ins;
            g?.StartGameNormal();
            g?.playerPlonko?.ChangeAnim(Character.AnimIdle);
        }
        Show(false, false);
    }

    protected override void OnOfferOne() => OnClickOne();
    protected override void OnOfferTwo() => OnClickTwo();
    protected override void OnOfferTrial() => OnClickTrial();
    protected override void OnDecline() => Close();
}
