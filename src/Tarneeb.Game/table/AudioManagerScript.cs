using System.Collections;
using Tarneeb.Platform;
using Tarneeb.Progress;

namespace Tarneeb.Table;

/// <summary>
/// The process-wide sound player. Any part asks for a sound by its clip type; it plays at once (or
/// after a delay, as a routine of the caller's view) unless sound effects are switched off.
/// </summary>
public class AudioManagerScript : Behaviour
{
    public static Dictionary<string, AudioClip?> cliptypeToClipMap { get => cliptypeToClipMapSlot.Value; set => cliptypeToClipMapSlot.Value = value; }
    private static readonly ScopedStatic<Dictionary<string, AudioClip?>> cliptypeToClipMapSlot = new(() => new());
    public static Dictionary<string, AudioConfig> audioConfigMap { get => audioConfigMapSlot.Value; set => audioConfigMapSlot.Value = value; }
    private static readonly ScopedStatic<Dictionary<string, AudioConfig>> audioConfigMapSlot = new(() => new());
    public static IAudio? audioSource { get => audioSourceSlot.Value; set => audioSourceSlot.Value = value; }
    private static readonly ScopedStatic<IAudio?> audioSourceSlot = new(() => default);

    private static readonly SettingsManager settingsManager = new();

    protected internal override void Awake()
    {
        cliptypeToClipMap = new Dictionary<string, AudioClip?>();
        audioSource = Services.Audio;
    }

    /// <summary>Registers sounds in list order; a later registration of the same id replaces the earlier.</summary>
    public static void initAudios(List<AudioConfig> audioConfigs)
    {
        audioConfigMap = new Dictionary<string, AudioConfig>();
        foreach (var config in audioConfigs)
        {
            audioConfigMap[config.id] = config;
            cliptypeToClipMap[config.id] = (audioSource ?? Services.Audio).Load(config.path);
        }
    }

    /// <summary>Plays the sound once at its registered volume; nothing when sounds are off or the type is unknown.</summary>
    public static void play(string clipType)
    {
        if (!settingsManager.getBraySettings().soundEnabled) return;
        if (!audioConfigMap.TryGetValue(clipType, out var config)) return;
        if (!cliptypeToClipMap.TryGetValue(clipType, out var clip) || clip == null) return;
        (audioSource ?? Services.Audio).PlayOnce(clip, config.volume);
    }

    /// <summary>A routine for the caller's view: waits, then <see cref="play"/>.</summary>
    public static IEnumerator playWithDelay(string clipType, float delayInSeconds)
    {
        yield return new WaitForSeconds(delayInSeconds);
        play(clipType);
    }

    /// <summary>Forgets every registration and the source (a fresh process, for tests).</summary>
    public static void reset()
    {
        cliptypeToClipMap = new Dictionary<string, AudioClip?>();
        audioConfigMap = new Dictionary<string, AudioConfig>();
        audioSource = null;
    }
}
