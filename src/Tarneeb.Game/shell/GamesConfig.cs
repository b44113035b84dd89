namespace Tarneeb.Shell;

/// <summary>One of the maker's other games, as the configuration lists it.</summary>
public sealed class GamesConfig
{
    public string gameName = "";

    /// <summary>Sprite path of its icon; empty for none.</summary>
    public string iconTexture = "";

    public string iosGameBundle = "";
    public string androidGameBundle = "";
}
