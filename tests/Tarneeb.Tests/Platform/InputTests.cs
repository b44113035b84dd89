/*
 * Feeds pointer and key events to a HeadlessHost and checks which view gets them and in what
 * order. Events put on host.Input reach the behaviours in the next Step, so a test steps after
 * queueing them, while Drag and PressKey need no further step. Hit tests ask the scene directly
 * and run no frame. The Probe behaviour writes its callbacks down as words, which the tests
 * compare as a list.
 */
using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class InputTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Events = [];
        public bool RefuseDrags;
        public Vector2 Dragged;

        protected internal override void OnPress(PointerEvent e) => Events.Add("press");
        protected internal override void OnRelease(PointerEvent e) => Events.Add("release");
        protected internal override void OnTap(PointerEvent e) => Events.Add("tap");
        protected internal override void OnDragBegin(PointerEvent e)
        {
            // Written down before the refusal, so a refused drag still shows its "begin".
            Events.Add("begin");
            if (RefuseDrags) e.Refuse();
        }
        protected internal override void OnDrag(PointerEvent e)
        {
            Events.Add("drag");
            // Adds up the deltas, so that a test can compare the sum with the pointer's whole
            // path.
            Dragged += e.Delta;
            // The view moves by the same deltas, as a dragged card would, so its final position
            // shows any movement that was lost.
            View.Position += new Vector3(e.Delta, 0);
        }
        protected internal override void OnDragEnd(PointerEvent e) => Events.Add("end");
        /// <summary>
        /// Gives for example "down escape back" for a key that means back, and "down f11" for one
        /// that does not.
        /// </summary>
        protected internal override void OnKey(KeyEvent e) => Events.Add((e.Down ? "down " : "up ") + e.Key + (e.IsBack ? " back" : ""));
    }

    /// <summary>
    /// A new host, which thereby becomes the current game, with one view of 100 by 140 that takes
    /// input.
    /// </summary>
    private static (HeadlessHost host, ViewObject view, Probe probe) Card(string name = "card", float x = 640, float y = 360)
    {
        var host = new HeadlessHost();
        var view = host.Scene.Create(name);
        view.Position = new Vector3(x, y, 0);
        view.Size = new Vector2(100, 140);
        view.TakesInput = true;
        return (host, view, view.AddBehaviour<Probe>());
    }

    /// <summary>
    /// The straight distance counts, not the sum of the axes: 5.6 and 5.6 add up to 11.2 but lie
    /// 7.92 px from the press, within the 8 px that still make a tap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "tap")]
    [InlineData(8f, 0f, "tap")]      // exactly the threshold: still a tap
    [InlineData(5.6f, 5.6f, "tap")]  // 7.92 px diagonally
    [InlineData(8.5f, 0f, "drag")]
    [InlineData(0f, -30f, "drag")]
    public void AReleaseWithinTheDragThresholdIsATapAndBeyondItADrag(float dx, float dy, string expected)
    {
        var (host, view, probe) = Card();
        var start = HeadlessHost.CentreOf(view);
        host.Drag(start, start + new Vector2(dx, dy), moves: 4);
        if (expected == "tap") Assert.Equal(["press", "release", "tap"], probe.Events);
        else
        {
            // Only the two ends of the list are checked, because the number of "drag" entries
            // between them depends on how many moves were made.
            Assert.Equal("press", probe.Events[0]);
            Assert.Equal("begin", probe.Events[1]);
            Assert.Equal(["release", "end"], probe.Events[^2..]);
            Assert.DoesNotContain("tap", probe.Events);
        }
    }

    [Fact]
    public void ADraggedViewFollowsThePointerExactlyFromThePress()
    {
        var (host, view, probe) = Card();
        var start = view.Position;
        host.Drag(view, new Vector2(37, 91), moves: 6);
        // The distance covered before the drag began must be part of the sum, or the view would
        // trail the pointer by that much.
        Assert.Equal(new Vector2(37, 91), probe.Dragged);
        Assert.Equal(start + new Vector3(37, 91, 0), view.Position);
    }

    [Fact]
    public void ARefusedDragGetsNoMovesNoEndAndNoTap()
    {
        var (host, view, probe) = Card();
        probe.RefuseDrags = true;
        host.Drag(view, new Vector2(0, 50));
        // 50 px is well past the threshold, so the refused gesture does not turn back into a tap.
        // The release is still reported, since the view did get the press.
        Assert.Equal(["press", "begin", "release"], probe.Events);
        Assert.Equal(Vector2.Zero, probe.Dragged);
    }

    [Fact]
    public void ThePressGoesToTheTopMostViewThatTakesInput()
    {
        var host = new HeadlessHost();
        // The views share one place and size, so only sort order, creation order and TakesInput
        // can decide which is hit.
        ViewObject Make(string name, int order, bool input)
        {
            var v = host.Scene.Create(name);
            v.Position = new Vector3(100, 100, 0);
            v.Size = new Vector2(50, 50);
            v.SortOrder = order;
            v.TakesInput = input;
            return v;
        }
        var low = Make("low", 0, true);
        var high = Make("high", 5, true);
        var later = Make("later", 5, true);     // same order, later sibling: on top of "high"
        var overlay = Make("overlay", 9, false); // drawn on top but transparent to input
        Assert.Same(later, host.Scene.HitTest(new Vector2(100, 100)));
        later.SetActive(false);
        Assert.Same(high, host.Scene.HitTest(new Vector2(100, 100)));
        high.Rotation = new Vector3(0, 90, 0); // turned edge-on: nothing to press
        Assert.Same(low, host.Scene.HitTest(new Vector2(100, 100)));
        Assert.Null(host.Scene.HitTest(new Vector2(200, 200)));
        // Nothing else about the overlay changes, which shows that TakesInput alone had let
        // presses through to the views below.
        overlay.TakesInput = true;
        Assert.Same(overlay, host.Scene.HitTest(new Vector2(100, 100)));
    }

    [Fact]
    public void AChildIsHitOnTopOfItsParentAndHitTestingFollowsScaleAndRotation()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.Create("panel");
        parent.Position = new Vector3(400, 300, 0);
        parent.Size = new Vector2(200, 100);
        parent.TakesInput = true;
        parent.LocalScale = new Vector3(2, 2, 1);     // 400 x 200 on screen
        var child = parent.CreateChild("button");
        child.LocalPosition = new Vector3(50, 0, 0);  // 100 px right of the centre on screen
        child.Size = new Vector2(20, 20);             // 40 x 40 on screen
        child.TakesInput = true;
        // The child's centre is at (500, 300) on screen and it reaches 20 px each way, so (515,
        // 315) is inside it and (560, 300) is on the parent only. The parent spans x 200 to 600,
        // which puts 205 inside and 195 outside.
        Assert.Same(child, host.Scene.HitTest(new Vector2(515, 315)));
        Assert.Same(parent, host.Scene.HitTest(new Vector2(560, 300)));
        Assert.Same(parent, host.Scene.HitTest(new Vector2(205, 205)));
        Assert.Null(host.Scene.HitTest(new Vector2(195, 300)));
        parent.Rotation = new Vector3(0, 0, 90);      // now 200 wide and 400 tall
        // Turned by 90 degrees about (400, 300), the parent spans x 300 to 500 and y 100 to 500. A
        // point at y 490 is now inside, and x 560, hit before, is outside.
        Assert.Same(parent, host.Scene.HitTest(new Vector2(400, 490)));
        Assert.Null(host.Scene.HitTest(new Vector2(560, 300)));
    }

    [Fact]
    public void PointerEventsOfAFrameAreDispatchedAtItsStartInOrder()
    {
        var (host, view, probe) = Card();
        var p = HeadlessHost.CentreOf(view);
        host.Input.PointerDown(p);
        host.Input.PointerUp(p);
        Assert.Empty(probe.Events);
        // Waiting input makes the game dirty, so a resting game draws the frame that delivers it.
        Assert.True(host.Game.IsDirty);
        host.Step(0.016);
        Assert.Equal(["press", "release", "tap"], probe.Events);
        // Pressed and let go within the frame, the pointer counts as held for that frame, as a key does.
        Assert.True(host.Input.IsPointerDown);
        Assert.Same(view, host.Input.PressedThisFrame);
        host.Step(0.016);
        Assert.False(host.Input.IsPointerDown);
        Assert.Null(host.Input.PressedThisFrame);
    }

    [Fact]
    public void KeysReachEveryActiveBehaviourAndArePolledByName()
    {
        var (host, _, probe) = Card();
        host.Input.KeyDown("Escape");
        host.Step(0.016);
        // Names are matched without regard to case: "Escape" went in, and "escape" is polled and
        // reported.
        Assert.True(Input.GetKey("escape"));
        Assert.True(Input.GetKeyDown("escape"));
        Assert.True(Input.IsBackHeld);
        host.Step(0.016);
        Assert.True(Input.GetKey("escape"));
        // GetKeyDown holds only for the frame that delivers the press, while GetKey holds until
        // the release is delivered.
        Assert.False(Input.GetKeyDown("escape"));
        host.Input.KeyUp("escape");
        host.Step(0.016);
        Assert.False(Input.GetKey("escape"));
        Assert.True(Input.GetKeyUp("escape"));
        host.PressKey("f11");
        Assert.Equal(["down escape back", "up escape back", "down f11", "up f11"], probe.Events);
    }

    [Fact]
    public void ADestroyedTargetGetsNothingMoreOfItsGesture()
    {
        var (host, view, probe) = Card();
        var p = HeadlessHost.CentreOf(view);
        host.Input.PointerDown(p);
        host.Step(0.016);
        // Destroyed between press and release, the view gets neither the release nor the tap that
        // would have followed.
        view.Destroy();
        host.Input.PointerUp(p);
        host.Step(0.016);
        Assert.Equal(["press"], probe.Events);
    }
}
