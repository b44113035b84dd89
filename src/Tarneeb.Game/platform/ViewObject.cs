using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// A named object of the scene: a node of the tree with a transform (position in logical screen
/// pixels, y upward; local scale; rotation in Euler degrees), a rectangle around its pivot, flags,
/// an optional image and text label, and behaviours. Positions are world positions unless named
/// local; the scene's root sits at the origin, so world positions are screen pixels.
/// </summary>
public sealed class ViewObject
{
    private readonly List<ViewObject> children = [];
    private readonly List<Behaviour> behaviours = [];
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private Vector3 rotation;
    private Vector2 size;
    private Vector2 pivot = new(0.5f, 0.5f);
    private bool activeSelf = true;
    private int sortOrder;
    private bool takesInput;

    internal ViewObject(Scene scene, string name, ViewObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    public Scene Scene { get; }
    public string Name { get; }
    public ViewObject? Parent { get; private set; }
    public IReadOnlyList<ViewObject> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>True once destroyed; a destroyed object is out of the tree and can't be found.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsRoot => Parent == null && ReferenceEquals(this, Scene.Root);

    /// <summary>The names from the top of the tree down to this object, joined by "/".</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var v = this; v != null && !v.IsRoot; v = v.Parent) names.Add(v.Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    // ---- transform --------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) { localPosition = value; Changed(); } }
    }

    /// <summary>World position: logical screen pixels for views under the root.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // A parent scaled to zero has no inverse; the position can't be reached then, keep it.
            if (Matrix4x4.Invert(Parent.WorldMatrix, out var inverse))
                LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; Changed(); } }
    }

    /// <summary>The scale in the world: the product of the local scales up the tree (rotation ignored).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Local rotation in Euler degrees, applied z, then x, then y.</summary>
    public Vector3 Rotation
    {
        get => rotation;
        set { if (rotation != value) { rotation = value; Changed(); } }
    }

    /// <summary>Width and height of the rectangle, unscaled.</summary>
    public Vector2 Size
    {
        get => size;
        set { if (size != value) { size = value; Changed(); } }
    }

    /// <summary>Where the position sits inside the rectangle: (0,0) bottom-left, (0.5,0.5) centre (default).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Changed(); } }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            const float toRadians = MathF.PI / 180f;
            var q = Quaternion.CreateFromYawPitchRoll(rotation.Y * toRadians, rotation.X * toRadians, rotation.Z * toRadians);
            return Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(localPosition);
        }
    }

    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The rectangle in the view's own coordinates: around the pivot, unscaled.</summary>
    public Rect LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The four corners in the world: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = LocalRect;
        var m = WorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m),
            Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m),
            Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m),
            Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m),
        ];
    }

    /// <summary>The axis-aligned bounds of the world corners, in screen pixels.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a screen point lies on the view's rectangle as drawn (rotation and scale included).
    /// A rectangle turned edge-on or scaled to nothing contains no point.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        var c = GetWorldCorners();
        var origin = new Vector2(c[0].X, c[0].Y);
        var up = new Vector2(c[1].X, c[1].Y) - origin;
        var right = new Vector2(c[3].X, c[3].Y) - origin;
        float det = right.X * up.Y - right.Y * up.X;
        if (MathF.Abs(det) < 1e-6f) return false;
        var d = p - origin;
        float u = (d.X * up.Y - d.Y * up.X) / det;
        float v = (right.X * d.Y - right.Y * d.X) / det;
        const float eps = 1e-5f;
        return u >= -eps && u <= 1 + eps && v >= -eps && v <= 1 + eps;
    }

    // ---- flags and drawing ----------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active: drawn, updated and hit-tested only then.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var v = this; v != null; v = v.Parent)
                if (!v.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        if (active) Scene.StartsPending = true;
        Changed();
    }

    /// <summary>Among siblings, a higher order draws later (on top); equal orders keep sibling order.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set { if (sortOrder != value) { sortOrder = value; Changed(); } }
    }

    /// <summary>Whether pointer input stops at this view; a view that doesn't take input is transparent to it.</summary>
    public bool TakesInput
    {
        get => takesInput;
        set => takesInput = value;
    }

    public ViewImage? Image { get; private set; }
    public ViewText? Text { get; private set; }

    /// <summary>Gives the view an image (or returns the one it has, with the sprite set when given).</summary>
    public ViewImage AddImage(string? sprite = null)
    {
        if (Image == null) Image = new ViewImage(this, sprite);
        else if (sprite != null) Image.Sprite = sprite;
        Changed();
        return Image;
    }

    /// <summary>Gives the view a text label (or returns the one it has, with the text set when given).</summary>
    public ViewText AddText(string? text = null)
    {
        if (Text == null) Text = new ViewText(this, text ?? "");
        else if (text != null) Text.Text = text;
        Changed();
        return Text;
    }

    // ---- tree -------------------------------------------------------------------------------

    /// <summary>Creates a child; throws when a sibling already has the name.</summary>
    public ViewObject CreateChild(string name) => Scene.Create(name, this);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.children;
        int old = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (old == index) return;
        list.RemoveAt(old);
        list.Insert(index, this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object under another parent, keeping its world position. Throws on a
    /// sibling name clash or a cycle.</summary>
    public void SetParent(ViewObject newParent)
    {
        if (IsRoot || IsDestroyed) throw new InvalidOperationException($"'{Name}' can't be moved.");
        if (ReferenceEquals(newParent, Parent)) return;
        if (newParent.Scene != Scene) throw new InvalidOperationException($"'{Name}' can't move to another scene.");
        for (var v = newParent; v != null; v = v.Parent)
            if (ReferenceEquals(v, this)) throw new InvalidOperationException($"'{Name}' can't become a child of its own descendant '{newParent.Name}'.");
        if (newParent.FindChild(Name) != null)
            throw new DuplicateViewNameException(Name, newParent.Path);
        var world = Position;
        Parent!.children.Remove(this);
        newParent.children.Add(this);
        Parent = newParent;
        Position = world;
        Changed();
    }

    public ViewObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a relative path of names ("a/b"); null when any step is missing.</summary>
    public ViewObject? Find(string path)
    {
        ViewObject? v = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            v = v.FindChild(part);
            if (v == null) return null;
        }
        return v;
    }

    /// <summary>Removes the object and its subtree from the scene and stops their routines. Inside a
    /// frame it takes effect when the frame's update is over.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void AddChildInternal(ViewObject child) => children.Add(child);
    internal void RemoveChildInternal(ViewObject child) => children.Remove(child);
    internal void MarkDestroyed() { IsDestroyed = true; Parent = null; }

    // ---- behaviours -------------------------------------------------------------------------

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>Attaches a behaviour made (and configured) by the caller. Awake runs at once; Start
    /// before its first Update, from the next update phase on.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Attached) throw new InvalidOperationException($"{behaviour.GetType().Name} is already on '{behaviour.View.Name}'.");
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        Scene.BehaviourAdded(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of type T (or derived from it); null when none.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t) return t;
        return null;
    }

    public IEnumerable<T> GetBehaviours<T>() where T : class => behaviours.OfType<T>();

    /// <summary>The first behaviour of type T on this object or any descendant, depth first.</summary>
    public T? GetBehaviourInChildren<T>() where T : class
    {
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetBehaviourInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void Changed() => Scene.MarkDirty();

    public override string ToString() => Path;
}
