using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.Scenes;

/// <summary>Build index 0: the start-up scene with its loading screen (title and loading bar).</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;

    public static void Register() => Engine.Scene.Scenes.Register(BuildIndex, "Startup", Build);

    private static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas("LoadingCanvas");
        var background = UiBuilder.Image(canvas, UiSprite.VerticalGradient(new Color(0.33f, 0.72f, 1f), new Color(0.1f, 0.36f, 0.75f)), Color.White, Vector2.Zero, "Background").Fill();
        background.PreserveAspect = false;
        var title = UiBuilder.Text(canvas, "<b>LONGROAD</b>", 150f, Color.White).At(UiAnchor.Center, new Vector2(0, 140), new Vector2(1400, 220));
        title.ShadowColor = UiStyle.TextShadow;
        UiBuilder.Text(canvas, "Loading...", 44f, Color.White).At(UiAnchor.Center, new Vector2(0, -40), new Vector2(900, 70));
        var track = UiBuilder.Panel(canvas, UiStyle.Track, 24, "LoadingTrack").At(UiAnchor.Center, new Vector2(0, -140), new Vector2(1000, 48));
        var bar = UiBuilder.FillImage(track, UiSprite.RoundedRect(24), UiStyle.Gold, Vector2.Zero, UiFillMethod.Horizontal, 0.35f, "LoadingBar").Fill();
        bar.PreserveAspect = false;
    }
}
