using System.Collections;

namespace Tarneeb.Platform;

/// <summary>
/// Advances the timed routines of one game, once per frame, in the order they were started. A wait
/// yielded during a frame is looked at from the next frame on. Times are compared with a tolerance
/// of <see cref="Tolerance"/> seconds, so float durations and summed frame times meet exactly.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>How close the clock must be to a due time to count as there.</summary>
    public const double Tolerance = 1e-5;

    /// <summary>At rest, how often a routine waiting on a condition is looked at again.</summary>
    public const double IdlePollSeconds = 0.25;

    private readonly List<Routine> running = [];
    private readonly Game game;

    internal RoutineScheduler(Game game) => this.game = game;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        running.Add(r);
        Resume(r);
        return r;
    }

    internal void Removed(Routine r) => running.Remove(r);

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running.ToArray())
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void Advance()
    {
        if (running.Count == 0) return;
        long frame = game.FrameCount;
        double now = game.Time;
        foreach (var r in running.ToArray())
        {
            if (!r.IsRunning || r.YieldFrame >= frame) continue;
            bool due;
            if (r.Awaited != null) due = !r.Awaited.IsRunning;
            else if (r.Until != null)
            {
                try { due = r.Until(); }
                catch (Exception e) when (game.HandleError(e, $"a wait condition of {Describe(r)}"))
                {
                    r.Stop();
                    continue;
                }
            }
            else due = now >= r.DueTime - Tolerance;
            if (due) Resume(r);
        }
    }

    private void Resume(Routine r)
    {
        bool alive;
        try { alive = r.Step(game.Time, game.FrameCount); }
        catch (Exception e) when (game.HandleError(e, Describe(r)))
        {
            alive = false;
        }
        finally
        {
            game.Scene.MarkDirty();
        }
        if (!alive)
        {
            r.Finish();
            running.Remove(r);
        }
    }

    /// <summary>Seconds until some routine must run: 0 for a routine waiting for the next frame, the
    /// shortest remaining wait otherwise, infinity when none waits on time.</summary>
    internal double TimeUntilNextDue(bool lastFrameChanged)
    {
        double best = double.PositiveInfinity;
        double now = game.Time;
        foreach (var r in running)
        {
            double due;
            if (r.Awaited != null) continue; // ends with the awaited one, which is counted itself
            if (r.Until != null) due = lastFrameChanged ? 0 : IdlePollSeconds;
            else due = Math.Max(0, r.DueTime - now);
            if (due < best) best = due;
        }
        return best;
    }

    private static string Describe(Routine r) => $"a routine of {r.Owner.GetType().Name} on '{(r.Owner.Attached ? r.Owner.View.Path : "?")}'";
}
