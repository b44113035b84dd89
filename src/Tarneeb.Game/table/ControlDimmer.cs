using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// A control that can act only at some moments is dimmed at the others, its image and its labels
/// alike, so that it never looks pressable while a press would do nothing.
/// </summary>
public sealed class ControlDimmer : Behaviour
{
    public const float DIMMED = 0.45f;

    private readonly Func<bool> canAct;

    public ControlDimmer(Func<bool> canAct) => this.canAct = canAct;

    protected internal override void Update()
    {
        float alpha = canAct() ? 1f : DIMMED;
        if (View.Image is { } image && image.Alpha != alpha) image.Alpha = alpha;
        foreach (var child in View.Children)
            if (child.Text is { } text && text.Alpha != alpha) text.Alpha = alpha;
    }
}
