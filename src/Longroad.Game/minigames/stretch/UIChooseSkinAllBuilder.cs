/*
 * Assembles the vehicle chooser's UI tree in code and returns its UIChooseSkinAll component with
 * the buttons, pictures, labels and badges wired into its fields. Build makes the canvas and root
 * and fills in the skin data, then calls Card three times and copies each returned CardParts into
 * the matching fields. The close button, the pop tween and the back handler follow, and the root
 * is switched off last. The class keeps no chooser of its own, so each call to Build makes a new
 * one.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// Builds the vehicle chooser on a 1920×1080 canvas of its own: a title, the two offer cards (each a big
/// picture button with the skin's name and a "Take it" button under it, a video badge in its corner), the
/// trial card between them, and "No thanks". Hidden until the manager shows it.
/// </summary>
public static class UIChooseSkinAllBuilder
{
    /// <summary>Chooser key stems of the two variants.</summary>
    public const string CarKeyStem = "elastic_car", AnimalKeyStem = "elastic_animal";

    /// <summary>Above the mini-game's HUD, under the result screens.</summary>
    public const int SortOrder = 40;

    /// <summary>
    /// The name label is 380 wide and the trial tag 360, so a card narrower than 380 would let them
    /// stick out at the sides.
    /// </summary>
    public static readonly Vector2 CardSize = new(400f, 480f);

    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.82f);
    private static readonly Color CardColor = new(0.12f, 0.17f, 0.32f, 1f);
    private static readonly Color TrialColor = new(0.32f, 0.16f, 0.42f, 1f);
    private static readonly Color Grey = new(0.35f, 0.38f, 0.46f);

    public static string KeyStem(bool isAnimal) => isAnimal ? AnimalKeyStem : CarKeyStem;

    public static UIChooseSkinAll Build(bool isAnimal, int sortOrder = SortOrder)
    {
        var canvas = UiBuilder.Canvas(nameof(UIChooseSkinAll), sortOrder);
        var root = UiBuilder.Node(canvas, "Chooser");
        root.Fill();
        // The chooser, the pop tween and the UiPanel all sit on this root object, so switching the
        // root on or off covers them together.
        var chooser = root.SceneObject.AddComponent<UIChooseSkinAll>();
        chooser.textNameLvl = KeyStem(isAnimal);
        // Derived from the key stem set just above, so that line must come first: the car gives
        // "video_skin_elastic_car", the animal "video_skin_elastic_animal".
        chooser.textVideo = "video_skin_" + chooser.textNameLvl;
        chooser.spriteSkin = StretchPictures.All(isAnimal);
        // Sized from the skin count of this variant, so skinNames[i] is the name of skin i.
        var names = new string[StretchSkins.Count(isAnimal)];
        for (var i = 0; i < names.Length; i++) names[i] = StretchSkins.Get(isAnimal, i).Name;
        chooser.skinNames = names;

        UiBuilder.Panel(root, Dim, 0, "Dim").Fill();
        var title = UiBuilder.Text(root, isAnimal ? "Pick your runner" : "Pick your car", 84f, UiStyle.Gold, TextAnchor.MiddleCenter, "Title")
            .At(UiAnchor.Top, new Vector2(0f, -70f), new Vector2(1400f, 110f), new Vector2(0.5f, 1f));
        title.FontStyle = UiFontStyle.Bold;
        title.OutlineColor = new Color(0.05f, 0.15f, 0.4f, 1f);
        title.OutlineWidth = 4f;
        var help = UiBuilder.Text(root, "Click a card, or pick with the arrows and Enter (pad: A)", 34f, Color.White, TextAnchor.MiddleCenter, "Help")
            .At(UiAnchor.Top, new Vector2(0f, -180f), new Vector2(1400f, 50f), new Vector2(0.5f, 1f));
        help.Wrap = false;

        // The two offers are placed on opposite sides of the centre, at minus and plus OffScreenX;
        // Build does not move them into view.
        var one = Card(root, "Skin One", -UIChooseSkinAll.OffScreenX, CardColor);
        chooser.btnSkinOne = one.Card;
        chooser.btnSkinOne2 = one.Take;
        chooser.imgSkinOne = one.Picture;
        chooser.txtSkinOne = one.Name;
        chooser.objVideo1 = one.Video;
        var two = Card(root, "Skin Two", UIChooseSkinAll.OffScreenX, CardColor);
        chooser.btnSkinTwo = two.Card;
        chooser.btnSkinTwo2 = two.Take;
        chooser.imgSkinTwo = two.Picture;
        chooser.txtSkinTwo = two.Name;
        chooser.objVideo2 = two.Video;
        var trial = Card(root, "Skin Trial", 0f, TrialColor);
        // Card gives each card a video badge; the trial's is hidden here and, unlike the other
        // two, is not handed to the chooser.
        trial.Video.SetActive(false);
        var trialTag = UiBuilder.Text(trial.Card, "TRY IT", 40f, UiStyle.Gold, TextAnchor.MiddleCenter, "Trial Tag")
            .At(UiAnchor.Top, new Vector2(0f, -16f), new Vector2(360f, 56f), new Vector2(0.5f, 1f));
        trialTag.FontStyle = UiFontStyle.Bold;
        // The tag lies over the card's own button, so it must let the pointer through.
        trialTag.RaycastTarget = false;
        chooser.btnSkinTrial = trial.Card;
        chooser.btnSkinTrial2 = trial.Take;
        chooser.imgSkinTrial = trial.Picture;
        chooser.txtSkinTrial = trial.Name;
        // The trial starts hidden. Its take button is a child of the card and goes with it, which
        // is what the pilot's ActiveInHierarchy test relies on.
        trial.Card.SceneObject.SetActive(false);

        chooser.btnClose = UiBuilder.Button(root, "No thanks", null, new Vector2(380f, 110f), Grey, null, "No Thanks Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(380f, 110f), new Vector2(0.5f, 0f));

        // The opening pop of the whole screen; closing plays it back.
        var pop = root.SceneObject.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        // With IsFrom set, EndValue is where the scale starts: the root grows from 0.85 to its
        // resting size, and OutBack carries it slightly past that before it settles.
        pop.IsFrom = true;
        pop.EndValue = new Vector3(0.85f);
        pop.Duration = 0.3f;
        pop.Ease = Ease.OutBack;

        var panel = root.SceneObject.AddComponent<UiPanel>();
        // Gives keyboard and pad a starting point; the first card must already be built, or this
        // would be null.
        panel.FirstSelected = chooser.btnSkinOne2;
        // Escape or the pad's B is "No thanks".
        panel.OnBack.AddListener(chooser.OnClickClose);
        root.SceneObject.SetActive(false);
        return chooser;
    }

    /// <summary>
    /// Carries one card's pieces back to Build. Video is a plain SceneObject because the badge is
    /// only switched on or off.
    /// </summary>
    private readonly record struct CardParts(UiButton Card, UiButton Take, UiImage Picture, UiText Name, SceneObject Video);

    /// <summary>
    /// Builds one card, centred at x with a fixed lift of 10. The whole card is a button and holds
    /// a second one, "Take it", so each card offers two ways to choose. Picture and name start
    /// empty and are filled later through the chooser's fields.
    /// </summary>
    private static CardParts Card(Component parent, string name, float x, Color color)
    {
        var card = UiBuilder.Button(parent, "", null, CardSize, color, null, name)
            .At(UiAnchor.Center, new Vector2(x, 10f), CardSize);
        var picture = UiBuilder.Image(card, null, Color.White, new Vector2(StretchPictures.Width, StretchPictures.Height), "Picture")
            .At(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(StretchPictures.Width, StretchPictures.Height));
        picture.RaycastTarget = false;
        var label = UiBuilder.Text(card, "", 40f, Color.White, TextAnchor.MiddleCenter, "Name")
            .At(UiAnchor.Bottom, new Vector2(0f, 130f), new Vector2(380f, 56f), new Vector2(0.5f, 0f));
        label.FontStyle = UiFontStyle.Bold;
        label.Wrap = false;
        label.RaycastTarget = false;
        // Stacked from the card's bottom edge: this button spans 22 to 118 and the name label 130
        // to 186, which leaves a gap of 12. Changing either height or offset means checking the
        // other.
        var take = UiBuilder.Button(card, "Take it", null, new Vector2(300f, 96f), UiStyle.Success, null, "Take Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 22f), new Vector2(300f, 96f), new Vector2(0.5f, 0f));
        var video = UiBuilder.Panel(card, UiStyle.Warning, 20, "Video Badge")
            .At(UiAnchor.TopRight, new Vector2(-14f, -14f), new Vector2(150f, 56f), new Vector2(1f, 1f));
        video.RaycastTarget = false;
        var icon = UiBuilder.Image(video, UiIcons.Play, Color.White, new Vector2(40f), "Video Icon")
            .At(UiAnchor.Left, new Vector2(10f, 0f), new Vector2(40f), new Vector2(0f, 0.5f));
        icon.RaycastTarget = false;
        var videoText = UiBuilder.Text(video, "VIDEO", 28f, Color.White, TextAnchor.MiddleCenter, "Video Text")
            .At(UiAnchor.Right, new Vector2(-10f, 0f), new Vector2(96f, 50f), new Vector2(1f, 0.5f));
        videoText.FontStyle = UiFontStyle.Bold;
        videoText.RaycastTarget = false;
        return new CardParts(card, take, picture, label, video.SceneObject);
    }
}
