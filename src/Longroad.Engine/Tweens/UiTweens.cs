using System.Numerics;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tweens;

/// <summary>Tweens of UI values. Each element is its tween's target: <c>Tweens.Kill(element)</c> stops them,
/// and destroying it stops them quietly.</summary>
public static class UiTweens
{
    /// <summary>Fades a group's opacity (everything under it) to <paramref name="end"/> (0..1).</summary>
    public static Tween FadeTo(this UiCanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);
    }

    /// <summary>Fades one image's or label's opacity.</summary>
    public static Tween FadeTo(this UiGraphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, end, duration).SetTarget(graphic);
    }

    public static Tween ColorTo(this UiGraphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);
    }

    /// <summary>Tweens an image's fill amount (0..1) — loading bars, countdown rings.</summary>
    public static Tween FillTo(this UiImage image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(() => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);
    }

    /// <summary>Tweens a slider's value (listeners hear each step, as if it were dragged).</summary>
    public static Tween ValueTo(this UiSlider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Tweens.To(() => slider.Value, v => slider.Value = v, end, duration).SetTarget(slider);
    }

    /// <summary>Moves a rectangle's anchored position (its place relative to its anchors).</summary>
    public static Tween AnchorMoveTo(this UiRect rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);
    }

    public static int KillTweens(this UiCanvasGroup group, bool complete = false) => Tweens.Kill(group, complete);

    public static int KillTweens(this UiGraphic graphic, bool complete = false) => Tweens.Kill(graphic, complete);

    public static int KillTweens(this UiSlider slider, bool complete = false) => Tweens.Kill(slider, complete);

    public static int KillTweens(this UiRect rect, bool complete = false) => Tweens.Kill(rect, complete);
}
