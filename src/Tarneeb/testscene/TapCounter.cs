using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>Window test scene: counts taps on its view and shows the count in its label.</summary>
public sealed class TapCounter : Behaviour
{
    public int Taps { get; private set; }

    protected internal override void OnTap(PointerEvent e)
    {
        Taps++;
        View.AddText().Text = $"Taps: {Taps}";
        Log.Line($"Window test scene: tap {Taps} on {View.Name}");
        View.ScaleTo(1.08f, 0.08f).OnComplete(() => View.ScaleTo(1f, 0.12f));
    }
}
