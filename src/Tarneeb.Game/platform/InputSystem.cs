using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// The one path of pointer and key input, for the real mouse and for a test's scripted pointer
/// alike. The host reports raw events in logical pixels at any time; they are dispatched at the
/// start of the next frame, in order. A press goes to the top-most view under the pointer that takes
/// input; that view then gets the whole gesture: release, and either a tap (never moved past
/// <see cref="DragThreshold"/>) or drag begin, drag moves and drag end.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Logical pixels the pointer must move from the press before a drag begins.</summary>
    public const float DragThreshold = 8f;

    /// <summary>The name of the back key.</summary>
    public const string BackKey = "escape";

    private enum Kind { Down, Move, Up, KeyDown, KeyUp }

    private readonly record struct Raw(Kind kind, Vector2 position, string? key);

    private readonly Queue<Raw> queue = new();
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> downThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> upThisFrame = new(StringComparer.Ordinal);
    private readonly Game game;

    private ViewObject? target;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dragging;
    private bool dragRefused;

    internal InputSystem(Game game) => this.game = game;

    /// <summary>Where the pointer was at the last dispatched event.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the primary pointer (left button) is held, as of this frame's dispatch; a press let
    /// go again within the frame (a quick click, a touchpad tap) counts as held for that one frame, as a
    /// key does.</summary>
    public bool IsPointerDown => buttonHeld || pressedThisFrame;

    private bool buttonHeld;
    private bool pressedThisFrame;

    /// <summary>The view that took the last press of this frame's dispatch; null when none did.</summary>
    public ViewObject? PressedThisFrame { get; private set; }

    /// <summary>Events reported but not yet dispatched.</summary>
    public bool HasPending => queue.Count > 0;

    public bool IsDragging => dragging;

    // ---- what the host reports ------------------------------------------------------------

    public void PointerDown(Vector2 p) => queue.Enqueue(new Raw(Kind.Down, p, null));
    public void PointerMove(Vector2 p) => queue.Enqueue(new Raw(Kind.Move, p, null));
    public void PointerUp(Vector2 p) => queue.Enqueue(new Raw(Kind.Up, p, null));

    public void KeyDown(string key) => queue.Enqueue(new Raw(Kind.KeyDown, default, Normalize(key)));
    public void KeyUp(string key) => queue.Enqueue(new Raw(Kind.KeyUp, default, Normalize(key)));

    private static string Normalize(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key.ToLowerInvariant();
    }

    // ---- what the game polls ----------------------------------------------------------------

    /// <summary>Held now, or went down in this frame: a press let go again before the frame (shorter
    /// than the host's polling) is held for that one frame.</summary>
    public bool GetKey(string key)
    {
        string k = key.ToLowerInvariant();
        return held.Contains(k) || downThisFrame.Contains(k);
    }

    /// <summary>Went down in this frame.</summary>
    public bool GetKeyDown(string key) => downThisFrame.Contains(key.ToLowerInvariant());

    /// <summary>Went up in this frame.</summary>
    public bool GetKeyUp(string key) => upThisFrame.Contains(key.ToLowerInvariant());

    // ---- dispatch -----------------------------------------------------------------------------

    internal void Dispatch()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        pressedThisFrame = false;
        PressedThisFrame = null;
        if (queue.Count == 0) return;
        game.Scene.MarkDirty();
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            switch (e.kind)
            {
                case Kind.Down: Down(e.position); break;
                case Kind.Move: Move(e.position); break;
                case Kind.Up: Up(e.position); break;
                case Kind.KeyDown:
                    held.Add(e.key!);
                    downThisFrame.Add(e.key!);
                    SendKey(new KeyEvent(e.key!, true));
                    break;
                case Kind.KeyUp:
                    held.Remove(e.key!);
                    upThisFrame.Add(e.key!);
                    SendKey(new KeyEvent(e.key!, false));
                    break;
            }
        }
    }

    private void Down(Vector2 p)
    {
        if (buttonHeld) Up(lastPosition); // a lost release: close the old gesture first
        buttonHeld = true;
        pressedThisFrame = true;
        PointerPosition = p;
        pressPosition = p;
        lastPosition = p;
        dragging = false;
        dragRefused = false;
        target = game.Scene.HitTest(p);
        PressedThisFrame = target;
        if (target != null) Send(target, (b, ev) => b.OnPress(ev), new PointerEvent(target, p, Vector2.Zero, p));
    }

    private void Move(Vector2 p)
    {
        PointerPosition = p;
        if (!buttonHeld) return;
        if (target == null || !Alive(target))
        {
            lastPosition = p;
            return;
        }
        if (!dragging && !dragRefused)
        {
            if (Vector2.Distance(p, pressPosition) <= DragThreshold) return; // lastPosition stays at the press
            var begin = new PointerEvent(target, p, p - pressPosition, pressPosition);
            Send(target, (b, ev) => b.OnDragBegin(ev), begin);
            if (begin.Refused)
            {
                dragRefused = true;
                lastPosition = p;
                return;
            }
            dragging = true;
        }
        if (dragging)
        {
            var delta = p - lastPosition;
            lastPosition = p;
            Send(target, (b, ev) => b.OnDrag(ev), new PointerEvent(target, p, delta, pressPosition));
        }
        else lastPosition = p;
    }

    private void Up(Vector2 p)
    {
        if (!buttonHeld) return;
        if (p != lastPosition) Move(p);
        buttonHeld = false;
        PointerPosition = p;
        var t = target;
        target = null;
        bool wasDragging = dragging;
        bool wasRefused = dragRefused;
        dragging = false;
        dragRefused = false;
        if (t == null || !Alive(t)) return;
        var ev = new PointerEvent(t, p, p - lastPosition, pressPosition);
        Send(t, (b, e) => b.OnRelease(e), ev);
        if (wasDragging) Send(t, (b, e) => b.OnDragEnd(e), ev);
        else if (!wasRefused) Send(t, (b, e) => b.OnTap(e), ev);
    }

    private static bool Alive(ViewObject v) => !v.IsDestroyed && v.ActiveInHierarchy;

    private void Send(ViewObject v, Action<Behaviour, PointerEvent> handler, PointerEvent ev)
    {
        foreach (var b in v.Behaviours.ToArray())
        {
            if (!b.Enabled) continue;
            try { handler(b, ev); }
            catch (Exception e) when (game.HandleError(e, $"input to {b.GetType().Name} on '{v.Path}'")) { }
        }
    }

    private void SendKey(KeyEvent ev)
    {
        foreach (var v in game.Scene.All().ToArray())
        {
            if (!v.ActiveInHierarchy) continue;
            foreach (var b in v.Behaviours.ToArray())
            {
                if (!b.Enabled) continue;
                try { b.OnKey(ev); }
                catch (Exception e) when (game.HandleError(e, $"a key to {b.GetType().Name} on '{v.Path}'")) { }
            }
        }
    }
}
