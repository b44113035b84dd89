using System.Runtime.CompilerServices;

namespace Tarneeb.Players.Expert;

/// <summary>The cards of the trick in progress in play order.</summary>
[InlineArray(4)]
public struct Trick
{
    private byte first;
}
