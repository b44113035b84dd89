using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>Window test scene: its view follows a drag; the status label tells how many drags ended and where.</summary>
public sealed class DragFollower : Behaviour
{
    public ViewObject? Status { get; set; }
    public int Drags { get; private set; }

    protected internal override void OnDrag(PointerEvent e)
    {
        var p = View.Position;
        View.Position = new Vector3(p.X + e.Delta.X, p.Y + e.Delta.Y, p.Z);
    }

    protected internal override void OnDragEnd(PointerEvent e)
    {
        Drags++;
        var p = View.Position;
        if (Status != null) Status.AddText().Text = $"Drags: {Drags} at {p.X:F0},{p.Y:F0}";
        Log.Line($"Window test scene: drag {Drags} of {View.Name} ended at {p.X:F0},{p.Y:F0}");
    }
}
