/*
 * Covers the tree of view objects: lookup by name or path, lifetime, transforms, draw order and
 * the dirty flag. Creating a HeadlessHost also makes its scene the one that the static Scene.Find
 * searches, which is why some tests call Table and ignore its result. Names must be unique among
 * siblings but may repeat elsewhere in the tree, so a bare name can be ambiguous while a longer
 * path is not. Behaviours attached to the objects are driven by host.Step.
 */
using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// The tree holds "scoretxt" under two parents and "txt" under one, so it serves both the
    /// ambiguous and the unique lookup.
    /// </summary>
    private static HeadlessHost Table()
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        var panel = s.Create("biddingparentV2");
        panel.CreateChild("bidButton").CreateChild("txt");
        s.Create("team1score").CreateChild("scoretxt");
        s.Create("team2score").CreateChild("scoretxt");
        s.Create("ScriptEmpty");
        return host;
    }

    [Theory]
    [InlineData("ScriptEmpty", "ScriptEmpty")]
    [InlineData("biddingparentV2/bidButton/txt", "biddingparentV2/bidButton/txt")]
    [InlineData("bidButton/txt", "biddingparentV2/bidButton/txt")] // a path may start below the top
    [InlineData("team2score/scoretxt", "team2score/scoretxt")]
    [InlineData("txt", "biddingparentV2/bidButton/txt")]
    [InlineData("nothere", null)]
    [InlineData("biddingparentV2/nothere", null)]
    [InlineData("", null)]
    public void ViewObjectsAreFoundByNameOrByAPathOfNames(string query, string? expectedPath)
    {
        Table();
        // The null-conditional turns a failed lookup into a null path, so found and missing rows
        // share one assertion.
        Assert.Equal(expectedPath, Scene.Find(query)?.Path);
    }

    /// <summary>
    /// Returning either match would hide the clash, so Find throws and its message gives a full
    /// path that can be used in place of the bare name.
    /// </summary>
    [Fact]
    public void ABareNameCarriedTwiceIsALoudErrorWhileItsPathsStillWork()
    {
        Table();
        var e = Assert.Throws<AmbiguousViewNameException>(() => Scene.Find("scoretxt"));
        Assert.Contains("team1score/scoretxt", e.Message);
        Assert.NotNull(Scene.Find("team1score/scoretxt"));
    }

    /// <summary>
    /// The rule holds at the top level and under a parent alike. A slash in a name is refused as
    /// well, because it separates the names in a path.
    /// </summary>
    [Fact]
    public void ASecondChildOfTheSameNameIsRefusedLoudly()
    {
        var host = Table();
        var e = Assert.Throws<DuplicateViewNameException>(() => host.Scene.Create("ScriptEmpty"));
        Assert.Contains("ScriptEmpty", e.Message);
        Assert.Throws<DuplicateViewNameException>(() => Scene.Find("biddingparentV2")!.CreateChild("bidButton"));
        Assert.Throws<ArgumentException>(() => host.Scene.Create("a/b"));
    }

    private sealed class Destroyer : Behaviour
    {
        public string Target = "";
        /// <summary>
        /// True when the target could still be found, and was not yet marked destroyed, right after
        /// Destroy was called on it.
        /// </summary>
        public bool SeenDuringFrame;
        protected internal override void Update()
        {
            var v = Scene.Find(Target);
            // On the second frame the target is gone. Returning here avoids a null call and keeps
            // the value recorded in the first frame.
            if (v == null) return;
            v.Destroy();
            SeenDuringFrame = Scene.Find(Target) != null && !v.IsDestroyed;
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void ADestroyDuringAFrameTakesEffectAfterItsUpdate()
    {
        var host = Table();
        var victim = Scene.Find("team1score")!;
        // Counts the victim's own updates: one in the frame that destroys it, and none in the
        // frame after.
        var counter = victim.AddBehaviour<Counter>();
        var d = host.Scene.Create("destroyer").AddBehaviour<Destroyer>();
        d.Target = "team1score";
        host.Step(0.016);
        Assert.True(d.SeenDuringFrame);
        Assert.Equal(1, counter.Updates); // the frame's loop still saw it
        Assert.True(victim.IsDestroyed);
        Assert.Null(Scene.Find("team1score"));
        Assert.Equal("team2score/scoretxt", Scene.Find("scoretxt")!.Path); // no longer ambiguous
        host.Step(0.016);
        Assert.Equal(1, counter.Updates);
        host.Scene.Create("team1score"); // the name is free again
    }

    private sealed class Lifecycle : Behaviour
    {
        public readonly List<string> Calls = [];
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
    }

    [Fact]
    public void AwakeRunsOnAttachStartBeforeTheFirstUpdateAndInactiveObjectsAreNotUpdated()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("x");
        var b = v.AddBehaviour<Lifecycle>();
        Assert.Equal(["awake"], b.Calls);
        host.Step(0.1);
        Assert.Equal(["awake", "start", "update"], b.Calls);
        // Two switches are tried in turn: first the object is inactive, then it is active again
        // with its behaviour disabled. Neither step may add a call.
        v.SetActive(false);
        host.Step(0.1);
        b.Enabled = true;
        v.SetActive(true);
        b.Enabled = false;
        host.Step(0.1);
        Assert.Equal(["awake", "start", "update"], b.Calls);
        Assert.Same(b, v.GetBehaviour<Lifecycle>());
        // A lookup by base type also finds a derived behaviour.
        Assert.Same(b, b.GetBehaviour<Behaviour>());
        Assert.Null(v.GetBehaviour<Counter>());
    }

    [Fact]
    public void WorldPositionAndScaleComposeThroughParents()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.Create("p");
        parent.Position = new Vector3(100, 50, 0);
        parent.LocalScale = new Vector3(2, 3, 1);
        var child = parent.CreateChild("c");
        child.LocalPosition = new Vector3(10, 10, 0);
        // The parent's scale applies to the local offset before its position is added: 100 + 2 *
        // 10 = 120 and 50 + 3 * 10 = 80.
        Assert.Equal(new Vector3(120, 80, 0), child.Position);
        Assert.Equal(new Vector3(2, 3, 1), child.LossyScale);
        child.Position = new Vector3(0, 0, 0);
        // Setting a world position solves backwards for the local one: (0 - 100) / 2 = -50 and (0
        // - 50) / 3, about -16.67.
        Near(new Vector3(-50, -50f / 3f, 0), child.LocalPosition);
        var other = host.Scene.Create("o");
        other.Position = new Vector3(500, 500, 0);
        child.SetParent(other); // keeps its place on screen
        Near(Vector3.Zero, child.Position);
        Assert.Same(child, Scene.Find("o/c"));
    }

    /// <summary>
    /// Allows for rounding, since dividing by a scale of 3 has no exact float result.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void CornersAreAroundThePivotBottomLeftFirst()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("v");
        v.Position = new Vector3(100, 100, 0);
        v.Size = new Vector2(40, 20);
        // The pivot starts at the centre, so a 40 by 20 box at (100, 100) spans 80 to 120 across
        // and 90 to 110 up. The corners run bottom left, top left, top right, bottom right.
        var c = v.GetWorldCorners();
        Assert.Equal(new Vector3(80, 90, 0), c[0]);
        Assert.Equal(new Vector3(80, 110, 0), c[1]);
        Assert.Equal(new Vector3(120, 110, 0), c[2]);
        Assert.Equal(new Vector3(120, 90, 0), c[3]);
        // With the pivot at the bottom left, the first corner falls on the position itself.
        v.Pivot = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 40, 20), v.LocalRect);
        Assert.Equal(new Vector3(100, 100, 0), v.GetWorldCorners()[0]);
    }

    [Fact]
    public void TheDrawListPutsParentsBeforeChildrenAndSiblingsBySortOrderThenSiblingOrder()
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        var a = s.Create("a");
        var b = s.Create("b");
        var c = s.Create("c");
        a.CreateChild("a1");
        b.SortOrder = 2;
        s.Create("hidden").SetActive(false);
        // The child a1 follows its parent directly, ahead of the sibling c. A sort order of 2 puts
        // b last although it was created before c, and the inactive object is left out.
        Assert.Equal(["a", "a1", "c", "b"], s.DrawList().Select(v => v.Name));
        c.SetAsFirstSibling();
        // With equal sort orders, the sibling order decides again.
        b.SortOrder = 0;
        Assert.Equal(["c", "a", "a1", "b"], s.DrawList().Select(v => v.Name));
    }

    [Fact]
    public void TheDrawListFillsAListTheCallerKeepsAfreshEachTime()
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        s.Create("a").SortOrder = 3;
        s.Create("b").SortOrder = -1;
        // The list already holds c before the first call. Were it not cleared, c would appear
        // twice.
        var kept = new List<ViewObject> { s.Create("c") };
        s.DrawList(kept);
        Assert.Equal(["b", "c", "a"], kept.Select(v => v.Name));
        s.FindObject("c")!.SetActive(false);
        s.DrawList(kept);
        Assert.Equal(["b", "a"], kept.Select(v => v.Name));
    }

    [Fact]
    public void OnlyRealChangesMakeTheSceneDirtyAndDrawingCleansIt()
    {
        var host = new HeadlessHost();
        var v = host.Scene.Create("v");
        var text = v.AddText("60");
        host.Step(0.016);
        Assert.False(host.Game.IsDirty);
        // Writing back an equal value must not ask for a redraw; only the change from "60" to "59"
        // does.
        v.Position = v.Position;
        text.Text = "60";
        Assert.False(host.Game.IsDirty);
        text.Text = "59";
        Assert.True(host.Game.IsDirty);
        host.Step(0.016);
        Assert.False(host.Game.IsDirty);
        v.MoveXTo(10, 0.5f);
        Assert.True(host.Game.IsDirty);
        // A running tween needs the very next frame, so the time until something is due is zero.
        Assert.Equal(0, host.Game.TimeUntilNextDue());
    }
}
