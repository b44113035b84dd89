/*
 * Checks DamageTracker, which compares the things drawn in one frame with those of the frame
 * before and tells what must be redrawn. A frame is Begin, then Add for each thing in drawing
 * order, then End, which returns true for a whole redraw or false with a list of regions. Frame
 * runs that sequence, and Settled supplies a tracker that already has one frame to compare with.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class DamageTrackerTests
{
    // Three things well apart, then a frame where one of them changes as the case says.
    private static readonly PixelRect A = new(10, 10, 40, 30), B = new(200, 10, 40, 30), C = new(400, 300, 40, 30);

    /// <summary>
    /// The regions are copied into a new list, so a result stays as it was whatever the tracker
    /// does in its next frame.
    /// </summary>
    private static (bool whole, List<PixelRect> regions) Frame(DamageTracker<string, int> t, params (string key, PixelRect bounds, int look)[] things)
    {
        t.Begin();
        foreach (var (key, bounds, look) in things) t.Add(key, bounds, look);
        bool whole = t.End(out var regions);
        return (whole, regions.ToList());
    }

    /// <summary>
    /// A tracker's first frame is a whole redraw, so it is spent here and the test's own frame
    /// yields regions.
    /// </summary>
    private static DamageTracker<string, int> Settled(params (string, PixelRect, int)[] things)
    {
        var t = new DamageTracker<string, int>();
        Frame(t, things);
        return t;
    }

    private static bool Covered(List<PixelRect> regions, PixelRect r)
    {
        // Every pixel of r lies in some region (the regions may overlap).
        for (int y = r.Y; y < r.Bottom; y++)
            for (int x = r.X; x < r.Right; x++)
                if (!regions.Any(g => x >= g.X && x < g.Right && y >= g.Y && y < g.Bottom)) return false;
        return true;
    }

    [Fact]
    public void TheFirstFrameAndAFrameAfterInvalidateAreDrawnWhole()
    {
        var t = new DamageTracker<string, int>();
        Assert.True(Frame(t, ("a", A, 1)).whole);
        Assert.False(Frame(t, ("a", A, 1)).whole);
        t.Invalidate();
        var (whole, regions) = Frame(t, ("a", A, 1));
        Assert.True(whole);
        // A whole redraw comes with an empty list, so a caller must look at the returned flag
        // before the regions.
        Assert.Empty(regions);
    }

    [Fact]
    public void AFrameLikeTheLastDamagesNothing()
    {
        var t = Settled(("a", A, 1), ("b", B, 2));
        var (whole, regions) = Frame(t, ("a", A, 1), ("b", B, 2));
        Assert.False(whole);
        Assert.Empty(regions);
    }

    public enum Change { Moved, NewLook, Appeared, WentAway, ListedTwice }

    [Theory]
    [InlineData(Change.Moved)]
    [InlineData(Change.NewLook)]
    [InlineData(Change.Appeared)]
    [InlineData(Change.WentAway)]
    [InlineData(Change.ListedTwice)]
    public void AChangeDamagesWhereTheThingWasAndIsAndNothingElse(Change change)
    {
        // Lies clear of A and C, so the old and the new place are separate damage.
        var moved = new PixelRect(60, 60, 40, 30);
        var t = Settled(("a", A, 1), ("c", C, 3));
        var (whole, regions) = change switch
        {
            Change.Moved => Frame(t, ("a", moved, 1), ("c", C, 3)),
            Change.NewLook => Frame(t, ("a", A, 9), ("c", C, 3)),
            Change.Appeared => Frame(t, ("a", A, 1), ("b", B, 2), ("c", C, 3)),
            Change.WentAway => Frame(t, ("c", C, 3)),
            _ => Frame(t, ("a", A, 1), ("a", A, 1), ("c", C, 3)),
        };
        Assert.False(whole);
        var expected = change switch
        {
            Change.Moved => new[] { A, moved },
            Change.Appeared => [B],
            _ => [A],
        };
        foreach (var r in expected) Assert.True(Covered(regions, r), $"{r} is not redrawn: {string.Join(", ", regions)}");
        // C is the same in both frames and far from the rest, so a region touching it would be
        // needless redrawing.
        Assert.DoesNotContain(regions, r => r.Intersects(C));
    }

    [Fact]
    public void TwoOverlappingThingsThatSwapTheirDrawOrderDamageTheirOverlap()
    {
        var under = new PixelRect(100, 100, 50, 50);
        // The two share x 130 to 150 and y 120 to 150. Keys, bounds and looks stay the same below;
        // the order of the Add calls alone changes what is seen there.
        var over = new PixelRect(130, 120, 50, 50);
        var t = Settled(("under", under, 1), ("over", over, 2), ("c", C, 3));
        var (_, regions) = Frame(t, ("over", over, 2), ("under", under, 1), ("c", C, 3));
        Assert.True(Covered(regions, under.Intersect(over)));
        Assert.DoesNotContain(regions, r => r.Intersects(C));
    }

    [Fact]
    public void OverlappingDamageBecomesOneRegionAndScatteredDamageAtMostTheCap()
    {
        var t = Settled(("a", A, 1), ("b", new PixelRect(30, 20, 40, 30), 1));
        var (_, regions) = Frame(t, ("a", A, 2), ("b", new PixelRect(30, 20, 40, 30), 2));
        // The areas span 10 to 50 by 10 to 40 and 30 to 70 by 20 to 50, so the box round both
        // starts at 10, 10 and measures 60 by 40.
        Assert.Equal([new PixelRect(10, 10, 60, 40)], regions);

        var tracker = new DamageTracker<string, int>(maxRegions: 3);
        // Ten small squares 100 apart, spread over three rows, so none touch and merging has to
        // come from the cap.
        var spots = Enumerable.Range(0, 10).Select(i => ($"s{i}", new PixelRect(i * 100, (i % 3) * 200, 10, 10), 1)).ToArray();
        Frame(tracker, spots);
        var (_, few) = Frame(tracker, spots.Select(s => (s.Item1, s.Item2, 2)).ToArray());
        // Ten separate changes must fit in three regions. These may cover unchanged pixels between
        // the squares but must not miss a changed one.
        Assert.InRange(few.Count, 1, 3);
        foreach (var s in spots) Assert.True(Covered(few, s.Item2), $"{s.Item2} is not redrawn");
    }
}
