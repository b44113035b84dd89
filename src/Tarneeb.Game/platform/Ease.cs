namespace Tarneeb.Platform;

/// <summary>Easing curves. Every tween uses <see cref="OutQuad"/> unless told otherwise.</summary>
public enum Ease
{
    OutQuad = 0,
    Linear = 1,
}
