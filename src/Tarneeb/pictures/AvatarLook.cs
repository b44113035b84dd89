/*
 * Holds the colours and features of one built-in face as plain data, which AvatarPainter.Draw
 * reads to choose its shapes.
 */
using System.Numerics;

namespace Tarneeb.Desktop;

/// <summary>How one built-in avatar looks.</summary>
public sealed record AvatarLook(
    string Name, Vector4 Back, Vector4 Skin, Vector4 Hair, Vector4 Shirt, AvatarLook.HairStyle Style,
    bool Beard = false, bool Glasses = false, bool Moustache = false, bool Earrings = false)
{
    public enum HairStyle { Short, Long, Bun, Curly, Bald, Keffiyeh, Hijab, Cap }
}
