namespace Tarneeb.Platform;

/// <summary>What a tween drives. Colour includes alpha, so a fade and a colour tween of the same
/// image replace each other.</summary>
public enum TweenProperty
{
    Position = 0,
    Scale = 1,
    Rotation = 2,
    Colour = 3,
}
