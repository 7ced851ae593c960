using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Fits its rectangle to the display's safe area (<see cref="Screen.SafeArea"/>) by setting the anchors,
/// once when created; call <see cref="Apply"/> to fit again.
/// </summary>
public sealed class UiSafeArea : Component
{
    protected internal override void OnCreated() => Apply();

    public void Apply()
    {
        var rect = GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        Fit(rect, Screen.SafeArea, Screen.Width, Screen.Height);
    }

    /// <summary>Sets anchors so that the rectangle covers <paramref name="safeArea"/> (pixels, origin bottom-left) of the display.</summary>
    public static void Fit(UiRect rect, Rect safeArea, float displayWidth, float displayHeight)
    {
        rect.AnchorMin = new Vector2(safeArea.X / displayWidth, safeArea.Y / displayHeight);
        rect.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / displayWidth, (safeArea.Y + safeArea.Height) / displayHeight);
    }
}
