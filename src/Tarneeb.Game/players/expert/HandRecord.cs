namespace Tarneeb.Players.Expert;

/// <summary>One hand of a match on the bit table.</summary>
public readonly record struct HandRecord(bool thrownIn, int declarer, int contract, int trump, int tricksNS, int tricksEW, int scoreNS, int scoreEW)
{
    public bool Made => !thrownIn && ((declarer & 1) == 0 ? tricksNS >= contract : tricksEW >= contract);
}
