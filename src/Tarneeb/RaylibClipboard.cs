using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>The system clipboard, through the window (X11's selection on Linux).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
