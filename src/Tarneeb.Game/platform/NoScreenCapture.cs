namespace Tarneeb.Platform;

/// <summary>Without a window there is nothing to capture: each request is logged and refused.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public List<string> Requests { get; } = [];

    public bool Capture(string path)
    {
        Requests.Add(path);
        Log.Line($"Screenshot: no window to capture for {path}");
        return false;
    }
}
