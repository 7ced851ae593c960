using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Marks a screen or dialog that takes the keyboard and gamepad while it is on top: arrows, the d-pad and the
/// left stick move the focus among its controls only, Enter or the pad's south button presses, and Escape or
/// the pad's east button is Back, which the top-most panel hears first (<see cref="OnBack"/>). The top panel is
/// the one on the highest canvas, the most recently shown among equals.
/// </summary>
public sealed class UiPanel : Component
{
    /// <summary>Back was pressed while this panel was on top (only when <see cref="ClosesOnBack"/>).</summary>
    public readonly UiEvent OnBack = new();

    /// <summary>False for a dialog that must be answered: Back does nothing while it is on top.</summary>
    public bool ClosesOnBack = true;

    /// <summary>The control focused when the panel comes up; its first control when unset.</summary>
    public UiSelectable? FirstSelected;

    internal int ShownSerial;

    protected internal override void OnEnabled() => UiNavigation.AddPanel(this);

    protected internal override void OnDisabled() => UiNavigation.RemovePanel(this);
}
