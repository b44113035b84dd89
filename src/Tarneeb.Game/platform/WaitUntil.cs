namespace Tarneeb.Platform;

/// <summary>Yielded by a routine: resume at the first frame (after the yield) on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
