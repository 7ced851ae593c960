using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// Draws what the stand-in services put on screen: the full-screen ad card, the banner and the medium
/// rectangle, the consent form and the review dialog. Lives across scene loads, above every screen.
/// </summary>
public sealed class StandInOverlay : Component
{
    public const int SortOrder = 1000;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
    private static readonly Color CardColor = new(0.1f, 0.13f, 0.22f, 0.98f);
    private static readonly Color Muted = new(0.82f, 0.85f, 0.93f);

    private StandInServices? _services;
    private Canvas? _canvas;

    private SceneObject? _cardRoot;
    private UiImage? _cardBackground;
    private UiText? _cardTitle;
    private UiText? _cardTagline;
    private UiText? _cardCountdown;
    private UiText? _cardKind;
    private UiImage? _cardIcon;
    private UiButton? _cardClose;
    private UiImage? _cardProgress;
    private AdCard? _shownCard;
    /// <summary>
    /// Minus one means that no countdown has been drawn for this card yet, which forces the first
    /// refresh.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// The closable state last drawn; comparing it with the card's CanClose reveals the frame in
    /// which the close button appears.
    /// </summary>
    private bool _shownClosable;

    private UiImage? _banner;
    private UiImage? _mrec;

    private SceneObject? _consentRoot;
    private UiButton? _consentButton;
    private SceneObject? _reviewRoot;
    private UiButton? _reviewSubmit;
    private readonly UiImage[] _reviewStars = new UiImage[5];
    /// <summary>
    /// The rating Submit will send; SetReviewRating keeps it in step with the coloured stars.
    /// </summary>
    private int _reviewRating = 5;

    /// <summary>
    /// Use this rather than adding the component by hand: without the services it sets, OnLateFrame
    /// returns at once and the buttons do nothing.
    /// </summary>
    public static StandInOverlay Create(StandInServices services)
    {
        var canvas = UiBuilder.Canvas("StandInOverlay", SortOrder);
        canvas.SceneObject.KeepAcrossLoads();
        var overlay = canvas.SceneObject.AddComponent<StandInOverlay>();
        overlay._services = services;
        overlay._canvas = canvas;
        overlay.BuildViews(canvas);
        return overlay;
    }

    /// <summary>The ad card's close button (tests and the autopilot press it like a player).</summary>
    public UiButton? CloseButton => _cardClose;

    /// <summary>The privacy form's "Consent" button.</summary>
    public UiButton? ConsentButton => _consentButton;

    /// <summary>The review dialog's "Submit" button (sends the stars chosen, five unless changed).</summary>
    public UiButton? ReviewSubmitButton => _reviewSubmit;

    private void BuildViews(Canvas canvas)
    {
        _banner = UiBuilder.Panel(canvas, UiStyle.Primary, 8, "Banner").At(UiAnchor.TopRight, Vector2.Zero, new Vector2(320f, 50f), UiAnchor.TopRight);
        var bannerText = UiBuilder.Text(_banner, "Ad · Longroad mini-games: play them all!", 20f, Color.White);
        bannerText.Wrap = false;
        // Hidden until UpdateViews finds a loaded, visible view of this format.
        _banner.SceneObject.SetActive(false);

        _mrec = UiBuilder.Panel(canvas, new Color(0.95f, 0.55f, 0.15f), 12, "MediumRectangle").At(UiAnchor.TopLeft, Vector2.Zero, new Vector2(300f, 250f), UiAnchor.TopLeft);
        UiBuilder.Text(_mrec, "<b>Ad</b>\nDo-Re-Mi Climb\nSing your way up!", 30f, Color.White);
        _mrec.SceneObject.SetActive(false);

        BuildCard(canvas);
        BuildConsentForm(canvas);
        BuildReviewDialog(canvas);
    }

