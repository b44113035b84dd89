using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>A pointer event, in logical screen pixels (y upward).</summary>
public sealed class PointerEvent
{
    internal PointerEvent(ViewObject target, Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        Target = target;
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
    }

    /// <summary>The view object that was pressed; every event of one gesture goes to it.</summary>
    public ViewObject Target { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the previous event of the gesture (for the first drag event: since the press).</summary>
    public Vector2 Delta { get; }

    public Vector2 PressPosition { get; }

    public bool Refused { get; private set; }

    /// <summary>In a drag-begin handler: refuse the drag, so no drag or drag-end events follow.</summary>
    public void Refuse() => Refused = true;
}
