namespace Tarneeb.Views;

/// <summary>
/// A card view that is only shown, such as the trump indicator: faces, flips, tints and the
/// highlight of every card view, and no input.
/// </summary>
public sealed class FixedCardScript : CardFaceScript
{
}
