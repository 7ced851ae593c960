/*
 * Composes a canvas from a gradient sky, a grass panel and a road panel, then has InDrivePanels
 * build the requested panel under a HUD node kept to the safe area. Overlaps is a separate layout
 * check for any transform: it compares the direct children in pairs and returns readable name
 * pairs, an empty list meaning no collision.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.UI;

/// <summary>
/// The in-drive panels laid over a stand-in road view, for looking at them in a window: the resume
/// countdown or the tea break half-way.
/// </summary>
public static class ScreensGallery
{
    public enum Page
    {
        Countdown,
        TeaBreak,
    }

    public static Canvas Build(Page page)
    {
        var canvas = UiBuilder.Canvas("Screens Gallery");
        var sky = UiBuilder.Image(canvas, UiSprite.VerticalGradient(new Color(0.35f, 0.7f, 1f), new Color(0.85f, 0.95f, 1f)), Color.White, Vector2.Zero, "Sky");
        sky.PreserveAspect = false;
        sky.Fill();
        UiBuilder.Panel(canvas, new Color(0.3f, 0.62f, 0.3f), 0, "Grass").Stretch(Vector2.Zero, new Vector2(1f, 0.38f));
        UiBuilder.Panel(canvas, new Color(0.28f, 0.29f, 0.33f), 0, "Road").Stretch(new Vector2(0.3f, 0f), new Vector2(0.7f, 0.38f));
        var hud = UiBuilder.Node(canvas, "HUD");
        hud.SceneObject.AddComponent<SafeArea>();
        if (page == Page.Countdown)
        {
            // The builder returns the panel inactive. Activating it starts the real countdown,
            // which sets the time scale to 0 until it finishes.
            var countdown = InDrivePanels.BuildCountdown(hud);
            countdown.SceneObject.SetActive(true);
        }
        else
        {
            // Open is not called here, so no routine moves the bar and it stays at the 0.6 set
            // below.
            var tea = InDrivePanels.BuildTeaBreak(hud);
            tea.SceneObject.SetActive(true);
            tea.countDownBar!.FillAmount = 0.6f;
        }
        return canvas;
    }

    /// <summary>Names every pair of active children of <paramref name="root"/> whose screen rectangles overlap (layers named in <paramref name="allowed"/> excepted).</summary>
    public static List<string> Overlaps(Transform root, params string[] allowed)
    {
        var found = new List<string>();
        Walk(root, found, allowed);
        return found;
    }

    private static void Walk(Transform node, List<string> found, string[] allowed)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var a = node.GetChild(i);
            // ActiveSelf is the child's own flag, so an inactive ancestor does not exclude it;
            // children without a UiRect are skipped.
            if (!a.SceneObject.ActiveSelf || a.SceneObject.GetComponent<UiRect>() is not { } ra) continue;
            // Starting at i + 1 visits each pair once and never compares a child with itself.
            for (int j = i + 1; j < node.ChildCount; j++)
            {
                var b = node.GetChild(j);
                if (!b.SceneObject.ActiveSelf || b.SceneObject.GetComponent<UiRect>() is not { } rb) continue;
                // One allowed name is enough to exempt the pair, and the names must match exactly.
                if (Array.IndexOf(allowed, a.SceneObject.Name) >= 0 || Array.IndexOf(allowed, b.SceneObject.Name) >= 0) continue;
                var x = ra.ScreenRect;
                var y = rb.ScreenRect;
                // Strict comparisons let edges touch: a rectangle from 0 to 100 and one starting
                // at 100 do not overlap.
                bool overlap = x.X < y.X + y.Width && y.X < x.X + x.Width && x.Y < y.Y + y.Height && y.Y < x.Y + x.Height;
                if (overlap) found.Add($"{a.SceneObject.Name} / {b.SceneObject.Name}");
            }
        }
    }
}
