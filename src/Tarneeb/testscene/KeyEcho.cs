using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>Window test scene: shows the last key and counts presses of the back key.</summary>
public sealed class KeyEcho : Behaviour
{
    public int Backs { get; private set; }

    protected internal override void OnKey(KeyEvent e)
    {
        if (!e.Down) return;
        if (e.IsBack) Backs++;
        View.AddText().Text = $"Key: {e.Key}  Back: {Backs}";
    }
}
