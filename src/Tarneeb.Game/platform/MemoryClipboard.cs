namespace Tarneeb.Platform;

/// <summary>A clipboard kept in the process: the headless host's (the raylib host uses the window's).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}
