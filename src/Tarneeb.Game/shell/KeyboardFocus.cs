using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// The keyboard's focus on the open panel or dialog: a ring round one of its controls. Tab (Shift+Tab
/// back) goes through the controls in reading order, the arrow keys to the nearest control that way,
/// and Enter or Space presses the control where it lies, as the mouse would. The panel on top that
/// shows on screen is the one the keys work in; with none open, the ring is hidden and the keys are
/// the table's.
/// </summary>
public class KeyboardFocus : Behaviour
{
    public const string RING = "focusring";
    // The ring stands this far outside its control, in logical pixels.
    public const float RING_MARGIN = 7;
    // Centres closer than this in height share a row of the reading order.
    private const float ROW_SLACK = 24;

    private ViewObject? group;
    private ViewObject? focused;
    // The keys moved the focus in this group; until then it follows the group's first control, which
    // may show only once the panel has grown.
    private bool moved;

    /// <summary>The control with the focus, or null when no panel is open.</summary>
    public ViewObject? Focused => focused;

    /// <summary>The open panel the keys work in: the top-most one with a <see cref="FocusGroup"/> that shows on screen.</summary>
    public static ViewObject? openGroup()
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        var focus = scene.FindObject("ScriptEmpty")?.GetBehaviour<KeyboardFocus>();
        return focus != null ? focus.topGroup() : top(scene, groupsOf(scene));
    }

    /// <summary>An open panel has a control with the focus: the keys are the panel's, not the table's.</summary>
    public static bool holdsKeys()
    {
        var focus = Scene.Current?.FindObject("ScriptEmpty")?.GetBehaviour<KeyboardFocus>();
        if (focus == null) return false;
        focus.follow();
        return focus.focused != null;
    }

    // The panels with a focus group, found once: the panels are built with the table.
    private List<ViewObject>? groups;
    private readonly List<ViewObject> drawn = [];

    private ViewObject? topGroup()
    {
        if (groups == null || groups.Any(g => g.IsDestroyed)) groups = groupsOf(View.Scene);
        return top(View.Scene, groups, drawn);
    }

    private static List<ViewObject> groupsOf(Scene scene) => scene.All().Where(v => v.GetBehaviour<FocusGroup>() != null).ToList();

    // Most frames show no panel; only when two show does their drawing order decide.
    private static ViewObject? top(Scene scene, List<ViewObject> candidates, List<ViewObject>? buffer = null)
    {
        ViewObject? only = null;
        int showing = 0;
        foreach (var g in candidates)
        {
            if (!g.ActiveInHierarchy || !shows(g)) continue;
            only = g;
            showing++;
        }
        if (showing <= 1) return only;
        buffer ??= [];
        scene.DrawList(buffer);
        ViewObject? topmost = null;
        foreach (var v in buffer)
            if (candidates.Contains(v) && shows(v)) topmost = v;
        return topmost;
    }

    private static bool shows(ViewObject v)
    {
        var b = v.ScreenBounds;
        var c = b.center;
        return b.width > 40 && b.height > 40 && c.X > 0 && c.X < Screen.Width && c.Y > 0 && c.Y < Screen.Height;
    }

    /// <summary>The group's controls in reading order: its views that take presses and show (not the group itself, not one inside another).</summary>
    public static List<ViewObject> controls(ViewObject g)
    {
        var found = new List<ViewObject>();
        var stack = new Stack<ViewObject>();
        for (int i = g.Children.Count - 1; i >= 0; i--) stack.Push(g.Children[i]);
        while (stack.Count > 0)
        {
            var v = stack.Pop();
            if (!v.ActiveInHierarchy) continue;
            if (v.TakesInput)
            {
                if (visible(v)) found.Add(v);
                continue;
            }
            for (int i = v.Children.Count - 1; i >= 0; i--) stack.Push(v.Children[i]);
        }
        // Rows from the top, each from the side the language reads from.
        bool rtl = Localizer.IsRightToLeft;
        found.Sort((a, b) => b.ScreenBounds.center.Y.CompareTo(a.ScreenBounds.center.Y));
        var ordered = new List<ViewObject>(found.Count);
        int start = 0;
        for (int i = 1; i <= found.Count; i++)
        {
            if (i < found.Count && found[start].ScreenBounds.center.Y - found[i].ScreenBounds.center.Y <= ROW_SLACK) continue;
            var row = found.GetRange(start, i - start);
            row.Sort((a, b) => rtl ? b.ScreenBounds.center.X.CompareTo(a.ScreenBounds.center.X) : a.ScreenBounds.center.X.CompareTo(b.ScreenBounds.center.X));
            ordered.AddRange(row);
            start = i;
        }
        return ordered;
    }

    // A control faded out (a page arrow with no page that way) is not one to go to.
    private static bool visible(ViewObject v)
    {
        var b = v.ScreenBounds;
        if (b.width < 4 || b.height < 4) return false;
        if (v.Image is { } image) return image.Enabled && image.Alpha > 0.05f;
        return true;
    }

    protected internal override void Awake() => View.Scene.UpdateAfterTweens(this);

    // After the tweens: a ring placed before them trails a sliding panel by a frame, and stays behind
    // alone when a panel's last step takes it off the screen and the table then rests.
    protected internal override void LateUpdate()
    {
        var list = follow();
        followClick(list);
        placeRing();
    }

    // A click on a control of the open panel gives it the focus, so the keys go on from there.
    private void followClick(List<ViewObject> list)
    {
        var pressed = Game.Current?.Input.PressedThisFrame;
        if (pressed == null || group == null) return;
        foreach (var control in list)
        {
            for (var v = pressed; v != null; v = v.Parent)
            {
                if (v != control) continue;
                focused = control;
                moved = true;
                return;
            }
        }
    }

    // The open group may have changed since the last frame: a new group starts at its first control,
    // and a control that went away hands the focus on.
    private List<ViewObject> follow()
    {
        var g = topGroup();
        if (g != group)
        {
            group = g;
            focused = null;
            moved = false;
        }
        if (group == null) return [];
        var list = controls(group);
        if (!moved || focused == null || !list.Contains(focused)) focused = firstOf(group, list);
        return list;
    }

    private static ViewObject? firstOf(ViewObject g, List<ViewObject> list)
    {
        string name = g.GetBehaviour<FocusGroup>()?.first ?? "";
        return list.FirstOrDefault(v => v.Name == name) ?? list.FirstOrDefault();
    }

    private void placeRing()
    {
        var ring = Scene.Find(RING);
        if (ring == null) return;
        if (focused == null)
        {
            if (ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        var b = focused.ScreenBounds;
        ring.Position = new Vector3(b.center, 0);
        ring.Size = b.size + new Vector2(2 * RING_MARGIN, 2 * RING_MARGIN);
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    protected internal override void OnKey(KeyEvent e)
    {
        if (!e.Down) return;
        var list = follow();
        if (focused == null) return;
        if (group?.GetBehaviour<FocusGroup>()?.ownKeys.Contains(e.Key) == true) return;
        switch (e.Key)
        {
            case "tab":
                step(list, Input.GetKey("shift") ? -1 : +1);
                break;
            case "right": toward(list, new Vector2(1, 0)); break;
            case "left": toward(list, new Vector2(-1, 0)); break;
            case "up": toward(list, new Vector2(0, 1)); break;
            case "down": toward(list, new Vector2(0, -1)); break;
            case "return" or "space":
                press(focused);
                break;
            default: return;
        }
        placeRing();
    }

    private void step(List<ViewObject> list, int by)
    {
        int at = list.IndexOf(focused!);
        focused = list[((at + by) % list.Count + list.Count) % list.Count];
        moved = true;
    }

    // The nearest control that way, counting a sideways offset double; none that way keeps the focus.
    private void toward(List<ViewObject> list, Vector2 way)
    {
        var from = focused!.ScreenBounds.center;
        ViewObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var v in list)
        {
            var d = v.ScreenBounds.center - from;
            float along = Vector2.Dot(d, way);
            if (along <= 4) continue;
            float score = along + 2 * MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (score < bestScore)
            {
                bestScore = score;
                best = v;
            }
        }
        if (best == null) return;
        focused = best;
        moved = true;
    }

    /// <summary>Presses and lets go at the middle of the control, through the pointer's own path.</summary>
    public static void press(ViewObject control)
    {
        var input = Game.Current?.Input;
        if (input == null) return;
        var p = control.ScreenBounds.center;
        input.PointerDown(p);
        input.PointerUp(p);
    }
}
