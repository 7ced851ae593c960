using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>Tints of a selectable's target graphic by state (multiplied with the graphic's own colour).</summary>
[Serializable]
public struct UiColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    public static UiColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.9f, 0.9f, 0.9f),
        Pressed = new Color(0.7f, 0.7f, 0.7f),
        Disabled = new Color(0.75f, 0.75f, 0.75f, 0.5f),
    };
}

public enum UiSelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Base of the controls: an interactable flag and a tint per state on a target graphic.</summary>
public abstract class UiSelectable : UiPointerHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private UiGraphic? _targetGraphic;
    [SerializeField] private UiColorBlock _colors = UiColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<UiGraphic>();
        set => _targetGraphic = value;
    }

    public UiColorBlock Colors
    {
        get => _colors;
        set => _colors = value;
    }

    /// <summary>Interactable itself and not held back by a canvas group above it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UiCanvasGroup.InteractableInHierarchy(Transform);

    public override bool AcceptsPointers => IsInteractable();

    public UiSelectionState State =>
        !IsInteractable() ? UiSelectionState.Disabled
        : IsPressed ? UiSelectionState.Pressed
        : IsHovered ? UiSelectionState.Highlighted
        : UiSelectionState.Normal;

    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = State switch
        {
            UiSelectionState.Disabled => _colors.Disabled,
            UiSelectionState.Pressed => _colors.Pressed,
            UiSelectionState.Highlighted => _colors.Highlighted,
            _ => _colors.Normal,
        };
    }

    protected internal override void OnEnabled()
    {
        UiSystem.AddSelectable(this);
        ApplyTint();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        UiSystem.RemoveSelectable(this);
    }
}
