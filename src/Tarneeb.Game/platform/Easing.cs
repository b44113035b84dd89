namespace Tarneeb.Platform;

public static class Easing
{
    /// <summary>The one default ease of the game's tweens.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Eased progress for a linear progress t in 0..1.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            _ => t * (2f - t),
        };
    }
}
