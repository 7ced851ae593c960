/*
 * Assembles the countdown and tea break panels from UiBuilder shapes under a given parent. Both
 * methods follow the same order: a dimmed root, its contents, the root switched off, then the
 * component that runs the panel, and last the text or bar which that component animates. The
 * caller gets the component back and shows the panel through its scene object.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.UI;

/// <summary>
/// Builds the two in-drive panels inside a screen (the driving HUD hosts them). Both come back inactive:
/// activating the countdown starts it; the tea break is activated and then opened.
/// </summary>
public static class InDrivePanels
{
    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.45f);
    private static readonly Color Outline = new(0.05f, 0.15f, 0.4f, 1f);

    public static CountdownContinueUI BuildCountdown(Component parent)
    {
        var root = UiBuilder.Panel(parent, Dim, 0, "Countdown Continue");
        // Offsets count upwards from the centre, so the badge spans -110 to 190 and the label,
        // centred at -190 and 100 high, starts 30 units below it.
        var badge = UiBuilder.Image(root, UiSprite.Circle(256), UiStyle.Primary, new Vector2(300f), "Badge")
            .At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(300f));
        UiBuilder.Image(badge, UiSprite.Ring(256, 20), Color.White, new Vector2(300f), "Badge Ring");
        // The text is only a first value; the countdown rewrites it and scales this element each
        // time a number shows.
        var number = UiBuilder.Text(badge, "3", 190f, Color.White, TextAnchor.MiddleCenter, "Number");
        number.FontStyle = UiFontStyle.Bold;
        number.OutlineColor = Outline;
        number.OutlineWidth = 6f;
        number.ShadowColor = UiStyle.TextShadow;
        number.ShadowOffset = new Vector2(0f, -8f);
        var label = UiBuilder.Text(root, "Get ready!", 64f, UiStyle.Gold, TextAnchor.MiddleCenter, "Label")
            .At(UiAnchor.Center, new Vector2(0f, -190f), new Vector2(900f, 100f));
        label.FontStyle = UiFontStyle.Bold;
        label.OutlineColor = Outline;
        label.OutlineWidth = 4f;

        // Must come before the countdown component is added: its routine starts on being enabled,
        // and on an active root it would freeze time during building.
        root.SceneObject.SetActive(false);
        // Hidden early (say by a scene change), the panel must not leave the game frozen.
        root.SceneObject.AddComponent<EnableTime>();
        var countdown = root.SceneObject.AddComponent<CountdownContinueUI>();
        // Without this link the countdown would still run and unfreeze the game, but show no
        // number.
        countdown.countDown = number;
        return countdown;
    }

    public static TeaBreakPanel BuildTeaBreak(Component parent)
    {
        var root = UiBuilder.Panel(parent, Dim, 0, "Tea Break");
        var card = UiBuilder.Panel(root, UiStyle.Panel, 44, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(820f, 520f));
        // Measured down from the card's top edge, the cup takes 36 to 216, the title 230 to 330,
        // the subtitle 340 to 400 and the bar 416 to 464. Changing one height means moving its
        // neighbours.
        BuildCup(card);
        var title = UiBuilder.Text(card, "Tea break!", 84f, UiStyle.Gold, TextAnchor.MiddleCenter, "Title")
            .At(UiAnchor.Top, new Vector2(0f, -230f), new Vector2(760f, 100f), new Vector2(0.5f, 1f));
        title.FontStyle = UiFontStyle.Bold;
        title.OutlineColor = new Color(0.35f, 0.2f, 0f, 1f);
        title.OutlineWidth = 4f;
        UiBuilder.Text(card, "A short ad is coming up", 44f, Color.White, TextAnchor.MiddleCenter, "Subtitle")
            .At(UiAnchor.Top, new Vector2(0f, -340f), new Vector2(760f, 60f), new Vector2(0.5f, 1f));

        var barSize = new Vector2(620f, 48f);
        // The track and the filling bar share anchor, offset and size so that they coincide; the
        // bar is created second to lie on top.
        UiBuilder.Panel(card, UiStyle.Track, 24, "Bar Back").At(UiAnchor.Bottom, new Vector2(0f, 56f), barSize, new Vector2(0.5f, 0f));
        var bar = UiBuilder.FillImage(card, UiSprite.RoundedRect(24), UiStyle.Success, barSize, UiFillMethod.Horizontal, 0f, "Bar")
            .At(UiAnchor.Bottom, new Vector2(0f, 56f), barSize, new Vector2(0.5f, 0f));
        bar.PreserveAspect = false;

        root.SceneObject.SetActive(false);
        var panel = root.SceneObject.AddComponent<TeaBreakPanel>();
        // TeaBreakPanel sets this image's fill to elapsed time over total time each frame; with no
        // bar it would still wait, only unseen.
        panel.countDownBar = bar;
        return panel;
    }

    // A steaming cup on a saucer, from plain shapes.
    private static void BuildCup(Component card)
    {
        var cup = UiBuilder.Node(card, "Cup").At(UiAnchor.Top, new Vector2(0f, -36f), new Vector2(200f, 180f), new Vector2(0.5f, 1f));
        var white = Color.White;
        // Made before the body, which then covers the ring's left part: the ring spans x 20 to 84
        // and the body ends at 48, leaving a handle.
        UiBuilder.Image(cup, UiSprite.Ring(128, 26), white, new Vector2(64f), "Handle").At(UiAnchor.Center, new Vector2(52f, -22f), new Vector2(64f));
        UiBuilder.Panel(cup, white, 26, "Body").At(UiAnchor.Center, new Vector2(-10f, -26f), new Vector2(116f, 92f));
        UiBuilder.Panel(cup, UiStyle.Warning, 10, "Band").At(UiAnchor.Center, new Vector2(-10f, -14f), new Vector2(116f, 20f));
        UiBuilder.Panel(cup, white, 9, "Saucer").At(UiAnchor.Center, new Vector2(0f, -80f), new Vector2(184f, 18f));
        for (int i = 0; i < 3; i++)
        {
            // The three wisps sit at x -42, -10 and 22, centred over the body, with the middle one
            // 8 units higher and tilted the other way.
            var steam = UiBuilder.Panel(cup, new Color(1f, 1f, 1f, 0.7f), 7, "Steam " + (i + 1))
                .At(UiAnchor.Center, new Vector2(-42f + i * 32f, 52f + (i % 2) * 8f), new Vector2(14f, 46f));
            steam.Transform.LocalEulerAngles = new Vector3(0f, 0f, i % 2 == 0 ? 12f : -12f);
        }
    }
}
