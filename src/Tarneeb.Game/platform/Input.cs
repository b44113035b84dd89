using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>Polled input of the running game, as of this frame's dispatch.</summary>
public static class Input
{
    public static bool GetKey(string key) => Game.Current?.Input.GetKey(key) ?? false;
    public static bool GetKeyDown(string key) => Game.Current?.Input.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(string key) => Game.Current?.Input.GetKeyUp(key) ?? false;

    /// <summary>The back key (Escape) is held, or was pressed in this frame however briefly.</summary>
    public static bool IsBackHeld => GetKey(InputSystem.BackKey);

    /// <summary>Pointer position in logical pixels.</summary>
    public static Vector2 PointerPosition => Game.Current?.Input.PointerPosition ?? Vector2.Zero;

    /// <summary>The primary pointer (left button) is held.</summary>
    public static bool IsPointerDown => Game.Current?.Input.IsPointerDown ?? false;
}
