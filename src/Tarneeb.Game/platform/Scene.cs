using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// The tree of view objects of one game. Siblings have distinct names; an object is found by its
/// name anywhere in the tree, or by a path of names ("a/b/c") whose first name is found anywhere.
/// Structural removals made during a frame (destroy) take effect after the frame's update, so no
/// loop over the scene sees the tree change under it; the frame's loops walk snapshots.
/// </summary>
public sealed class Scene
{
    private readonly Dictionary<string, List<ViewObject>> byName = new(StringComparer.Ordinal);
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> afterTweens = [];
    private readonly List<ViewObject> pendingDestroy = [];
    private readonly Game? game;

    /// <summary>A scene with no game around it (tests of pure layout).</summary>
    public Scene() : this(null) { }

    internal Scene(Game? game)
    {
        this.game = game;
        Root = new ViewObject(this, "", null);
    }

    /// <summary>The scene of the running game; null before a host exists.</summary>
    public static Scene? Current => Game.Current?.Scene;

    /// <summary>The view object of the running game at a name or path; null when missing (or no game).
    /// Throws <see cref="AmbiguousViewNameException"/> when a bare name is carried by several objects.</summary>
    public static ViewObject? Find(string path) => Current?.FindObject(path);

    /// <summary>The unnamed top of the tree, at the origin; not found by name.</summary>
    public ViewObject Root { get; }

    /// <summary>Set by any visible change; the host clears it after drawing.</summary>
    public bool Dirty { get; private set; } = true;

    internal bool InFrame { get; set; }

    /// <summary>The game this scene belongs to; null for a scene made on its own.</summary>
    internal Game? Game => game;

    public void MarkDirty() => Dirty = true;

    /// <summary>A behaviour was added or an object shown since the last frame's starts: the next frame
    /// starts it, and is needed even when the frame that made it was drawn (a scene built between frames).</summary>
    internal bool StartsPending { get; set; }
    public void ClearDirty() => Dirty = false;

    /// <summary>Creates a view object under a parent (the root when null). Throws
    /// <see cref="DuplicateViewNameException"/> when the parent already has a child of that name.</summary>
    public ViewObject Create(string name, ViewObject? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/')) throw new ArgumentException($"A view object's name can't hold '/': '{name}'.", nameof(name));
        parent ??= Root;
        if (parent.Scene != this || parent.IsDestroyed) throw new InvalidOperationException($"'{parent.Name}' is not in this scene.");
        if (parent.FindChild(name) != null) throw new DuplicateViewNameException(name, parent.Path);
        var view = new ViewObject(this, name, parent);
        parent.AddChildInternal(view);
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = [];
        list.Add(view);
        MarkDirty();
        return view;
    }

