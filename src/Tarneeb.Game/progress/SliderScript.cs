using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>A progress bar: its child "Fill" grows from the left edge to <see cref="value"/> of the bar's width.</summary>
public class SliderScript : Behaviour
{
    public const string FILL = "Fill";

    private float current;

    /// <summary>From 0 to 1; values outside are clamped, and NaN counts as 0.</summary>
    public float value
    {
        get => current;
        set
        {
            current = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Show();
        }
    }

    protected internal override void Awake() => Show();

    private void Show()
    {
        var fill = View.FindChild(FILL);
        if (fill == null) return;
        float width = View.Size.X;
        fill.Pivot = new Vector2(0, 0.5f);
        fill.Size = new Vector2(width * current, fill.Size.Y);
        fill.LocalPosition = new Vector3(-width * View.Pivot.X, fill.LocalPosition.Y, fill.LocalPosition.Z);
        if (fill.Image != null) fill.Image.Enabled = current > 0;
    }
}
