/*
 * Turns each caption into a square button on the given row and returns the marker components in
 * caption order. Build first resizes the drop-down, then gives each button two outlines through
 * Frame and hands these, the mode and the HUD to a SelectControlTypeButton, whose Choose runs on
 * click. No state is kept between calls, so a second call on the same row adds a second strip.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// The row of steering-scheme buttons beside the options' control-type choice: one per scheme, the one in
/// use framed in gold with a check.
/// </summary>
public static class ControlTypeButtons
{
    /// <summary>Short captions, in the order of <see cref="VehicleInputMode"/>.</summary>
    public static readonly string[] Captions = ["Tap", "Tilt", "Wheel", "Stick"];

    private const float Size = 62f;
    /// <summary>
    /// Left edge to left edge, so 62-wide buttons sit 4 apart: four start at 232, 298, 364 and 430,
    /// and the last ends at 492.
    /// </summary>
    private const float Pitch = 66f;
    private const float FirstX = 232f;
    private const float ChoiceWidth = 300f;

    public static List<SelectControlTypeButton> Build(Component row, UiDropdown choice, UIDashboardDisplay hud)
    {
        // The drop-down narrows to make room; it keeps working for those who prefer it.
        choice.At(UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(ChoiceWidth, 92f), new Vector2(1f, 0.5f));
        var strip = new List<SelectControlTypeButton>();
        for (var i = 0; i < Captions.Length; i++)
        {
            // The index is cast straight to the mode, so a caption out of step with the enum would
            // label the wrong scheme.
            var mode = (VehicleInputMode)i;
            var b = UiBuilder.Button(row, Captions[i], null, new Vector2(Size), new Color(0.14f, 0.2f, 0.38f, 1f), null, mode + " Scheme Button")
                .At(UiAnchor.Left, new Vector2(FirstX + i * Pitch, 0f), new Vector2(Size), new Vector2(0f, 0.5f));
            if (b.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>() is { } label)
            {
                label.Rect.Fill(4f, 0f, 4f, 0f);
                label.AutoSize = true;
                label.MinSize = 14f;
                label.MaxSize = 22f;
            }
            var plain = Frame(b, UiSprite.RoundedOutline(UiStyle.CornerRadius, 3), new Color(1f, 1f, 1f, 0.35f), "Select");
            var chosen = Frame(b, UiSprite.RoundedOutline(UiStyle.CornerRadius, 6), UiStyle.Gold, "Selected");
            // Child of the gold frame, so it shows and hides with it.
            var check = UiBuilder.Image(chosen, UiIcons.Check, UiStyle.Success, new Vector2(26f), "Check")
                .At(UiAnchor.TopRight, new Vector2(4f, 4f), new Vector2(26f), new Vector2(1f, 1f));
            check.RaycastTarget = false;
            var marker = b.SceneObject.AddComponent<SelectControlTypeButton>();
            marker.controllerType = mode;
            marker.selectButton = plain.SceneObject;
            marker.selectedButton = chosen.SceneObject;
            marker.hud = hud;
            b.OnClick.Bind(marker, nameof(SelectControlTypeButton.Choose));
            strip.Add(marker);
        }
        return strip;
    }

    private static UiImage Frame(Component button, UiSprite sprite, Color color, string name)
    {
        var f = UiBuilder.Image(button, sprite, color, Vector2.Zero, name).Fill();
        f.Type = UiImageType.Sliced;
        f.PreserveAspect = false;
        // Lets the pointer through to the button the frame covers.
        f.RaycastTarget = false;
        return f;
    }
}