    public ViewObject? FindObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        if (!byName.TryGetValue(first, out var list) || list.Count == 0) return null;
        if (slash < 0)
        {
            if (list.Count > 1) throw new AmbiguousViewNameException(first, list.Select(v => v.Path));
            return list[0];
        }
        // A path may start at any object of that name; it must lead to exactly one place.
        string rest = path[(slash + 1)..];
        ViewObject? found = null;
        foreach (var start in list)
        {
            var v = start.Find(rest);
            if (v == null) continue;
            if (found != null) throw new AmbiguousViewNameException(path, [found.Path, v.Path]);
            found = v;
        }
        return found;
    }

    /// <summary>Every object in the tree, depth first in sibling order (root excluded).</summary>
    public IEnumerable<ViewObject> All()
    {
        var stack = new Stack<ViewObject>();
        for (int i = Root.Children.Count - 1; i >= 0; i--) stack.Push(Root.Children[i]);
        while (stack.Count > 0)
        {
            var v = stack.Pop();
            yield return v;
            for (int i = v.Children.Count - 1; i >= 0; i--) stack.Push(v.Children[i]);
        }
    }

    /// <summary>Active objects back to front: a parent before its children, siblings by
    /// <see cref="ViewObject.SortOrder"/> and then sibling order.</summary>
    public List<ViewObject> DrawList()
    {
        var list = new List<ViewObject>();
        DrawList(list);
        return list;
    }

    /// <summary>The draw list into a list the caller keeps (cleared first), so a frame need not allocate one.</summary>
    public void DrawList(List<ViewObject> into)
    {
        into.Clear();
        AddDrawn(Root, into);
    }

    private static void AddDrawn(ViewObject parent, List<ViewObject> into)
    {
        var kids = parent.Children;
        if (kids.Count == 0) return;
        // Siblings mostly share one sort order; only then is the child list itself the order.
        bool sorted = true;
        for (int i = 1; i < kids.Count && sorted; i++) sorted = kids[i - 1].SortOrder <= kids[i].SortOrder;
        // Stable sort keeps sibling order among equal sort orders.
        var ordered = sorted ? kids : kids.OrderBy(c => c.SortOrder).ToList();
        foreach (var c in ordered)
        {
            if (!c.ActiveSelf) continue;
            into.Add(c);
            AddDrawn(c, into);
        }
    }

    /// <summary>The top-most active view that takes input and whose drawn rectangle holds the point.</summary>
    public ViewObject? HitTest(Vector2 point)
    {
        var drawn = DrawList();
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var v = drawn[i];
            if (v.TakesInput && v.ContainsScreenPoint(point)) return v;
        }
        return null;
    }

    internal void Destroy(ViewObject view)
    {
        if (view.IsDestroyed || view.IsRoot) return;
        if (InFrame)
        {
            if (!pendingDestroy.Contains(view)) pendingDestroy.Add(view);
            return;
        }
        DestroyNow(view);
    }

    internal void FlushDestroyed()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var v in batch) DestroyNow(v);
        }
    }

    private void DestroyNow(ViewObject view)
    {
        if (view.IsDestroyed) return;
        view.Parent?.RemoveChildInternal(view);
        var subtree = new List<ViewObject>();
        Collect(view, subtree);
        foreach (var v in subtree)
        {
            foreach (var b in v.Behaviours.ToArray())
            {
                game?.Routines.StopAll(b);
                behaviours.Remove(b);
                afterTweens.Remove(b);
                Guard(b.OnDestroy, b, "OnDestroy");
            }
            if (byName.TryGetValue(v.Name, out var list)) list.Remove(v);
            v.MarkDestroyed();
        }
        MarkDirty();
    }

    private static void Collect(ViewObject v, List<ViewObject> into)
    {
        into.Add(v);
        foreach (var c in v.Children) Collect(c, into);
    }

    internal void BehaviourAdded(Behaviour b)
    {
        behaviours.Add(b);
        StartsPending = true;
        Guard(b.Awake, b, "Awake");
    }

    /// <summary>Start for behaviours not yet started, then Update, for enabled behaviours on active
    /// objects, in the order they were added. Behaviours added during this phase wait for the next.</summary>
    internal void UpdateBehaviours()
    {
        StartsPending = false;
        var snapshot = behaviours.ToArray();
        foreach (var b in snapshot)
        {
            if (!b.Enabled || b.View.IsDestroyed || !b.View.ActiveInHierarchy) continue;
            if (!b.Started)
            {
                b.Started = true;
                Guard(b.Start, b, "Start");
            }
        }
        foreach (var b in snapshot)
        {
            if (!b.Started || !b.Enabled || b.View.IsDestroyed || !b.View.ActiveInHierarchy) continue;
            Guard(b.Update, b, "Update");
        }
    }

    /// <summary>The behaviour's LateUpdate runs every frame after the tweens have moved the views.</summary>
    public void UpdateAfterTweens(Behaviour b)
    {
        if (!afterTweens.Contains(b)) afterTweens.Add(b);
    }

    internal void LateUpdateBehaviours()
    {
        for (int i = 0; i < afterTweens.Count; i++)
        {
            var b = afterTweens[i];
            if (!b.Started || !b.Enabled || b.View.IsDestroyed || !b.View.ActiveInHierarchy) continue;
            Guard(b.LateUpdate, b, "LateUpdate");
        }
    }

    internal void Guard(Action action, Behaviour b, string what)
    {
        try { action(); }
        catch (Exception e) when (game != null && game.HandleError(e, $"{b.GetType().Name}.{what} on '{b.View.Path}'")) { }
    }
}