    /// <summary>
    /// Builds the full-screen card with empty texts and a placeholder icon; UpdateCard fills them
    /// when a card is presented. The fields kept here are the parts that vary from card to card or
    /// during the countdown.
    /// </summary>
    private void BuildCard(Canvas canvas)
    {
        var root = UiBuilder.Node(canvas, "AdCard");
        root.Fill();
        _cardRoot = root.SceneObject;
        // The back action must not close the card, because closing has to go through AdCard.Close
        // and wait for the close button.
        root.SceneObject.AddComponent<UiPanel>().ClosesOnBack = false;
        _cardBackground = UiBuilder.Panel(root, CardColor, 0, "Background").Fill();
        var stripe = UiBuilder.Image(root, UiSprite.VerticalGradient(new Color(1f, 1f, 1f, 0.18f), new Color(1f, 1f, 1f, 0f)), Color.White, Vector2.Zero, "Shine")
            .Stretch(new Vector2(0f, 0.55f), new Vector2(1f, 1f));
        stripe.PreserveAspect = false;
        // The decoration covers the upper part of the card, so it is kept out of hit testing and
        // does not take presses meant for the controls.
        stripe.RaycastTarget = false;
        var badge = UiBuilder.Panel(root, new Color(1f, 0.8f, 0.15f), 12, "Badge").At(UiAnchor.TopLeft, new Vector2(40f, -40f), new Vector2(110f, 60f), UiAnchor.TopLeft);
        UiBuilder.Text(badge, "<b>AD</b>", 34f, new Color(0.1f, 0.1f, 0.1f));
        _cardKind = UiBuilder.Text(root, "", 32f, Muted, TextAnchor.MiddleLeft).At(UiAnchor.TopLeft, new Vector2(170f, -40f), new Vector2(700f, 60f), UiAnchor.TopLeft);
        _cardIcon = UiBuilder.Image(root, UiIcons.Car, Color.White, new Vector2(300f), "Icon").At(UiAnchor.Center, new Vector2(0f, 170f), new Vector2(300f, 300f));
        _cardIcon.RaycastTarget = false;
        _cardTitle = UiBuilder.Text(root, "", 110f, Color.White).At(UiAnchor.Center, new Vector2(0f, -60f), new Vector2(1700f, 150f));
        _cardTitle.FontStyle = UiFontStyle.Bold;
        _cardTitle.ShadowColor = UiStyle.TextShadow;
        _cardTitle.ShadowOffset = new Vector2(0f, -5f);
        _cardTagline = UiBuilder.Text(root, "", 50f, Muted).At(UiAnchor.Center, new Vector2(0f, -170f), new Vector2(1600f, 80f));
        UiBuilder.Button(root, "Play now", OnCardClicked, new Vector2(460f, 130f), UiStyle.Success, UiIcons.Play)
            .At(UiAnchor.Bottom, new Vector2(0f, 190f), new Vector2(460f, 130f));
        var track = UiBuilder.Panel(root, UiStyle.Track, 8, "Progress").Stretch(new Vector2(0f, 0f), new Vector2(1f, 0f), 0f, 0f, 0f, -16f);
        // Starts empty; UpdateCard sets the fill to the fraction of the card's length that has
        // elapsed.
        _cardProgress = UiBuilder.FillImage(track, null, new Color(1f, 0.8f, 0.15f), Vector2.Zero, UiFillMethod.Horizontal, 0f, "Bar").Fill();
        _cardCountdown = UiBuilder.Text(root, "", 40f, Color.White, TextAnchor.MiddleRight).At(UiAnchor.TopRight, new Vector2(-190f, -50f), new Vector2(1100f, 70f), UiAnchor.TopRight);
        _cardCountdown.Wrap = false;
        // OnCardClose acts on the current card. The button itself is hidden by UpdateCard while
        // the card may not be closed.
        _cardClose = UiBuilder.IconButton(root, UiIcons.Close, OnCardClose, 110f, new Color(0f, 0f, 0f, 0.55f), true, "Close")
            .At(UiAnchor.TopRight, new Vector2(-40f, -30f), new Vector2(110f, 110f), UiAnchor.TopRight);
        _cardRoot.SetActive(false);
    }

