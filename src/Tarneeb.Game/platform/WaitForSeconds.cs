namespace Tarneeb.Platform;

/// <summary>Yielded by a routine: resume at the first frame whose clock is at least this many seconds
/// after the yield. Zero or less resumes at the next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
