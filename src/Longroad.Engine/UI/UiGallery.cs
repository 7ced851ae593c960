/*
 * Builds one canvas of sample controls under a safe-area node: a top bar, a button column, a
 * centre panel of inputs, a panel of fills and a row of icons. UiBuilder creates each control and
 * the chained At, Stretch or Fill call places it against its parent, so parents are made before
 * their children. The values shown are fixed samples; only the volume slider has a callback, which
 * rewrites its label. The dropdown is opened at the end on request, and the canvas is returned.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// A screen showing every kind of control and every icon, for checking the toolkit's look in a window
/// (and for a quick visual smoke run). Built live in the active scene.
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// Each call builds another canvas and keeps no reference to it, so the caller needs the
    /// returned one to remove it. The outer panels are spaced by hand: the top bar ends 120 below
    /// the top edge and the panels under it start at 144, while the icon row ends 126 above the
    /// bottom and they stop at 150, a gap of 24 both times. Changing one bar's height means
    /// changing its neighbours' insets too.
    /// </summary>
    public static Canvas Build(bool openDropdown = false)
    {
        var canvas = UiBuilder.Canvas("UI Gallery");
        var safe = UiBuilder.Node(canvas, "Safe Area");
        // The outer panels all hang under this node, so insetting it moves the whole screen
        // together.
        safe.SceneObject.AddComponent<UiSafeArea>().Apply();

        // Top bar: coins and a rich-text title.
        var top = UiBuilder.Panel(safe, UiStyle.Panel, 28, "Top Bar").Stretch(new Vector2(0f, 1f), Vector2.One, 24f, -120f, 24f, 24f);
        var coin = UiBuilder.Image(top, UiIcons.Coin, UiStyle.Gold, new Vector2(72f), "Coin Icon").At(UiAnchor.Left, new Vector2(28f, 0f), new Vector2(72f), new Vector2(0f, 0.5f));
        coin.RaycastTarget = false;
        // The left inset of 116 clears the coin, which starts at 28 and is 72 wide, by 16.
        var coins = UiBuilder.Text(top, "12,345", 52f, Color.White, TextAnchor.MiddleLeft, "Coins").Stretch(new Vector2(0f, 0f), new Vector2(0.3f, 1f), 116f, 0f, 0f, 0f);
        coins.FontStyle = UiFontStyle.Bold;
        coins.OutlineColor = new Color(0.35f, 0.2f, 0f, 1f);
        var title = UiBuilder.Text(top, "<b>Longroad</b> <color=#FFD54A>UI</color> <i>toolkit</i> <size=30><color=#9FE3FF>gallery</color></size>", 54f,
            Color.White, TextAnchor.MiddleCenter, "Title");
        title.ShadowColor = UiStyle.TextShadow;
        UiBuilder.IconButton(top, UiIcons.Settings, null, 84f, UiStyle.Primary, true, "Settings").At(UiAnchor.Right, new Vector2(-24f, 0f), new Vector2(84f), new Vector2(1f, 0.5f));
        // Offsets run leftwards from the right edge: Settings covers 24 to 108, so Pause at 124
        // leaves a gap of 16.
        UiBuilder.IconButton(top, UiIcons.Pause, null, 84f, UiStyle.Warning, true, "Pause").At(UiAnchor.Right, new Vector2(-124f, 0f), new Vector2(84f), new Vector2(1f, 0.5f));

        // Left column: buttons with icons, one of them disabled.
        var left = UiBuilder.Panel(safe, UiStyle.Panel, 28, "Buttons Panel").Stretch(new Vector2(0f, 0f), new Vector2(0f, 1f), 24f, 150f, -444f, 144f);
        // Offset of the next button's top edge, negative because it runs down from the panel's
        // top. Buttons are 108 high and the step is 132, leaving 24 between them: -40, -172, -304
        // and so on.
        var y = -40f;
        foreach (var (label, icon, color, enabled) in new (string, UiSprite, Color, bool)[]
                 {
                     ("Play", UiIcons.Play, UiStyle.Success, true),
                     ("Garage", UiIcons.Car, UiStyle.Primary, true),
                     ("Repair", UiIcons.Wrench, UiStyle.Warning, true),
                     ("Respawn", UiIcons.Refresh, UiStyle.Danger, true),
                     ("Locked", UiIcons.Lock, UiStyle.Primary, false),
                 })
        {
            var b = UiBuilder.Button(left, label, null, new Vector2(372f, 108f), color, icon).At(UiAnchor.Top, new Vector2(0f, y), new Vector2(372f, 108f), new Vector2(0.5f, 1f));
            b.Interactable = enabled;
            y -= 132f;
        }

        // Centre: wrapped rich text, slider, dropdown, toggle.
        var mid = UiBuilder.Panel(safe, UiStyle.Panel, 28, "Controls Panel").Stretch(new Vector2(0f, 0f), new Vector2(1f, 1f), 492f, 150f, 620f, 144f);
        var para = UiBuilder.Text(mid,
            "Drive <b>carefully</b> through the <color=orange>storm</color>: coins pay for the <i>garage</i>, <color=#7CFC7C><b>repair zones</b></color> fix dents.\n" +
            "Second line after a break, with <size=44>big</size> and <size=24>small</size> words wrapping inside the panel. Unknown <tags> stay as typed.",
            34f, Color.White, TextAnchor.UpperLeft, "Paragraph").Stretch(new Vector2(0f, 1f), Vector2.One, 36f, -300f, 36f, 32f);
        para.LineSpacing = 1.1f;
        var volume = UiBuilder.Text(mid, "Volume 60%", 34f, Color.White, TextAnchor.MiddleLeft, "Volume Label").At(UiAnchor.TopLeft, new Vector2(36f, -330f), new Vector2(400f, 56f), new Vector2(0f, 1f));
        // The callback captures the label, so the label has to be created first. Its starting text
        // is typed by hand to match 0.6; after that a value of 0.456 shows as "Volume 46%".
        UiBuilder.Slider(mid, 0.6f, v => volume.Text = $"Volume {v * 100f:0}%", new Vector2(460f, 56f)).At(UiAnchor.TopLeft, new Vector2(36f, -400f), new Vector2(460f, 56f), new Vector2(0f, 1f));
        UiBuilder.Text(mid, "Touch controls", 34f, Color.White, TextAnchor.MiddleLeft, "Dropdown Label").At(UiAnchor.TopLeft, new Vector2(36f, -490f), new Vector2(400f, 56f), new Vector2(0f, 1f));
        // Kept in a local because the end of the method may open it.
        var dropdown = UiBuilder.Dropdown(mid, ["Buttons", "Joystick", "Steering wheel", "Tilt"], 1, null, new Vector2(480f, 88f))
            .At(UiAnchor.TopLeft, new Vector2(36f, -556f), new Vector2(480f, 88f), new Vector2(0f, 1f));
        UiBuilder.Toggle(mid, "Vibration", true).At(UiAnchor.TopLeft, new Vector2(36f, -680f), new Vector2(420f, 72f), new Vector2(0f, 1f));

        // A half-transparent group inside the centre panel.
        var group = UiBuilder.Group(mid, 0.5f, "Half Group").Stretch(new Vector2(0.67f, 0f), new Vector2(1f, 0.62f), 0f, 36f, 36f, 0f);
        UiBuilder.Panel(group, UiStyle.Danger, 24, "Group Back");
        UiBuilder.Text(group, "Group at\n50% alpha", 32f, Color.White, TextAnchor.UpperCenter, "Group Text").Fill(16f, 16f, 16f, 24f);
        UiBuilder.Button(group, "Pass", null, new Vector2(200f, 90f), UiStyle.Success).At(UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(200f, 90f), new Vector2(0.5f, 0f));

        // Right: fills.
        var right = UiBuilder.Panel(safe, UiStyle.Panel, 28, "Fills Panel").Stretch(new Vector2(1f, 0f), Vector2.One, -596f, 150f, 24f, 144f);
        // The full ring is the track behind the radial fill. Both use the same sprite, offset and
        // size, so change them together or they will no longer line up.
        UiBuilder.Image(right, UiSprite.Ring(256, 34), UiStyle.Track, new Vector2(260f), "Ring Back").At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(260f), new Vector2(0.5f, 1f));
        // An amount of 0.65 sweeps 234 of 360 degrees. The "65%" label is separate fixed text and
        // does not follow the amount.
        var radial = UiBuilder.FillImage(right, UiSprite.Ring(256, 34), UiStyle.Success, new Vector2(260f), UiFillMethod.Radial360, 0.65f, "Radial")
            .At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(260f), new Vector2(0.5f, 1f));
        UiBuilder.Text(radial, "<b>65%</b>", 56f, Color.White, TextAnchor.MiddleCenter, "Radial Label");
        UiBuilder.Text(right, "Loading", 32f, Color.White, TextAnchor.MiddleLeft, "Bar Label").At(UiAnchor.TopLeft, new Vector2(40f, -330f), new Vector2(400f, 50f), new Vector2(0f, 1f));
        UiBuilder.Panel(right, UiStyle.Track, 18, "Bar Back").At(UiAnchor.TopLeft, new Vector2(40f, -390f), new Vector2(492f, 40f), new Vector2(0f, 1f));
        // Laid exactly over Bar Back; an amount of 0.4 covers about 197 of the 492 units.
        var bar = UiBuilder.FillImage(right, UiSprite.RoundedRect(18), UiStyle.Warning, new Vector2(492f, 40f), UiFillMethod.Horizontal, 0.4f, "Bar")
            .At(UiAnchor.TopLeft, new Vector2(40f, -390f), new Vector2(492f, 40f), new Vector2(0f, 1f));
        // Lets the sprite stretch over the whole 492 by 40 bar instead of keeping its own
        // proportions.
        bar.PreserveAspect = false;
        var needleBack = UiBuilder.Image(right, UiSprite.Circle(128), new Color(1f, 1f, 1f, 0.15f), new Vector2(200f), "Gauge").At(UiAnchor.TopLeft, new Vector2(40f, -470f), new Vector2(200f), new Vector2(0f, 1f));
        // The pivot at the middle of the left end sits on the gauge's centre, so turning the
        // needle swings it about its base. Its length of 90 stays within the gauge's radius of
        // 100.
        var needle = UiBuilder.Image(needleBack, null, UiStyle.Danger, new Vector2(90f, 10f), "Needle").At(UiAnchor.Center, Vector2.Zero, new Vector2(90f, 10f), new Vector2(0f, 0.5f));
        // A reading from 0 to 1 turns the needle clockwise from 136 to -90 degrees; 0.3 gives 136
        // - 67.8 = 68.2. The speed text is fixed and not tied to it.
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 136f - 226f * 0.3f);
        UiBuilder.Text(needleBack, "<size=22>km/h</size>\n<b>72</b>", 40f, Color.White, TextAnchor.LowerCenter, "Speed").Fill(0f, 14f, 0f, 0f);
        UiBuilder.Image(right, UiIcons.Pedal, Color.White, new Vector2(110f), "Pedal").At(UiAnchor.TopRight, new Vector2(-160f, -500f), new Vector2(110f), new Vector2(1f, 1f));
        UiBuilder.Image(right, UiIcons.Gear, Color.White, new Vector2(110f), "Gear").At(UiAnchor.TopRight, new Vector2(-40f, -500f), new Vector2(110f), new Vector2(1f, 1f));
        var vbar = UiBuilder.FillImage(right, null, UiStyle.Primary, new Vector2(40f, 170f), UiFillMethod.Vertical, 0.7f, "Vertical Fill")
            .At(UiAnchor.TopRight, new Vector2(-40f, -630f), new Vector2(230f, 40f), new Vector2(1f, 1f));
        vbar.Rect.SizeDelta = new Vector2(230f, 40f);
        // Replaces the vertical method given at creation, so the bar shows a horizontal fill
        // growing from the right edge: 0.7 of 230 is 161 units.
        vbar.FillMethod = UiFillMethod.Horizontal;
        vbar.FillOrigin = UiFillOrigin.Right;

        // Bottom: every icon.
        var icons = UiBuilder.Panel(safe, UiStyle.Panel, 28, "Icons Panel").Stretch(Vector2.Zero, new Vector2(1f, 0f), 24f, 24f, 24f, -126f);
        var all = UiIcons.All;
        // Icons sit in a single row that does not wrap: the left edge is 40 + 108 * i, so the
        // fourth starts at 364, with 24 between buttons. An icon added to the list appears here by
        // itself and makes the row longer.
        for (var i = 0; i < all.Count; i++)
        {
            var b = UiBuilder.IconButton(icons, all[i].Sprite, null, 84f, i % 2 == 0 ? UiStyle.Primary : new Color(0.3f, 0.34f, 0.45f), true, all[i].Name);
            b.At(UiAnchor.Left, new Vector2(40f + i * 108f, 0f), new Vector2(84f), new Vector2(0f, 0.5f));
        }
        if (openDropdown) dropdown.Show();
        return canvas;
    }
}
