namespace Tarneeb.Table;

/// <summary>The clip types: the names every part asks the sound player for.</summary>
public static class AudioClipType
{
    public const string ROUND_WON = "roundWon";
    public const string DEFAULT_NOTIFICATION = "defaultNotification";
    public const string PLAY_CARD = "playCard";
    public const string SHUFFLE_CARD = "shuffleCards";
}
