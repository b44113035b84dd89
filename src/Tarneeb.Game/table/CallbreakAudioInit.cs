/*
 * Hands AudioManagerScript one list of four clips, each with its own volume.
 */
namespace Tarneeb.Table;

/// <summary>The program's four sounds, registered once at the table's set-up.</summary>
public static class CallbreakAudioInit
{
    private const string AudioFolder = "audio/";

    public static void Init()
    {
        var configs = new List<AudioConfig>
        {
            Config(AudioClipType.DEFAULT_NOTIFICATION, 0.5f),
            Config(AudioClipType.PLAY_CARD, 0.1f),
            Config(AudioClipType.ROUND_WON, 0.1f),
            Config(AudioClipType.SHUFFLE_CARD, 0.1f),
        };
        AudioManagerScript.initAudios(configs);
    }

    /// <summary>
    /// The clip type is also the path under AudioFolder, so the constant and the sound's name there
    /// must change together.
    /// </summary>
    private static AudioConfig Config(string clipType, float volume) => new(clipType, AudioFolder + clipType, volume);
}
