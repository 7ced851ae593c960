using System.Numerics;

namespace Longroad.Engine.UI;

internal enum UiPointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A pointer as the UI reads it: id, screen pixels (top-left origin) and its phase this frame.</summary>
internal struct UiPointer
{
    public int Id;
    public Vector2 Position;
    public UiPointerPhase Phase;

    public UiPointer(int id, Vector2 position, UiPointerPhase phase)
    {
        Id = id;
        Position = position;
        Phase = phase;
    }
}

/// <summary>Where the UI's pointers come from: the input system in the game, a script in tests.</summary>
internal interface IUiPointerSource
{
    /// <summary>Appends this frame's pointers; <paramref name="hover"/> is the mouse position when there is a mouse.</summary>
    void Read(List<UiPointer> pointers, out Vector2? hover);

    /// <summary>Tells the input layer that the UI took this pointer, so the world leaves it alone.</summary>
    void MarkTaken(int id);

    /// <summary>Current position of an active pointer.</summary>
    bool TryGetPosition(int id, out Vector2 position);
}
