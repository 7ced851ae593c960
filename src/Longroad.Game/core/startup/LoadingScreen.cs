/*
 * Builds the loading screen's UI in code and copies another component's progress onto it. Build
 * puts the visuals under one fade group and returns the component; a Follow overload then names
 * the source, a LoadingStartManager or a SceneLoader. OnLateFrame pulls that source's values into
 * Fill and Alpha and writes them to the bar and the group. The screen does no timing itself: the
 * routines that move the bar and the fade run in the followed component.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.Core;

/// <summary>The start-up loading screen: the title and the loading bar, following a start-up component.</summary>
public sealed class LoadingScreen : Component
{
    public const int SortOrder = 100;

    public enum Kind { Bar, Slider }

    public Kind kind;
    public UiImage? bar;
    public UiCanvasGroup? group;
    private LoadingStartManager? _manager;
    private SceneLoader? _loader;

    /// <summary>What the bar shows (0–1) and the screen's opacity.</summary>
    public float Fill { get; private set; }
    public float Alpha { get; private set; } = 1f;

    /// <summary>
    /// Both kinds get the same hierarchy. The bar stays empty and the screen opaque until a Follow
    /// overload supplies a source.
    /// </summary>
    public static LoadingScreen Build(Kind kind)
    {
        var canvas = UiBuilder.Canvas("LoadingScreen", SortOrder);
        var screen = canvas.SceneObject.AddComponent<LoadingScreen>();
        screen.kind = kind;
        var fade = UiBuilder.Group(canvas, 1f, "Fade");
        screen.group = fade;
        var background = UiBuilder.Image(fade, UiSprite.VerticalGradient(new Color(0.33f, 0.72f, 1f), new Color(0.1f, 0.36f, 0.75f)), Color.White, Vector2.Zero, "Background").Fill();
        background.PreserveAspect = false;
        var road = UiBuilder.Panel(fade, new Color(0.18f, 0.2f, 0.24f), 0, "Road").Stretch(new Vector2(0f, 0f), new Vector2(1f, 0.22f));
        road.RaycastTarget = false;
        UiBuilder.Panel(road, new Color(1f, 0.85f, 0.2f), 0, "Lane").Stretch(new Vector2(0f, 0.47f), new Vector2(1f, 0.53f));
        var title = UiBuilder.Text(fade, "<b>LONGROAD</b>", 150f, Color.White).At(UiAnchor.Center, new Vector2(0, 170), new Vector2(1400, 220));
        title.ShadowColor = UiStyle.TextShadow;
        title.ShadowOffset = new Vector2(0f, -6f);
        var car = UiBuilder.Image(fade, UiIcons.Car, Color.White, new Vector2(150f), "Car").At(UiAnchor.Center, new Vector2(0, 10), new Vector2(150f, 150f));
        car.RaycastTarget = false;
        UiBuilder.Text(fade, "Loading...", 44f, Color.White).At(UiAnchor.Center, new Vector2(0, -90), new Vector2(900, 70));
        var track = UiBuilder.Panel(fade, UiStyle.Track, 24, "LoadingTrack").At(UiAnchor.Center, new Vector2(0, -170), new Vector2(1000, 48));
        screen.bar = UiBuilder.FillImage(track, UiSprite.RoundedRect(24), UiStyle.Gold, Vector2.Zero, UiFillMethod.Horizontal, 0f, "LoadingBar").Fill();
        screen.bar.PreserveAspect = false;
        return screen;
    }

    public void Follow(LoadingStartManager manager) => _manager = manager;

    public void Follow(SceneLoader loader) => _loader = loader;

    protected override void OnLateFrame()
    {
        // The manager is asked first, so it wins if both sources were given. With neither present,
        // Fill and Alpha keep their last values.
        if (Exists(_manager))
        {
            Fill = _manager.imgLoadingFill;
            Alpha = _manager.groupAlpha;
        }
        else if (Exists(_loader))
        {
            // SceneLoader has no opacity to offer, so Alpha stays at its initial 1 unless a
            // manager was followed earlier, and the group goes on blocking the pointer.
            Fill = _loader.progressBar;
        }
        if (bar != null) bar.FillAmount = Fill;
        if (group != null)
        {
            group.Alpha = Alpha;
            // Fading out, the screen is on its way: the world's HUD below already takes the pointer.
            group.BlocksRaycasts = Alpha >= 1f;
        }
    }
}
