namespace Tarneeb.Shell;

/// <summary>A game shown in a scene list: its icon (sprite path) and name.</summary>
public sealed class GameDetail
{
    public string icon = "";
    public string name = "";
}
