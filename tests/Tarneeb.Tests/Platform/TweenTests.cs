/*
 * Tests tweens and sequences by stepping a headless host and comparing view properties with values
 * worked out by hand. Extension methods such as MoveTo create a tween that starts by itself,
 * unless it is appended or joined to a Sequence, which then places it on its own timeline. Step
 * moves all running tweens forward and fires their callbacks. Most cases concern endings:
 * completing once, looping, being killed, or being replaced by a newer tween of the same property.
 */
using System.Numerics;
using Tarneeb.Platform;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// Decimal places compared for values in mid-tween; end values are mostly compared exactly.
    /// </summary>
    private const int Digits = 4;

    /// <summary>
    /// The view carries both an image and a text, so colour and alpha tweens have something to act
    /// on.
    /// </summary>
    private static (HeadlessHost host, ViewObject view) Make()
    {
        var host = new HeadlessHost();
        var view = host.Scene.Create("v");
        view.AddImage("Cards/h10");
        view.AddText("x");
        return (host, view);
    }

    // Eased progress of the default ease (out-quad) at a quarter, half and the end.
    [Theory]
    [InlineData(0.25, 0.4375)]
    [InlineData(0.5, 0.75)]
    [InlineData(1.0, 1.0)]
    [InlineData(2.0, 1.0)]
    public void EveryKindOfTweenFollowsTheDefaultEaseFromItsStartValue(double fraction, double eased)
    {
        // The ease gives 1 - (1 - t)², so a quarter of the time yields 1 - 0.5625 = 0.4375 and X
        // reads 100 + 200 * 0.4375 = 187.5. The row with 2.0 steps past the end, where the value
        // must stay at the target.
        var (host, v) = Make();
        v.Position = new Vector3(100, 200, 0);
        v.LocalScale = Vector3.One;
        v.Rotation = new Vector3(0, 90, 0);
        v.Image!.Color = new Rgba(1, 1, 1, 1);
        v.Text!.Alpha = 0;
        // The five tweens drive different properties, so they run side by side without replacing
        // one another.
        v.MoveTo(new Vector3(300, 0, 0), 0.4f);
        v.ScaleTo(3f, 0.4f);
        v.RotateTo(Vector3.Zero, 0.4f);
        v.Image.ColorTo(new Rgba(0, 0.5f, 1, 0.5f), 0.4f);
        v.Text.FadeTo(1, 0.4f);
        host.Step(0.4 * fraction);
        float e = (float)eased;
        Assert.Equal(100 + 200 * e, v.Position.X, Digits);
        Assert.Equal(200 - 200 * e, v.Position.Y, Digits);
        Assert.Equal(1 + 2 * e, v.LocalScale.Y, Digits);
        Assert.Equal(90 - 90 * e, v.Rotation.Y, Digits);
        Assert.Equal(1 - 0.5f * e, v.Image.Color.g, Digits);
        Assert.Equal(1 - 0.5f * e, v.Image.Color.a, Digits);
        Assert.Equal(e, v.Text.Alpha, Digits);
    }

    [Fact]
    public void ATweenLandsExactlyOnItsEndAndCompletesExactlyOnce()
    {
        var (host, v) = Make();
        int completed = 0;
        v.MoveYTo(50, 0.3f).OnComplete(() => completed++);
        host.Step(0.1);
        host.Step(0.1);
        Assert.Equal(0, completed);
        host.Step(0.1);
        // Compared without a tolerance: 0.3f is slightly more than three steps of 0.1, yet the
        // third step must already show exactly 50.
        Assert.Equal(50f, v.Position.Y);
        host.Step(1);
        host.Step(1);
        Assert.Equal(1, completed);
        // A finished tween leaves the running list, so the count can tell whether anything is
        // still moving.
        Assert.Equal(0, host.Game.Tweens.Count);
    }

    [Fact]
    public void AZeroLengthTweenMadeDuringAFrameAppliesBeforeThatFrameIsDrawn()
    {
        var (host, v) = Make();
        var b = v.AddBehaviour<ActOnce>();
        // The tween is created inside Update, and the same Step must still apply it.
        b.Action = () => v.RotateTo(new Vector3(0, 90, 0), 0);
        host.Step(0.016);
        Assert.Equal(90f, v.Rotation.Y);
    }

    private sealed class ActOnce : Behaviour
    {
        public Action? Action;
        protected internal override void Update()
        {
            Action?.Invoke();
            // Cleared after the first call, so later frames do not create the tween again.
            Action = null;
        }
    }

    [Fact]
    public void ASequencePlaysAppendJoinIntervalAndCallbacksInTimelineOrder()
    {
        var (host, v) = Make();
        var log = new List<string>();
        // The timeline is: move from 0 to 1, scale from 0 to 0.5 beside it, pause from 1 to 1.5,
        // callback at 1.5, fade from 1.5 to 2. Join shares the start of the previous item and adds
        // no length here, hence a duration of 2.
        var seq = Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(v.MoveXTo(100, 1f).OnComplete(() => log.Add($"move done x={v.Position.X}")))
            .Join(v.ScaleTo(2f, 0.5f).OnComplete(() => log.Add($"scale done at {Clock.Time}")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"after pause at {Clock.Time} x={v.Position.X}"))
            .Append(v.Image!.FadeTo(0, 0.5f));
        seq.OnComplete(() => log.Add("sequence done"));
        Assert.Equal(2.0, seq.Duration, 5);

        host.Step(0.5);
        Assert.Equal(["start", "scale done at 0.5"], log); // joined: runs beside the move
        Assert.Equal(75f, v.Position.X, Digits);
        host.Step(0.75);
        Assert.Equal(["start", "scale done at 0.5", "move done x=100"], log); // in the pause
        host.Step(0.25);
        Assert.Equal("after pause at 1.5 x=100", log[^1]);
        // The fade starts at 1.5, the same moment as the callback, so the image is still fully
        // opaque.
        Assert.Equal(1f, v.Image!.Alpha);
        host.Step(0.25);
        Assert.Equal(0.25f, v.Image.Alpha, Digits); // halfway through the fade: eased 0.75 of the way to 0
        // A step far beyond the end must finish the fade and fire the completion a single time.
        host.Step(10);
        Assert.Equal(0f, v.Image.Alpha);
        Assert.Equal("sequence done", log[^1]);
        Assert.Single(log, "sequence done");
    }

    [Fact]
    public void OneLongFrameFiresEveryCallbackOfASequenceInOrder()
    {
        var (host, _) = Make();
        var log = new List<int>();
        Sequence()
            .AppendCallback(() => log.Add(1)).AppendInterval(0.2f)
            .AppendCallback(() => log.Add(2)).AppendInterval(0.2f)
            .AppendCallback(() => log.Add(3))
            .OnComplete(() => log.Add(4));
        // The whole sequence lasts 0.4 s, so a single step crosses every callback and must not
        // skip or reorder them.
        host.Step(5);
        Assert.Equal([1, 2, 3, 4], log);
    }

    [Fact]
    public void LoopsRestartFromTheStartValueAndCompleteOnlyAfterTheLast()
    {
        var (host, v) = Make();
        int ticks = 0, completed = 0;
        v.Position = Vector3.Zero;
        // Each pass lasts 1 s and ticks at its end. At 1.5 s there is one tick and X is halfway,
        // at 5; at 2.5 s there are two ticks; at 3 s the third tick and the completion come
        // together.
        var seq = Sequence().Append(v.MoveXTo(10, 1f).SetEase(Ease.Linear)).AppendCallback(() => ticks++);
        seq.SetLoops(3).OnComplete(() => completed++);
        host.Step(1.5);                 // first loop done, halfway through the second
        Assert.Equal(1, ticks);
        Assert.Equal(5f, v.Position.X, Digits);
        host.Step(1.0);
        Assert.Equal(2, ticks);
        Assert.Equal(0, completed);
        host.Step(0.5);
        Assert.Equal(3, ticks);
        Assert.Equal(1, completed);
        // After the last pass the value rests at the end and does not jump back to the start.
        Assert.Equal(10f, v.Position.X);
        host.Step(5);
        Assert.Equal(3, ticks);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteAndKillStopsThemWhereTheyAre()
    {
        var (host, v) = Make();
        int completed = 0;
        // A loop count of -1 repeats without end. After 10.25 s the tween is a quarter into its
        // eleventh pass, so the linear scale from 1 to 2 reads 1.25.
        var t = v.ScaleTo(2f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed++);
        host.Step(10.25);
        Assert.Equal(1.25f, v.LocalScale.X, Digits);
        t.Kill();
        Assert.Equal(0, host.Game.Tweens.Count); // at rest at once
        host.Step(0.5);
        Assert.Equal(1.25f, v.LocalScale.X, Digits);
        Assert.Equal(0, completed);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndFiresOnce()
    {
        var (host, v) = Make();
        int completed = 0;
        var t = v.MoveXTo(40, 1f).OnComplete(() => completed++);
        host.Step(0.25);
        // Unlike a plain Kill, this applies the end value and fires the completion callback. The
        // extra step checks that it does not fire again.
        t.Kill(complete: true);
        host.Step(1);
        Assert.Equal(40f, v.Position.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ANewTweenOfTheSamePropertyReplacesTheOldOneWhichNeverCompletes()
    {
        var (host, v) = Make();
        var log = new List<string>();
        var first = v.MoveTo(new Vector3(100, 0, 0), 1f).OnComplete(() => log.Add("first"));
        var scale = v.ScaleTo(2f, 1f).OnComplete(() => log.Add("scale"));
        host.Step(0.5);
        // By now the first move has brought X to 75, and the second one starts from there. It ends
        // at 1.5 s, after the scale tween at 1 s, which gives the order in the log.
        var second = v.MoveTo(new Vector3(0, 100, 0), 1f).OnComplete(() => log.Add("second"));
        host.Step(0.5);
        Assert.True(first.IsKilled);
        Assert.True(first.IsReplaced);
        Assert.False(scale.IsKilled); // another property is left alone
        host.Step(0.5);
        Assert.Equal(100f, v.Position.Y);
        Assert.Equal(0f, v.Position.X);
        Assert.Equal(["scale", "second"], log);
        Assert.True(second.IsComplete);
    }

    /// <summary>
    /// A fade changes the alpha part of the same colour that ColorTo drives, so the two count as
    /// one property.
    /// </summary>
    [Fact]
    public void AFadeAndAColourTweenOfOneImageReplaceEachOther()
    {
        var (host, v) = Make();
        var image = v.Image!;
        var colour = image.ColorTo(new Rgba(1, 0, 0, 1), 1f);
        host.Step(0.1);
        image.FadeTo(0, 0.5f);
        host.Step(0.5);
        Assert.True(colour.IsReplaced);
        Assert.Equal(0f, image.Alpha);
    }

    [Fact]
    public void ATweenReplacedInsideASequenceIsSkippedAndTheSequenceGoesOn()
    {
        var (host, v) = Make();
        var log = new List<string>();
        Sequence()
            .Append(v.MoveXTo(100, 1f))
            .AppendCallback(() => log.Add($"callback x={v.Position.X}"))
            .OnComplete(() => log.Add("done"));
        host.Step(0.5);
        v.Position = v.Position with { X = 0 };
        // This takes X over from the move inside the sequence. At 1 s the callback reads -50; had
        // the old move still run, it would read 100.
        v.MoveXTo(-50, 0.25f);
        host.Step(0.25);
        host.Step(0.25);
        Assert.Equal(["callback x=-50", "done"], log);
        Assert.Equal(-50f, v.Position.X);
    }

    [Fact]
    public void ADelayHoldsTheStartValueUntilTheTweenBegins()
    {
        var (host, v) = Make();
        v.Image!.Color = new Rgba(0.5f, 0.5f, 0.5f, 1);
        v.Image.ColorTo(Rgba.White, 0.2f).SetDelay(1f);
        host.Step(0.5);
        v.Image.Color = new Rgba(0, 0, 0, 1); // changed while the tween waits: it starts from here
        host.Step(0.6);
        // The start value is read when the delay ends, not when the tween is made. From black the
        // eased 0.75 gives 0.75; from the earlier grey it would give 0.5 + 0.5 * 0.75 = 0.875.
        Assert.Equal(0.75f, v.Image.Color.r, Digits); // 0.1 s into 0.2 s from black
        host.Step(0.1);
        Assert.Equal(Rgba.White, v.Image.Color);
    }

    [Fact]
    public void TweensOfADestroyedViewStopWithoutCompleting()
    {
        var (host, v) = Make();
        int completed = 0;
        var t = v.MoveXTo(100, 1f).OnComplete(() => completed++);
        host.Step(0.5);
        // Destroying the view kills its tween halfway, and the completion callback must stay
        // silent.
        v.Destroy();
        host.Step(1);
        Assert.True(t.IsKilled);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void AStartedTweenCannotJoinASequence()
    {
        var (host, v) = Make();
        var t = v.MoveXTo(1, 1f);
        // One frame is enough to start the tween on its own. It has to be appended before that, as
        // the sequence must control its timing from the beginning.
        host.Step(0.1);
        Assert.Throws<InvalidOperationException>(() => Sequence().Append(t));
    }
}
