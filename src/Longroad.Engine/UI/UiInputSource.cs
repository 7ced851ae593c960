using System.Numerics;
using Longroad.Engine.Input;

namespace Longroad.Engine.UI;

/// <summary>The UI's pointers from the input system: every touch (the mouse's left button is touch 0) and the mouse for hover.</summary>
internal sealed class UiInputSource : IUiPointerSource
{
    internal static readonly Func<int, bool> OverUi = UiEvents.IsPointerOverUi;

    public void Read(List<UiPointer> pointers, out Vector2? hover)
    {
        // The input system forgets this hook when it is re-initialised; keep it attached.
        if (InputSystem.PointerOverUi != OverUi) InputSystem.PointerOverUi = OverUi;
        for (var i = 0; i < InputSystem.TouchCount; i++)
        {
            var t = InputSystem.GetTouch(i);
            var phase = t.Phase switch
            {
                TouchPhase.Began => UiPointerPhase.Began,
                TouchPhase.Moved => UiPointerPhase.Moved,
                TouchPhase.Ended => UiPointerPhase.Ended,
                TouchPhase.Canceled => UiPointerPhase.Canceled,
                _ => UiPointerPhase.Stationary,
            };
            pointers.Add(new UiPointer(t.Id, t.Position, phase));
        }
        hover = InputSystem.Mouse.IsPresent ? InputSystem.Mouse.Position : null;
    }

    public void MarkTaken(int id) => InputSystem.ConsumeTouch(id);

    public bool TryGetPosition(int id, out Vector2 position)
    {
        if (InputSystem.TryGetTouch(id, out var t))
        {
            position = t.Position;
            return true;
        }
        position = default;
        return false;
    }
}
