using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle: an image or a text. A graphic with <see cref="RaycastTarget"/> set
/// catches pointers (even when fully transparent), so touches on it do not reach the world.
/// </summary>
public abstract class UiGraphic : Component
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    /// <summary>Set by a selectable's tint transition; multiplies <see cref="Color"/> when drawn.</summary>
    internal Color Tint = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone (what fades animate).</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color.A = value;
    }

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The element's rectangle (added on first use when missing).</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Whether a local point (relative to the pivot) inside the rectangle hits the graphic.</summary>
    internal virtual bool HitLocal(in Rect rect, Vector2 local) => rect.Contains(local);
}
