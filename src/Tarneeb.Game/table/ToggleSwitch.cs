using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// An on/off switch: a tap flips it and raises <see cref="changed"/>. It shows its state by the
/// colour of its image and, when it has a child named "knob", by where the knob sits.
/// </summary>
public class ToggleSwitch : Behaviour
{
    public static readonly Rgba OnColour = Rgba.FromBytes(60, 170, 100);
    public static readonly Rgba OffColour = Rgba.FromBytes(120, 120, 120);

    private bool on;

    /// <summary>Raised after a tap (or <see cref="setIsOn"/> with notify) changed the state.</summary>
    public event Action<ToggleSwitch>? changed;

    public bool isOn => on;

    protected internal override void Awake()
    {
        View.TakesInput = true;
        Show();
    }

    protected internal override void OnTap(PointerEvent e) => setIsOn(!on, notify: true);

    public void setIsOn(bool value, bool notify = false)
    {
        if (on == value) return;
        on = value;
        Show();
        if (notify) changed?.Invoke(this);
    }

    private void Show()
    {
        if (View.Image != null) View.Image.Color = (on ? OnColour : OffColour).WithAlpha(View.Image.Alpha);
        var knob = View.FindChild("knob");
        if (knob == null) return;
        float travel = View.Size.X / 2 - knob.Size.X / 2 - 4;
        knob.LocalPosition = new Vector3(on ? travel : -travel, 0, knob.LocalPosition.Z);
    }
}
