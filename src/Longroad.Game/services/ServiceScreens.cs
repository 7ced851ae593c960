/*
 * Assembles the service popups in code: each builder makes a canvas, adds the popup's component to
 * it, fills that component's fields with the controls it creates, and leaves the object inactive.
 * The dialog, waiting and rating builders return templates, which ServicesBoot registers under the
 * paths the popups are looked up by. The consent builder makes a live popup instead and returns
 * its component. Backdrop supplies the dim and card shared by the popups that have a card.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;

namespace Longroad.Game.Services;

/// <summary>Builds the service popups: the first-run consent popup, the message dialog, the waiting overlay and the rating popup.</summary>
public static class ServiceScreens
{
    /// <summary>
    /// The four orders rank the popups: consent lowest at 300, then rating, dialog, and waiting
    /// highest at 950. Keep the gaps in that sequence when adding one, so a waiting overlay still
    /// outranks a dialog open at the same time.
    /// </summary>
    public const int ConsentSortOrder = 300;
    public const int RateSortOrder = 800;
    public const int DialogSortOrder = 900;
    public const int WaitingSortOrder = 950;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Card = new(0.1f, 0.13f, 0.22f, 1f);

    /// <summary>A dimmed full-screen backdrop that takes every touch, and a rounded card on it.</summary>
    private static UiImage Backdrop(Canvas canvas, Vector2 cardSize, out UiCanvasGroup fade)
    {
        // The dim and the card both hang under this group, so a caller that keeps it can fade them
        // together.
        fade = UiBuilder.Group(canvas, 1f, "Fade");
        UiBuilder.Panel(fade, Dim, 0, "Dim").Fill();
        return UiBuilder.Panel(fade, Card, 36, "Card").At(UiAnchor.Center, Vector2.Zero, cardSize);
    }

    public static SceneObject BuildDialogTemplate()
    {
        var canvas = UiBuilder.Canvas("PopupDialogCanvas", DialogSortOrder, template: true);
        var dialog = canvas.SceneObject.AddComponent<PopupDialogCanvas>();
        var card = Backdrop(canvas, new Vector2(820f, 420f), out _);
        dialog.txtMessage = UiBuilder.Text(card, "", 64f, Color.White).At(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(740f, 160f));
        dialog.txtMessage.FontStyle = UiFontStyle.Bold;
        // No click handler is passed here; the button is only handed to the component through
        // btnClose.
        dialog.btnClose = UiBuilder.Button(card, "OK", null, new Vector2(300f, 110f), UiStyle.Primary).At(UiAnchor.Bottom, new Vector2(0f, 110f), new Vector2(300f, 110f));
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    public static SceneObject BuildWaitingTemplate()
    {
        var canvas = UiBuilder.Canvas("WaitingCanvas", WaitingSortOrder, template: true);
        var waiting = canvas.SceneObject.AddComponent<WaitingCanvas>();
        // The waiting overlay has no card, so it lays the dim straight on the canvas instead of
        // calling Backdrop.
        UiBuilder.Panel(canvas, Dim, 0, "Dim").Fill();
        // WaitingCanvas.OnFrame turns this image and Show writes to txtMessage; both skip a field
        // left null, so a missing assignment would go unnoticed.
        waiting.spinner = UiBuilder.Image(canvas, UiSprite.Ring(128, 14), UiStyle.Gold, new Vector2(140f), "Spinner").At(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(140f, 140f));
        waiting.txtMessage = UiBuilder.Text(canvas, "", 52f, Color.White).At(UiAnchor.Center, new Vector2(0f, -80f), new Vector2(800f, 90f));
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    public static SceneObject BuildRateGameTemplate()
    {
        var canvas = UiBuilder.Canvas("PopupRateGame", RateSortOrder, template: true);
        var popup = canvas.SceneObject.AddComponent<PopupRateGame>();
        var card = Backdrop(canvas, new Vector2(1000f, 640f), out _);
        var title = UiBuilder.Text(card, "Enjoying Longroad?", 64f, Color.White).At(UiAnchor.Top, new Vector2(0f, -90f), new Vector2(900f, 100f));
        title.FontStyle = UiFontStyle.Bold;
        UiBuilder.Text(card, "Tap a star to rate the game.", 38f, new Color(0.85f, 0.88f, 0.95f)).At(UiAnchor.Top, new Vector2(0f, -175f), new Vector2(900f, 60f));
        popup.listSprStar = [UiIcons.Star, UiIcons.Star];
        // Both arrays are filled by the same index in the loop below, so entry i of each belongs
        // to the same star.
        popup.listBtnStar = new UiButton[PopupRateGame.StarCount];
        popup.listImgStar = new UiImage[PopupRateGame.StarCount];
        for (var i = 0; i < PopupRateGame.StarCount; i++)
        {
            // Stars sit 150 apart around index 2: i = 0 gives -300, i = 2 gives 0 and i = 4 gives
            // 300. The row is centred only for five stars, so a different StarCount needs another
            // middle index. Buttons 130 wide leave gaps of 20.
            var x = (i - 2) * 150f;
            var button = UiBuilder.IconButton(card, UiIcons.Star, null, 130f, new Color(1f, 1f, 1f, 0f), true, "Star " + (i + 1));
            button.At(UiAnchor.Center, new Vector2(x, 20f), new Vector2(130f, 130f));
            popup.listBtnStar[i] = button;
            // The button's own colour has zero alpha, so the visible star is the image on its
            // first child. This relies on IconButton putting the icon there; another child order
            // would store the wrong image or null.
            popup.listImgStar[i] = button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()!;
        }
        // At 320 wide and 190 off centre, each button's inner edge is 30 from the middle, which
        // leaves 60 between the two.
        popup.btnConfirm = UiBuilder.Button(card, "Rate", null, new Vector2(320f, 110f), UiStyle.Success).At(UiAnchor.Bottom, new Vector2(190f, 100f), new Vector2(320f, 110f));
        popup.btnNoThanks = UiBuilder.Button(card, "No thanks", null, new Vector2(320f, 110f), new Color(0.35f, 0.38f, 0.46f)).At(UiAnchor.Bottom, new Vector2(-190f, 100f), new Vector2(320f, 110f));
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>The first-run consent popup, hidden until start-up shows it.</summary>
    public static PopupGDPR BuildConsentPopup()
    {
        // Built without the template flag, since this canvas is the popup itself and not a pattern
        // to copy.
        var canvas = UiBuilder.Canvas("PopupGDPR", ConsentSortOrder);
        var popup = canvas.SceneObject.AddComponent<PopupGDPR>();
        var card = Backdrop(canvas, new Vector2(1200f, 720f), out _);
        var pop = card.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        // With IsFrom set, EndValue is where the scale starts: the card grows from 0.7 to its
        // normal size.
        pop.IsFrom = true;
        pop.EndValue = new Vector3(0.7f, 0.7f, 1f);
        // Opening takes its length from the popup's closing time, so changing CloseSeconds alters
        // both.
        pop.Duration = PopupGDPR.CloseSeconds;
        pop.Ease = Ease.OutBack;
        // Runs on real time, so the card still opens when game time is stopped.
        pop.RealTime = true;
        var title = UiBuilder.Text(card, "Your privacy", 70f, Color.White).At(UiAnchor.Top, new Vector2(0f, -90f), new Vector2(1100f, 100f));
        title.FontStyle = UiFontStyle.Bold;
        var body = UiBuilder.Text(card,
            "Longroad shows ads to stay free. With your agreement we and our partners use an identifier of this device to measure ads and the game's use and to show ads that suit you. You can play either way.",
            38f, new Color(0.88f, 0.9f, 0.96f)).At(UiAnchor.Center, new Vector2(0f, 30f), new Vector2(1040f, 300f));
        body.Wrap = true;
        popup.btnAgree = UiBuilder.Button(card, "Agree", popup.OnAgree, new Vector2(400f, 120f), UiStyle.Success).At(UiAnchor.Bottom, new Vector2(230f, 110f), new Vector2(400f, 120f));
        popup.btnNoThanks = UiBuilder.Button(card, "No thanks", popup.OnNoThanks, new Vector2(400f, 120f), new Color(0.35f, 0.38f, 0.46f)).At(UiAnchor.Bottom, new Vector2(-230f, 110f), new Vector2(400f, 120f));
        // Answered, not dismissed: Back does nothing, the pad and the keys move between the two answers.
        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.ClosesOnBack = false;
        // Must follow the creation of btnAgree above, or the panel would get no first selection.
        panel.FirstSelected = popup.btnAgree;
        canvas.SceneObject.SetActive(false);
        return popup;
    }
}
