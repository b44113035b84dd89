namespace Tarneeb.Platform;

/// <summary>Fluent settings of a tween that keep its type (a sequence stays a sequence).</summary>
public static class TweenSettings
{
    /// <summary>Waits this long before starting (and before reading its start value).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Plays this many times, restarting from the start each time; -1 for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops) where T : Tween
    {
        tween.SetLoopsCore(loops);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Adds a callback for the end of the last loop; each fires once. Never fires for a
    /// killed or replaced tween.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.OnCompleteCore(action);
        return tween;
    }
}
