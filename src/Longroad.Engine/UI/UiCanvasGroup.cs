using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Controls a whole subtree: its opacity (multiplied down nested groups), whether its selectables react
/// (<see cref="Interactable"/>; a non-interactable group still takes the touches that land on it), and
/// whether it catches pointers at all (<see cref="BlocksRaycasts"/> false lets them pass to what is below).
/// </summary>
public sealed class UiCanvasGroup : Component
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>True when this group and every group above it allow interaction.</summary>
    internal static bool InteractableInHierarchy(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<UiCanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g._interactable) return false;
        }
        return true;
    }
}
