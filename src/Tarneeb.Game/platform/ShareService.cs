namespace Tarneeb.Platform;

/// <summary>
/// Sharing on the desktop: there is no share sheet, so the text goes to the clipboard and the game
/// is told (<see cref="Shared"/>) so it can show a banner saying so.
/// </summary>
public sealed class ShareService
{
    /// <summary>Raised after a share with the message to show the user.</summary>
    public event Action<string>? Shared;

    public const string CopiedMessage = "Copied to the clipboard";

    public void Share(string subject, string text)
    {
        Services.Clipboard.SetText(text ?? "");
        Log.Line($"Share \"{subject}\": text copied to the clipboard");
        Shared?.Invoke(CopiedMessage);
    }
}