    private void BuildConsentForm(Canvas canvas)
    {
        var root = UiBuilder.Node(canvas, "ConsentForm");
        root.Fill();
        _consentRoot = root.SceneObject;
        // The form needs an explicit choice: hiding the panel by the back action would leave the
        // service's form open and its callback waiting.
        root.SceneObject.AddComponent<UiPanel>().ClosesOnBack = false;
        UiBuilder.Panel(root, Dim, 0, "Dim").Fill();
        var card = UiBuilder.Panel(root, new Color(0.97f, 0.97f, 0.99f), 28, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1240f, 760f));
        var title = UiBuilder.Text(card, "Privacy choices", 64f, new Color(0.1f, 0.12f, 0.2f)).At(UiAnchor.Top, new Vector2(0f, -80f), new Vector2(1100f, 90f));
        title.FontStyle = UiFontStyle.Bold;
        var body = UiBuilder.Text(card,
            "Longroad asks for your consent to use your personal data to:\n• show personalised ads\n• measure ad performance and understand its audience\nYou can change your choice at any time in the game's options.",
            36f, new Color(0.22f, 0.25f, 0.33f), TextAnchor.MiddleLeft).At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(1080f, 330f));
        body.Wrap = true;
        _consentButton = UiBuilder.Button(card, "Consent", () => Answer(true), new Vector2(420f, 120f), UiStyle.Primary).At(UiAnchor.Bottom, new Vector2(240f, 110f), new Vector2(420f, 120f));
        UiBuilder.Button(card, "Do not consent", () => Answer(false), new Vector2(420f, 120f), new Color(0.45f, 0.48f, 0.56f)).At(UiAnchor.Bottom, new Vector2(-240f, 110f), new Vector2(420f, 120f));
        _consentRoot.SetActive(false);
    }

    /// <summary>
    /// Builds the star row and the two answers. Both buttons go through the dialog's Submit, and
    /// the view disappears once the dialog is no longer open.
    /// </summary>
    private void BuildReviewDialog(Canvas canvas)
    {
        var root = UiBuilder.Node(canvas, "ReviewDialog");
        root.Fill();
        _reviewRoot = root.SceneObject;
        root.SceneObject.AddComponent<UiPanel>().ClosesOnBack = false;
        UiBuilder.Panel(root, Dim, 0, "Dim").Fill();
        var card = UiBuilder.Panel(root, new Color(0.97f, 0.97f, 0.99f), 28, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1000f, 600f));
        var title = UiBuilder.Text(card, "Rate Longroad", 60f, new Color(0.1f, 0.12f, 0.2f)).At(UiAnchor.Top, new Vector2(0f, -80f), new Vector2(900f, 90f));
        title.FontStyle = UiFontStyle.Bold;
        UiBuilder.Text(card, "Tell others what you think. Reviews are public.", 34f, new Color(0.3f, 0.33f, 0.4f)).At(UiAnchor.Top, new Vector2(0f, -160f), new Vector2(900f, 60f));
        for (var i = 0; i < 5; i++)
        {
            // A copy for each turn of the loop, since the lambda captures the variable and not its
            // value. Capturing i itself would make each star send 6, the value of i + 1 after the
            // loop has ended.
            var stars = i + 1;
            // The offset (i - 2) * 140 centres the row: the five stars sit at -280, -140, 0, 140
            // and 280.
            var button = UiBuilder.IconButton(card, UiIcons.Star, () => SetReviewRating(stars), 120f, new Color(1f, 1f, 1f, 0f), true, "Star " + stars)
                .At(UiAnchor.Center, new Vector2((i - 2) * 140f, 10f), new Vector2(120f, 120f));
            // The button's own background is transparent, so the image to recolour is that of its
            // first child. This relies on the child order IconButton produces; a change there
            // breaks the highlighting.
            _reviewStars[i] = button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()!;
        }
        // The dialog and the rating are looked up when the button is pressed, so one button serves
        // each later dialog as well.
        _reviewSubmit = UiBuilder.Button(card, "Submit", () => _services?.Review.Dialog?.Submit(_reviewRating), new Vector2(340f, 110f), UiStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(200f, 90f), new Vector2(340f, 110f));
        // Zero stands for no rating, as the stars themselves give 1 to 5.
        UiBuilder.Button(card, "Not now", () => _services?.Review.Dialog?.Submit(0), new Vector2(340f, 110f), new Color(0.45f, 0.48f, 0.56f))
            .At(UiAnchor.Bottom, new Vector2(-200f, 90f), new Vector2(340f, 110f));
        SetReviewRating(5);
        _reviewRoot.SetActive(false);
    }

    /// <summary>
    /// Stores the rating and colours the stars below it: with 3, indexes 0, 1 and 2 turn blue and 3
    /// and 4 turn grey.
    /// </summary>
    private void SetReviewRating(int stars)
    {
        _reviewRating = stars;
        for (var i = 0; i < _reviewStars.Length; i++)
            if (_reviewStars[i] != null) _reviewStars[i].Color = i < stars ? new Color(0.1f, 0.45f, 0.95f) : new Color(0.78f, 0.8f, 0.85f);
    }

    /// <summary>
    /// Does nothing when no form is open. The service closes the form, and the next frame hides the
    /// view.
    /// </summary>
    private void Answer(bool consent) => _services?.Consent.Form?.Answer(consent);

    private void OnCardClicked() => _services?.Cards.Current?.Click();

    private void OnCardClose() => _services?.Cards.Current?.Close();

    protected override void OnLateFrame()
    {
        if (_services == null) return;
        // A card that is no longer showing is passed as null, which makes UpdateCard hide the
        // view.
        UpdateCard(_services.Cards.IsShowing ? _services.Cards.Current : null);
        UpdateViews();
        SetActive(_consentRoot, _services.Consent.Form is { IsOpen: true });
        var reviewOpen = _services.Review.Dialog is { IsOpen: true };
        // Must come before the dialog is activated: an inactive root is the sign that it is just
        // opening, so the stars go back to five once per opening and the player's choice is not
        // overwritten in later frames.
        if (reviewOpen && _reviewRoot is { ActiveSelf: false }) SetReviewRating(5);
        SetActive(_reviewRoot, reviewOpen);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        // Called each frame, so it touches the object only when the state differs; a missing
        // object is ignored.
        if (obj != null && obj.ActiveSelf != active) obj.SetActive(active);
    }

    /// <summary>
    /// Works in two stages: a change of card sets the texts, colours and icon that stay fixed, then
    /// the progress bar moves each frame and the countdown is redrawn only when its second or
    /// closable state changes.
    /// </summary>
    private void UpdateCard(AdCard? card)
    {
        if (card != _shownCard)
        {
            _shownCard = card;
            // Without this reset, a new card starting at the same second as the last one drawn
            // could keep the old countdown text.
            _shownSeconds = -1;
            SetActive(_cardRoot, card != null);
            if (card == null) return;
            var accent = card.Advert.Accent;
            // Darkens the accent to 35 percent for the background, so a channel of 0.8 becomes
            // 0.28, while the icon keeps the full colour.
            _cardBackground!.Color = new Color(accent.R * 0.35f, accent.G * 0.35f, accent.B * 0.35f, 1f);
            _cardIcon!.Sprite = card.Advert.IsMiniGame ? UiIcons.Play : UiIcons.Car;
            _cardIcon.Color = accent;
            _cardTitle!.Text = card.Advert.Title;
            _cardTagline!.Text = card.Advert.Tagline;
            // A caption on the card wins; the texts by format are the fallback.
            _cardKind!.Text = card.Caption ?? card.Format switch
            {
                AdFormat.Rewarded or AdFormat.RewardedInterstitial => "Rewarded video · watch to the end for your reward",
                AdFormat.AppOpen => "Welcome back",
                _ => "Advertisement",
            };
        }
        if (card == null) return;
        // A card of zero length shows a full bar instead of dividing by zero.
        _cardProgress!.FillAmount = card.Length > 0 ? (float)(card.Elapsed / card.Length) : 1f;
        // A rewarded card counts down to the reward (the whole video), the others to their close button.
        var seconds = (int)Math.Ceiling(card.IsRewarded && !card.Completed ? Math.Max(0.0, card.Length - card.Elapsed) : card.SecondsLeft);
        if (seconds == _shownSeconds && card.CanClose == _shownClosable) return;
        _shownSeconds = seconds;
        // The close button appearing takes the keys' and the pad's focus, so Enter closes rather than plays.
        var closeAppeared = card.CanClose && !_shownClosable;
        // Updated only after closeAppeared has compared the old value with the new one; the other
        // way round the focus would never move.
        _shownClosable = card.CanClose;
        SetActive(_cardClose?.SceneObject, card.CanClose);
        if (closeAppeared && _cardClose != null) UiNavigation.Focus(_cardClose, UiNavigation.FocusVisible);
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        // A rewarded card goes from the plain countdown to the warning about forfeiting once it
        // can be closed early, and then to "Reward earned". Other cards lose their text when the
        // close button appears.
        _cardCountdown!.Text = card.IsRewarded
            ? card.Completed ? "Reward earned" : card.CanClose ? $"Reward in {n} s · closing now forfeits it" : $"Reward in {n} s"
            : card.CanClose ? "" : $"Close in {n} s";
    }

    /// <summary>
    /// Places the banner and the medium rectangle from the ads service's views. View sizes and
    /// positions are multiplied by the screen density to get pixels and divided by the canvas scale
    /// to get canvas units.
    /// </summary>
    private void UpdateViews()
    {
        var scale = _canvas != null ? _canvas.ScaleFactor : 1f;
        var density = _services!.Ads.ScreenDensity;
        var views = _services.Ads.Views;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            var image = view.Format == AdFormat.Banner ? _banner : view.Format == AdFormat.MRec ? _mrec : null;
            // Views of other formats have no image here.
            if (image == null) continue;
            // Small ads give way while a full-screen card is up and return by themselves
            // afterwards.
            var visible = view.Visible && view.Loaded && !_services.Cards.IsShowing;
            SetActive(image.SceneObject, visible);
            if (!visible) continue;
            // A NaN X means no position was given, so the rectangle stays where it is. Y is
            // negated because the view counts down from the top and the canvas counts up: at
            // density 2 and scale 0.5, the point (10, 20) becomes (40, -80), and a banner measures
            // 1280 by 200.
            if (view.Format == AdFormat.MRec && !float.IsNaN(view.X))
                image.Rect.AnchoredPosition = new Vector2(view.X * density / scale, -view.Y * density / scale);
            else if (view.Format == AdFormat.Banner)
                image.Rect.SizeDelta = new Vector2(320f * density / scale, 50f * density / scale);
        }
    }
}
