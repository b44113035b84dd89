/*
 * Checks the movement coroutines of MoveTo one frame at a time. Starting a coroutine runs its
 * first step at once, using the time of the frame already passed, so Make steps the host by 0.1 s
 * before handing it over. Positions are therefore checked right after the start as well as after
 * later steps.
 */
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Tests.Views;

public class MoveToTests
{
    private static (HeadlessHost host, ViewObject view, MoveTo mover) Make()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("card");
        var mover = v.AddBehaviour<MoveTo>();
        host.Step(0.1); // a frame of 0.1 s has passed
        return (host, v, mover);
    }

    [Fact]
    public void MoveOverSecondsShowsTheStartFirstThenStepsByFrameTimeAndLandsExactly()
    {
        var (host, v, mover) = Make();
        var end = new Vector3(100, 50, 0);
        mover.moveTo(end, 0.4f);
        Assert.Equal(Vector3.Zero, v.Position); // the first step shows the start; elapsed becomes 0.1
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.Step(0.1);
            xs.Add(v.Position.X);
        }
        // 100 units in 0.4 s is 25 per 0.1 s frame; the fifth frame shows that the card stays on
        // the end point.
        Assert.Equal([25f, 50f, 75f, 100f, 100f], xs.Select(x => MathF.Round(x, 3)));
        Assert.Equal(end, v.Position);
    }

    [Fact]
    public void MoveOverSecondsWithZeroSecondsSetsTheEndOnItsFirstStep()
    {
        var (_, v, mover) = Make();
        var r = mover.moveTo(v, new Vector3(7, 8, 9), 0);
        // No host.Step comes before these checks: the coroutine sets the end and finishes inside
        // the starting call.
        Assert.Equal(new Vector3(7, 8, 9), v.Position);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void MoveToPositionGrowsItsFractionEachFrameAndEndsAfterReachingOne()
    {
        var (host, v, mover) = Make();
        var r = mover.StartCoroutine(MoveTo.moveToPosition(v, new Vector3(0, 100, 0), 0.25f));
        Assert.Equal(40f, v.Position.Y, 3); // first step: 0.1 / 0.25 of the way
        host.Step(0.1);
        Assert.Equal(80f, v.Position.Y, 3);
        // The fraction grows 0.4, 0.8, 1.2, yet the card lands on 100 and not 120. The coroutine
        // still waits one more frame before it ends, which is why IsRunning is true here and false
        // after the next step.
        host.Step(0.1);
        Assert.Equal(100f, v.Position.Y);   // the fraction reached 1 in this frame
        Assert.True(r.IsRunning);
        host.Step(0.1);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void MoveToPositionWithNoTimeArrivesInsteadOfDividingByZero()
    {
        // Builds its own host because Make would leave a frame time of 0.1 s. With both times zero
        // the fraction would be 0 / 0, which is NaN and would spoil the position.
        var host = new HeadlessHost();
        var v = host.Scene.Create("card");
        var mover = v.AddBehaviour<MoveTo>();
        mover.StartCoroutine(MoveTo.moveToPosition(v, new Vector3(5, 5, 0), 0f)); // frame time is 0 here
        Assert.Equal(new Vector3(5, 5, 0), v.Position);
    }
}
