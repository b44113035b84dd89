/*
 * Checks the timing and end values of the shared view animations, the test for a click outside a
 * panel, and the dark background behind dialogues. Make builds a host without a display and one
 * panel, a test starts an animation on it, and host.Step moves the clock to the instants where a
 * value is known. Nothing moves between steps, so the step lengths must add up to the delays and
 * durations passed in.
 */
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Tests.Views;

public class AnimationUtilTests
{
    /// <summary>
    /// The host is returned with the view because a test needs it to advance time and feed input.
    /// </summary>
    private static (HeadlessHost host, ViewObject view) Make()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("panel");
        v.Position = new Vector3(640, 360, 0);
        v.Size = new Vector2(200, 100);
        return (host, v);
    }

    [Fact]
    public void OpenDialogueOvershootsByFivePercentThenSettles()
    {
        var (host, v) = Make();
        v.LocalScale = Vector3.Zero;
        var seq = AnimationUtil.openDialogue(v, 2f, 0.3f, 2f)!;
        // The length includes the delay: 2 + 0.3 seconds.
        Assert.Equal(2.3f, seq.Duration, 4);
        host.Step(2.0);
        Assert.Equal(0f, v.LocalScale.X);
        // 0.255 is 85% of the 0.3 second opening, where the scale peaks at 2 x 1.05 = 2.1. The
        // other 0.045 seconds bring it back to 2.
        host.Step(0.255);
        Assert.Equal(2.1f, v.LocalScale.X, 4);
        host.Step(0.045);
        Assert.Equal(new Vector3(2, 2, 2), v.LocalScale);
    }

    [Fact]
    public void CloseDialogueSwellsFromTheCurrentScaleThenShrinksToNothing()
    {
        var (host, v) = Make();
        v.LocalScale = new Vector3(0.8f, 0.8f, 1);
        AnimationUtil.closeDialogue(v, 0.3f);
        host.Step(0.255);
        // The swell is relative to the scale the view has at the call: 0.8 x 1.05 = 0.84, not
        // 1.05.
        Assert.Equal(0.84f, v.LocalScale.X, 4);
        host.Step(0.045);
        Assert.Equal(Vector3.Zero, v.LocalScale);
    }

    [Fact]
    public void ScaleUpAndDownWaitsThenPulsesAndReturnsToOne()
    {
        var (host, v) = Make();
        AnimationUtil.scaleUpAndDown(v, 0.6f, 1.5f, 1.2f);
        // The wait of 1.5 seconds leaves the scale alone; the 0.6 second pulse then spends half
        // its time rising and half falling.
        host.Step(1.5);
        Assert.Equal(1f, v.LocalScale.X);
        host.Step(0.3);
        Assert.Equal(1.2f, v.LocalScale.X, 4);
        host.Step(0.3);
        Assert.Equal(Vector3.One, v.LocalScale);
    }

    [Fact]
    public void MoveUpAndDownWithCountTwoPlaysEightHalvingCyclesAndEndsAtTheStartingHeight()
    {
        var (host, v) = Make();
        float y0 = v.Position.Y, a = 20f;
        var seq = AnimationUtil.moveUpAndDown(v, 0.1f, 2, 0.5f, a)!;
        Assert.Equal(0.9f, seq.Duration, 4); // 0.5 delay + 8 cycles x 4 moves x 0.0125 s
        var seen = new List<float>();
        host.Step(0.5);
        // 32 steps are 8 cycles of 4 moves: up, back, down, back.
        for (int i = 0; i < 32; i++)
        {
            host.Step(0.0125);
            seen.Add(v.Position.Y - y0);
        }
        Assert.Equal([a, 0, -a, 0, a / 2, 0, -a / 2, 0], seen.Take(8).Select(d => MathF.Round(d, 3)));
        // Index 28 is the first move after seven full cycles, so the amplitude has been halved
        // seven times: 20 / 128 = 0.15625.
        Assert.Equal(a / 128f, seen[28], 3); // eighth cycle's amplitude
        Assert.Equal(y0, v.Position.Y);
        Assert.Equal(640f, v.Position.X);
    }

    [Fact]
    public void MoveLeftAnRightBouncesAlongX()
    {
        var (host, v) = Make();
        AnimationUtil.moveLeftAnRight(v, 0.1f, 1, 0f, 8f);
        // With a count of 1 the first of four moves takes 0.1 / 4 = 0.025 seconds and reaches the
        // full 8 units.
        host.Step(0.025);
        Assert.Equal(648f, v.Position.X, 3);
        host.Step(1);
        Assert.Equal(640f, v.Position.X);
        Assert.Equal(360f, v.Position.Y);
    }

    [Theory]
    [InlineData("held", 640f, 360f, false)]  // pressed inside the first panel
    [InlineData("held", 100f, 100f, false)]  // pressed inside the second panel
    [InlineData("held", 1000f, 600f, true)]  // pressed outside both
    [InlineData("quick", 1000f, 600f, true)] // pressed and let go within one frame, outside both
    [InlineData("quick", 640f, 360f, false)] // the same inside
    [InlineData("none", 1000f, 600f, false)] // let go a frame ago: nothing pressed
    public void IsClickedOutsideIsTrueOnlyForAPressOutsideEveryPanel(string press, float x, float y, bool expected)
    {
        var (host, v) = Make();
        var other = host.Scene.Create("other");
        other.Position = new Vector3(100, 100, 0);
        other.Size = new Vector2(50, 50);
        var p = new Vector2(x, y);
        host.Input.PointerDown(p);
        // Released before the frame is stepped, so press and release fall in the same frame and
        // must still count as a press.
        if (press != "held") host.Input.PointerUp(p);
        host.Step(0.016);
        // One more frame makes the press old, which has to read as no click even outside both
        // panels.
        if (press == "none") host.Step(0.016);
        bool pressed = press != "none";
        Assert.Equal(expected, AnimationUtil.isClickedOutside([v, other]));
        // The one-view form only knows its own panel.
        Assert.Equal(pressed && !v.ContainsScreenPoint(p), AnimationUtil.isClickedOutside(v));
    }

    [Fact]
    public void TheDarkBackgroundFadesInAndClosingStopsTheFadeAtOnce()
    {
        var (host, _) = Make();
        var image = host.Scene.Create("darkbkg").AddImage();
        image.Alpha = 0;
        image.Enabled = false;
        AnimationUtil.openDarkBkg(0.4f);
        Assert.True(image.Enabled);
        host.Step(0.4);
        Assert.Equal(150f / 255f, image.Alpha, 5);

        // Opened again and cut off after 0.1 of its 0.4 seconds, so a fade is still running when
        // the background closes.
        AnimationUtil.openDarkBkg(0.4f);
        host.Step(0.1);
        AnimationUtil.closeDarkBkg();
        Assert.Equal(0f, image.Alpha);
        Assert.False(image.Enabled);
        // Together these steps outlast the 0.3 seconds the fade had left, so a surviving fade
        // would show in the alpha.
        host.Step(0.1);
        host.Step(0.5);
        Assert.Equal(0f, image.Alpha); // the opening fade doesn't come back
    }

    [Fact]
    public void MissingViewsGetNoAnimationAndNoError()
    {
        // The new scene has no background object, so the open and close calls below find nothing
        // to act on.
        _ = Make();
        Assert.Null(AnimationUtil.openDialogue(null, 1, 0.3f));
        Assert.Null(AnimationUtil.moveUpAndDown(null, 0.1f, 2, 0, 1));
        AnimationUtil.openDarkBkg(0.3f);
        AnimationUtil.closeDarkBkg();
    }
}
