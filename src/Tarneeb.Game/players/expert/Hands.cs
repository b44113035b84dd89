using System.Runtime.CompilerServices;

namespace Tarneeb.Players.Expert;

/// <summary>Four card sets, one per seat, held inside the state that owns them (no allocation).</summary>
[InlineArray(4)]
public struct Hands
{
    private ulong first;
}
