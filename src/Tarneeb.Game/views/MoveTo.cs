using System.Collections;
using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>Straight-line movement routines, stepped once per frame by the frame time.</summary>
public class MoveTo : Behaviour
{
    /// <summary>From where the view is at the first step to end over seconds; the first step shows the
    /// start itself, and the last sets end exactly. Seconds of 0 or less set end on the first step.</summary>
    public static IEnumerator MoveOverSeconds(ViewObject view, Vector3 end, float seconds)
    {
        float elapsed = 0f;
        var p0 = view.Position;
        while (elapsed < seconds)
        {
            if (view.IsDestroyed) yield break;
            view.Position = p0 + (end - p0) * Math.Clamp(elapsed / seconds, 0f, 1f);
            elapsed += Clock.DeltaTime;
            yield return null;
        }
        if (!view.IsDestroyed) view.Position = end;
    }

    /// <summary>Moves by fraction of time: each frame the fraction grows by frame time / timeToMove;
    /// ends after the frame in which it reaches 1. A time of 0 or less arrives on the first step.</summary>
    public static IEnumerator moveToPosition(ViewObject target, Vector3 position, float timeToMove)
    {
        var p0 = target.Position;
        float t = 0f;
        while (t < 1f)
        {
            // A zero time would divide by zero (NaN with a zero frame time): arrive at once instead.
            t = timeToMove > 0f ? t + Clock.DeltaTime / timeToMove : 1f;
            if (target.IsDestroyed) yield break;
            target.Position = p0 + (position - p0) * Math.Clamp(t, 0f, 1f);
            yield return null;
        }
    }

    /// <summary>Starts <see cref="MoveOverSeconds"/> on the view that carries this behaviour.</summary>
    public Routine moveTo(Vector3 location, float seconds) => StartCoroutine(MoveOverSeconds(View, location, seconds));

    /// <summary>Starts <see cref="MoveOverSeconds"/> on the given view (the routine belongs to this one).</summary>
    public Routine moveTo(ViewObject view, Vector3 location, float seconds) => StartCoroutine(MoveOverSeconds(view, location, seconds));
}
