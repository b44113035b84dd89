namespace Tarneeb.Platform;

/// <summary>
/// One piece of a label: plain text (may hold line breaks) or an inline icon of the label's sprite
/// sheet, which the host draws at the text's height.
/// </summary>
public readonly record struct TextRun(TextRunKind kind, string text, int spriteIndex)
{
    public static TextRun Plain(string text) => new(TextRunKind.Text, text, -1);
    public static TextRun Icon(int index) => new(TextRunKind.Sprite, "", index);
}
