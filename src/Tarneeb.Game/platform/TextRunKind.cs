/*
 * Separates TextRun's text pieces (sprite index -1) from its icons (empty text).
 */
namespace Tarneeb.Platform;

public enum TextRunKind
{
    Text = 0,
    Sprite = 1,
}
