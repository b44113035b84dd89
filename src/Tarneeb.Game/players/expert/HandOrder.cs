using System.Runtime.CompilerServices;

namespace Tarneeb.Players.Expert;

/// <summary>
/// For each card, its place in its holder's hand list. The rule players read "the first ace in hand
/// order" and "the last card of the suit in hand order"; a card played leaves the others' order as it was.
/// </summary>
[InlineArray(52)]
public struct HandOrder
{
    private byte first;
}
