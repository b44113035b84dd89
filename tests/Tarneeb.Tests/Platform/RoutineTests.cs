/*
 * Exercises coroutines on a headless host whose clock moves only when a test calls Step or
 * JumpToNextDue, so each resume time is exact. StartCoroutine runs a body at once up to its first
 * yield; later frames resume it when its wait is over. The bodies write Clock.Time or
 * Clock.FrameCount into lists, and the tests compare those lists after each step. The last two
 * tests cover both ways an exception can leave a routine: into the log, or out of Step.
 */
using System.Collections;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class RoutineTests : ScopedTest
{
    private sealed class Holder : Behaviour;

    private static (HeadlessHost host, Holder holder) Make()
    {
        var host = new HeadlessHost();
        var holder = host.Scene.Create("holder").AddBehaviour<Holder>();
        return (host, holder);
    }

    /// <summary>
    /// Records the clock at the moment of resuming, so an empty list means the wait is still
    /// running or was ended early.
    /// </summary>
    private static IEnumerator WaitThenMark(float seconds, List<double> marks)
    {
        yield return new WaitForSeconds(seconds);
        marks.Add(Clock.Time);
    }

    /// <summary>
    /// In the first row 1.0 + 0.875 is exactly 1.875, so a wait that is due exactly now must
    /// resume. In the fourth, 0.3 is short of 0.55 and 0.6 is past it, giving step 2.
    /// </summary>
    [Theory]
    [InlineData(1.875f, new[] { 1.0, 0.875 }, 2)]          // due exactly on the second step
    [InlineData(1.875f, new[] { 1.0, 0.874 }, -1)]         // a millisecond short: still waiting
    [InlineData(0.5f, new[] { 0.1, 0.1, 0.1, 0.1, 0.1 }, 5)] // summed float steps meet the due time
    [InlineData(0.55f, new[] { 0.3, 0.3 }, 2)]              // overshoot resumes on the first frame past it
    [InlineData(0f, new[] { 0.0 }, 1)]                      // zero waits for the next frame only
    public void WaitForSecondsResumesOnTheFirstFrameAtOrPastItsDueTime(float seconds, double[] steps, int resumedOnStep)
    {
        var (host, holder) = Make();
        var marks = new List<double>();
        holder.StartCoroutine(WaitThenMark(seconds, marks));
        int resumed = -1;
        for (int i = 0; i < steps.Length; i++)
        {
            host.Step(steps[i]);
            // Keeps the first step that produced a mark, counted from one, so that -1 can stand
            // for a wait that never ended.
            if (marks.Count > 0 && resumed < 0) resumed = i + 1;
        }
        Assert.Equal(resumedOnStep, resumed);
    }

    [Fact]
    public void ARoutineRunsAtOnceToItsFirstWaitThenOncePerFrameForNull()
    {
        var (host, holder) = Make();
        var seen = new List<long>();
        IEnumerator Body()
        {
            seen.Add(Clock.FrameCount);
            yield return null;
            seen.Add(Clock.FrameCount);
            yield return null;
            seen.Add(Clock.FrameCount);
        }
        host.Step(0.1); // frame 1
        // Started between frames, the body runs before StartCoroutine returns and therefore still
        // reads frame 1.
        var r = holder.StartCoroutine(Body());
        Assert.Equal([1L], seen);
        host.Step(0.1);
        host.Step(0.1);
        Assert.Equal([1L, 2L, 3L], seen);
        Assert.False(r.IsRunning);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public readonly List<long> Frames = [];
        private bool started;
        protected internal override void Update()
        {
            // Update runs every frame, so without this guard the second frame would start another
            // body and Frames would hold an extra 2.
            if (started) return;
            started = true;
            StartCoroutine(Body());
        }
        private IEnumerator Body()
        {
            Frames.Add(Clock.FrameCount);
            yield return null;
            Frames.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void ANullWaitYieldedDuringAFrameResumesOnTheNextFrameNotTheSameOne()
    {
        var host = new HeadlessHost();
        var b = host.Scene.Create("x").AddBehaviour<StartsInUpdate>();
        // The routine starts inside this frame's Update. If its null wait were also resumed in the
        // same frame, Frames would already hold 1 twice.
        host.Step(0.016);
        Assert.Equal([1L], b.Frames);
        host.Step(0.016);
        Assert.Equal([1L, 2L], b.Frames);
    }

    [Fact]
    public void WaitUntilResumesOnTheFirstFrameItsConditionHolds()
    {
        var (host, holder) = Make();
        bool flag = false;
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            resumedAt = Clock.FrameCount;
        }
        holder.StartCoroutine(Body());
        // Two frames pass with the condition false. The flag is then set between frames, and
        // nothing resumes until frame 3 tests the condition again.
        host.Step(1);
        host.Step(1);
        Assert.Equal(-1, resumedAt);
        flag = true;
        host.Step(1);
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void NestedIteratorsRunInlineAndARoutineCanAwaitAnother()
    {
        var (host, holder) = Make();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return new WaitForSeconds(1);
            log.Add("inner end " + Clock.Time);
        }
        IEnumerator Outer()
        {
            // The bare iterator is not started as a routine of its own. It runs as part of the
            // outer one, so "inner start" is logged before StartCoroutine returns, and the outer
            // body goes on in the same frame in which the inner one ends.
            yield return Inner();
            log.Add("outer after inner " + Clock.Time);
        }
        IEnumerator Watcher(Routine other)
        {
            // Yielding a Routine waits for that routine to finish, however many waits it has
            // inside.
            yield return other;
            log.Add("watcher " + Clock.Time);
        }
        var outer = holder.StartCoroutine(Outer());
        holder.StartCoroutine(Watcher(outer));
        Assert.Equal(["inner start"], log);
        host.Step(0.5);
        Assert.Equal(["inner start"], log);
        // The watcher, started after the outer routine, sees its end in the same frame.
        host.Step(0.5);
        Assert.Equal(["inner start", "inner end 1", "outer after inner 1", "watcher 1"], log);
    }

    [Fact]
    public void StopAndDestroyEndRoutinesButAMatchOfTimeDoesNot()
    {
        var (host, holder) = Make();
        var marks = new List<double>();
        // Three waits end differently: one is stopped by hand, one loses its view, and one is left
        // alone. At time 1 both ended waits would have been due, so the empty list shows that
        // neither resumed; the survivor marks 2.0.
        var stopped = holder.StartCoroutine(WaitThenMark(1, marks));
        stopped.Stop();
        var other = host.Scene.Create("other").AddBehaviour<Holder>();
        other.StartCoroutine(WaitThenMark(1, marks));
        other.View.Destroy();
        var survivor = holder.StartCoroutine(WaitThenMark(2, marks));
        host.Step(1);
        Assert.Empty(marks);
        host.Step(1);
        Assert.Equal([2.0], marks);
        Assert.False(survivor.IsRunning);
    }

    [Fact]
    public void TimeUntilNextDueReportsTheShortestWaitAndInfinityWhenNothingWaits()
    {
        var (host, holder) = Make();
        // Infinity tells a caller that no wait is pending. With waits of 2 and 0.75 the shorter
        // one is reported, and after the jump to 0.75 the other has 2 - 0.75 = 1.25 left.
        Assert.True(double.IsPositiveInfinity(host.Game.TimeUntilNextDue()));
        var marks = new List<double>();
        holder.StartCoroutine(WaitThenMark(2, marks));
        holder.StartCoroutine(WaitThenMark(0.75f, marks));
        Assert.Equal(0.75, host.Game.TimeUntilNextDue(), 6);
        Assert.Equal(0.75, host.JumpToNextDue(), 6);
        Assert.Equal([0.75], marks);
        Assert.Equal(1.25, host.Game.TimeUntilNextDue(), 6);
        host.JumpToNextDue();
        Assert.Equal([0.75, 2.0], marks);
        Assert.True(double.IsPositiveInfinity(host.Game.TimeUntilNextDue()));
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWhileTheOthersGoOn()
    {
        var (host, holder) = Make();
        // The headless host otherwise lets a routine's exception out of Step, which would end this
        // test before the log could be checked.
        host.Game.RethrowErrors = false;
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        // LineWritten is static, so the handler must come off in the finally block or it would
        // keep collecting lines from later tests.
        Log.LineWritten += OnLine;
        try
        {
            IEnumerator Bad()
            {
                yield return new WaitForSeconds(1);
                throw new InvalidOperationException("boom");
            }
            var marks = new List<double>();
            // Both routines fall due in the same frame, so the good one's mark shows that the
            // failure did not cut the frame short.
            var bad = holder.StartCoroutine(Bad());
            holder.StartCoroutine(WaitThenMark(1, marks));
            host.Step(1);
            Assert.False(bad.IsRunning);
            Assert.Equal([1.0], marks);
            // The logged line must carry the exception's message and the type name of the
            // behaviour that owns the routine.
            Assert.Contains(lines, l => l.Contains("boom") && l.Contains("Holder"));
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void InTheHeadlessHostAFailingRoutineReachesTheTest()
    {
        var (host, holder) = Make();
        IEnumerator Bad()
        {
            // This yield moves the throw into the next frame, so it comes out of Step and not out
            // of StartCoroutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        holder.StartCoroutine(Bad());
        Assert.Throws<InvalidOperationException>(() => host.Step(0.1));
    }
}
