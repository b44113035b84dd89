namespace Tarneeb.Platform;

/// <summary>
/// Runs a game's frames and draws them. The raylib host measures frame times and reads the mouse
/// and keys; the headless host is stepped by hand. Making a host makes its game the current one.
/// </summary>
public abstract class Host
{
    protected Host(Game game)
    {
        Game = game;
        game.MakeCurrent();
    }

    public Game Game { get; }
    public Scene Scene => Game.Scene;
    public InputSystem Input => Game.Input;

    public long FramesDrawn { get; private set; }

    /// <summary>One frame of the given duration, then the draw; the scene counts as clean after it.</summary>
    public void RunFrame(double seconds)
    {
        Game.Frame(seconds);
        Draw();
        Game.Scene.ClearDirty();
        FramesDrawn++;
    }

    protected abstract void Draw();
}
