/*
 * Keeps a boolean and the active state of an optional graphic's scene object in step. Clicks and
 * both ways of writing the value go through one setter, which stores it, updates the graphic and
 * then notifies.
 */
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> shows only while on.</summary>
public sealed class UiToggle : UiSelectable
{
    [SerializeField] private bool _isOn;
    [SerializeField] private UiGraphic? _graphic;

    public readonly UiEvent<bool> OnValueChanged = new();

    public UiGraphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        UpdateGraphic();
        // Raised last, so a handler already sees the new IsOn and graphic; writing true while on
        // raises nothing.
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic != null && _graphic.SceneObject.ActiveSelf != _isOn) _graphic.SceneObject.SetActive(_isOn);
    }

    protected internal override void OnPointerClick(UiPointerEventData e)
    {
        if (!IsInteractable()) return;
        UiButton.ClickSound?.Invoke();
        IsOn = !_isOn;
    }

    /// <summary>
    /// Applies the initial field values to the graphic, since field initialisers bypass Set.
    /// </summary>
    protected internal override void Start() => UpdateGraphic();
}
