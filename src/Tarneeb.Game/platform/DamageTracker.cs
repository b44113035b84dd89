namespace Tarneeb.Platform;

/// <summary>
/// Finds what changed on screen from one frame to the next, so that only that is drawn again. Each
/// frame the drawer lists, in draw order, everything it would draw: a key naming it, its bounds in
/// window pixels and its look (whatever decides its pixels besides the bounds). <see cref="End"/> then
/// answers the regions to draw again: the old and the new bounds of each thing that appeared, went
/// away, changed its look or bounds, or moved in the draw order past another thing, merged into a few
/// rectangles. Drawing every listed thing that meets a region, in order, clipped to it, makes the
/// region what a whole redraw would make it.
/// </summary>
public sealed class DamageTracker<TKey, TLook> where TKey : notnull where TLook : IEquatable<TLook>
{
    private readonly record struct Entry(PixelRect Bounds, TLook Look, int Order);

    // Two rectangles closer than this in wasted area are drawn as one: each region costs a little.
    private const double MergeSlack = 1.3;

    private Dictionary<TKey, Entry> previous = [];
    private Dictionary<TKey, Entry> current = [];
    private readonly List<PixelRect> regions = [];
    private readonly int maxRegions;
    private bool everything = true;
    private int order;
    private int latestPreviousOrder;

    /// <param name="maxRegions">At most this many rectangles come out of a frame; more are merged.</param>
    public DamageTracker(int maxRegions = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRegions, 1);
        this.maxRegions = maxRegions;
    }

    /// <summary>The next frame must be drawn whole (the first frame, a new window size, new pictures).</summary>
    public void Invalidate() => everything = true;

    /// <summary>Starts listing a frame.</summary>
    public void Begin()
    {
        current.Clear();
        regions.Clear();
        order = 0;
        latestPreviousOrder = -1;
    }

    /// <summary>Lists one thing of the frame, in draw order. A key listed twice counts as changed.</summary>
    public void Add(TKey key, PixelRect bounds, TLook look)
    {
        var entry = new Entry(bounds, look, order++);
        if (!current.TryAdd(key, entry))
        {
            Damage(bounds);
            return;
        }
        if (everything) return;
        if (!previous.TryGetValue(key, out var old))
        {
            Damage(bounds);
            return;
        }
        // Drawn earlier than something that was drawn after it last frame: the two swapped places.
        bool reordered = old.Order < latestPreviousOrder;
        latestPreviousOrder = Math.Max(latestPreviousOrder, old.Order);
        if (reordered || old.Bounds != bounds || !old.Look.Equals(look))
        {
            Damage(old.Bounds);
            Damage(bounds);
        }
    }

    /// <summary>Ends the frame. Answers true when the whole frame must be drawn; otherwise the regions
    /// to draw again (none when nothing changed).</summary>
    public bool End(out IReadOnlyList<PixelRect> damaged)
    {
        if (!everything)
            foreach (var (key, e) in previous)
                if (!current.ContainsKey(key)) Damage(e.Bounds);
        (previous, current) = (current, previous);
        bool all = everything;
        everything = false;
        if (all) regions.Clear();
        while (regions.Count > maxRegions) MergeCheapestPair();
        damaged = regions;
        return all;
    }

    /// <summary>Total pixels of the regions <see cref="End"/> gave.</summary>
    public long DamagedArea
    {
        get
        {
            long a = 0;
            foreach (var r in regions) a += r.Area;
            return a;
        }
    }

    private void Damage(PixelRect r)
    {
        if (everything || r.IsEmpty) return;
        // Fold r into any region it meets or nearly meets, until it stands alone.
        for (int i = 0; i < regions.Count; i++)
        {
            var other = regions[i];
            if (other.Contains(r)) return;
            if (other.Intersects(r) || other.Union(r).Area <= (other.Area + r.Area) * MergeSlack)
            {
                r = other.Union(r);
                regions.RemoveAt(i);
                i = -1;
            }
        }
        regions.Add(r);
    }

    private void MergeCheapestPair()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < regions.Count; i++)
        {
            for (int j = i + 1; j < regions.Count; j++)
            {
                long waste = regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                if (waste < best) (best, bi, bj) = (waste, i, j);
            }
        }
        var merged = regions[bi].Union(regions[bj]);
        regions.RemoveAt(bj);
        regions.RemoveAt(bi);
        regions.Add(merged);
    }
}
