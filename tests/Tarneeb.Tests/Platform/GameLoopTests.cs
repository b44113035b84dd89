/*
 * Drives the game loop without a window: a test builds a HeadlessHost, moves its clock with Step,
 * Run or JumpToNextDue, and checks what ran, whether another frame is wanted (IsDirty) and how
 * long the game may rest (TimeUntilNextDue). The host constructed last is the current game, which
 * static calls such as Application.Quit act on, so the host has to exist before they are used.
 */
using System.Collections;
using System.Numerics;
using Tarneeb.Platform;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Tests.Platform;

public class GameLoopTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Order = [];
        /// <summary>
        /// Stays false during the set-up frame, so that only the update of the frame under test is
        /// recorded.
        /// </summary>
        public bool Armed;
        protected internal override void Update()
        {
            if (Armed) Order.Add("update");
        }
        protected internal override void OnTap(PointerEvent e) => Order.Add("input");
    }

    [Fact]
    public void OneFrameDispatchesInputThenUpdatesThenRoutinesThenTweens()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("v");
        v.Size = new Vector2(10, 10);
        v.TakesInput = true;
        var r = v.AddBehaviour<Recorder>();
        host.Step(0.1);
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.1f);
            r.Order.Add("routine");
        }
        r.StartCoroutine(Routine());
        // Due after the same 0.1 s as the routine, so one step makes both ready and only the order
        // of the phases decides which is recorded first.
        DelayedCall(0.1f, () => r.Order.Add("tween"));
        // Pointer events wait for the next step. Press and release at the same point inside the
        // view make a tap, which is what records "input".
        host.Input.PointerDown(Vector2.Zero);
        host.Input.PointerUp(Vector2.Zero);
        r.Armed = true;
        host.Step(0.1);
        Assert.Equal(["input", "update", "routine", "tween"], r.Order);
    }

    [Fact]
    public void WhenNothingMovesTheGameIsAtRestUntilItsNextRoutine()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("v");
        var b = v.AddBehaviour<Recorder>();
        IEnumerator Later()
        {
            yield return new WaitForSeconds(3);
            v.Position = new Vector3(1, 0, 0);
        }
        b.StartCoroutine(Later());
        v.MoveXTo(-5, 0.5f);
        host.Run(0.25);
        Assert.True(host.Game.IsDirty);   // a tween still plays
        // Zero means that the next frame is due at once, because the tween has only played 0.25 of
        // its 0.5 s.
        Assert.Equal(0, host.Game.TimeUntilNextDue());
        host.Run(0.25);                   // its last step was drawn in the frame that made it
        Assert.False(host.Game.IsDirty);
        Assert.Equal(-5f, v.Position.X);
        // The routine waits 3 s and 0.5 s have been played, which leaves 2.5. The comparison to
        // six decimals allows for rounding in the summed time.
        Assert.Equal(2.5, host.Game.TimeUntilNextDue(), 6);
        host.JumpToNextDue();
        Assert.Equal(1f, v.Position.X);
        // The routine moved the view, so one more frame is needed before the game is at rest
        // again. With no routine or tween left, the time until the next one is infinite.
        host.Step(0.016);
        Assert.False(host.Game.IsDirty);
        Assert.True(double.IsPositiveInfinity(host.Game.TimeUntilNextDue()));
    }

    private sealed class Starter : Behaviour
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void AViewBuiltBetweenFramesOrShownAsksForTheFrameThatStartsIt()
    {
        var host = new HeadlessHost();
        var hidden = host.Scene.Create("hidden");
        hidden.SetActive(false);
        var waiting = hidden.AddBehaviour<Starter>();
        host.Step(0.016);
        // A hidden view does not ask for a frame, although its behaviour has not started yet.
        Assert.False(host.Game.IsDirty);

        // As a table is built afresh: after a frame's work, with that frame then drawn.
        Starter? built = null;
        // Post runs the outer action within the next step, and BetweenFrames puts the building off
        // until that step's work is over. The view therefore exists after the step with Starts
        // still at 0.
        host.Game.Post(() => host.Game.BetweenFrames(() => built = host.Scene.Create("built").AddBehaviour<Starter>()));
        host.Step(0.016);
        Assert.Equal(0, built!.Starts);
        Assert.True(host.Game.IsDirty);
        host.Step(0.016);
        Assert.Equal(1, built.Starts);
        Assert.False(host.Game.IsDirty);

        host.Game.BetweenFrames(() => hidden.SetActive(true));
        // Clearing the scene's own flag must not lose the pending Start: the game stays dirty
        // until a step has run it.
        host.Scene.ClearDirty();
        Assert.True(host.Game.IsDirty);
        host.Step(0.016);
        Assert.Equal(1, waiting.Starts);
        Assert.False(host.Game.IsDirty);
    }

    [Fact]
    public void ARoutineWaitingOnAConditionIsPolledSlowlyAtRest()
    {
        var host = new HeadlessHost();
        var b = host.Scene.Create("v").AddBehaviour<Recorder>();
        bool ready = false;
        IEnumerator Wait()
        {
            yield return new WaitUntil(() => ready);
        }
        var routine = b.StartCoroutine(Wait());
        host.Step(0.016);
        host.Step(0.016);
        // A condition cannot tell when it will come true, so a resting game looks again after
        // IdlePollSeconds instead of drawing frame after frame.
        Assert.Equal(RoutineScheduler.IdlePollSeconds, host.Game.TimeUntilNextDue());
        ready = true;
        host.JumpToNextDue();
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void TheTargetFrameRateAndQuitReachTheHost()
    {
        var host = new HeadlessHost();
        int told = 0;
        host.Game.TargetFrameRateChanged += rate => told = rate;
        Application.TargetFrameRate = 60;
        Assert.Equal(60, told);
        Assert.Equal(60, host.Game.TargetFrameRate);
        Assert.False(host.Game.QuitRequested);
        Application.Quit();
        Assert.True(host.Game.QuitRequested);
        // The pattern is open at its end: three numbers joined by dots must come first, and a
        // suffix may follow.
        Assert.Matches(@"^\d+\.\d+\.\d+", Application.Version);
    }

    [Fact]
    public void PlayingAnAnimatorStateStopsTheStateBefore()
    {
        var host = new HeadlessHost();
        var panel = host.Scene.Create("biddingparentV2");
        panel.LocalScale = Vector3.Zero;
        var animator = panel.AddBehaviour<Animator>()
            .Define("Open", v => v.ScaleTo(1f, 0.5f))
            .Define("Close", v => Sequence().AppendInterval(0.25f).Append(v.ScaleTo(0f, 0.25f)));
        animator.Play("Open");
        host.Step(0.25);
        animator.Play("Close");
        // Close begins with a pause of 0.25 s that leaves the scale alone, so this step shows what
        // the opening had reached when it was stopped. The next 0.25 s shrink it to 0.
        host.Step(0.25);
        float held = panel.LocalScale.X;
        Assert.InRange(held, 0.5f, 1f);   // the opening stopped where it was
        host.Step(0.25);
        Assert.Equal(0f, panel.LocalScale.X);
        Assert.Equal("Close", animator.CurrentState);
        // Playing a state that was not defined returns null instead of throwing.
        Assert.Null(animator.Play("Wobble"));
    }

    [Fact]
    public void AViewsRoutinesAndTweensRunOnItsOwnGameWhicheverIsCurrent()
    {
        var first = new HeadlessHost();
        var v = first.Scene.Create("v");
        var b = v.AddBehaviour<Recorder>();
        var second = new HeadlessHost(); // now the current game
        IEnumerator Mark()
        {
            yield return new WaitForSeconds(1);
            b.Order.Add("routine");
        }
        // Routine and tween both begin while the second host is current, yet they must follow the
        // clock of the first, to which their view belongs. A full second on the wrong host
        // therefore changes nothing.
        b.StartCoroutine(Mark());
        v.MoveXTo(10, 1f);
        second.Step(1);
        Assert.Empty(b.Order);
        Assert.Equal(0f, v.Position.X);
        first.Step(1);
        Assert.Equal(["routine"], b.Order);
        Assert.Equal(10f, v.Position.X);
    }
}
