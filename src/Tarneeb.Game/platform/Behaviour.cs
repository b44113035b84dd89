using System.Collections;

namespace Tarneeb.Platform;

/// <summary>
/// Code attached to a view object. Awake runs when attached; Start before the first Update; Update
/// once per frame while enabled and the object is active. Pointer events arrive when the object
/// takes input and is the top-most under the pointer; key events reach every enabled behaviour on
/// an active object. Routines started here run until they end, are stopped, or the object is destroyed.
/// </summary>
public abstract class Behaviour
{
    private ViewObject? view;

    /// <summary>The view object this behaviour is on.</summary>
    public ViewObject View => view ?? throw new InvalidOperationException($"{GetType().Name} is not on a view object yet.");

    /// <summary>A disabled behaviour gets no Update and no input; its running routines go on.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Attached => view != null;
    internal bool Started { get; set; }

    internal void Attach(ViewObject v) => view = v;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>After the frame's tweens, for a behaviour that asked for it (<see cref="Scene.UpdateAfterTweens"/>): where views are now.</summary>
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnPress(PointerEvent e) { }
    protected internal virtual void OnRelease(PointerEvent e) { }

    /// <summary>A press and release that never moved past <see cref="InputSystem.DragThreshold"/>.</summary>
    protected internal virtual void OnTap(PointerEvent e) { }

    /// <summary>The pointer moved past the drag threshold. Call <see cref="PointerEvent.Refuse"/> to
    /// refuse the drag: no drag or drag-end event follows for it.</summary>
    protected internal virtual void OnDragBegin(PointerEvent e) { }
    protected internal virtual void OnDrag(PointerEvent e) { }
    protected internal virtual void OnDragEnd(PointerEvent e) { }

    protected internal virtual void OnKey(KeyEvent e) { }

    public T? GetBehaviour<T>() where T : class => View.GetBehaviour<T>();

    /// <summary>Runs the routine at once up to its first wait, then on later frames. Yield null for
    /// the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, another
    /// <see cref="Routine"/> (to wait for its end) or a nested iterator (run inline).</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var game = View.Scene.Game ?? Game.Current ?? throw new InvalidOperationException("No game is running: routines need a host.");
        return game.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => (View.Scene.Game ?? Game.Current)?.Routines.StopAll(this);
}
