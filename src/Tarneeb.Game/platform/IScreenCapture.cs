namespace Tarneeb.Platform;

/// <summary>Writes what the window shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for a screenshot of the next drawn frame at this path; answers whether it can be taken.</summary>
    bool Capture(string path);
}
