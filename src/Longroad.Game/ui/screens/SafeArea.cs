using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.UI;

/// <summary>Fits a rectangle into the display's safe area once, when created (not again on rotation).</summary>
public sealed class SafeArea : Component
{
    public UiRect? _safeRect;

    protected override void OnCreated()
    {
        var rect = _safeRect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        UiSafeArea.Fit(rect, Screen.SafeArea, Screen.Width, Screen.Height);
    }
}
