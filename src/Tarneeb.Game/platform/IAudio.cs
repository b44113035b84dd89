namespace Tarneeb.Platform;

/// <summary>Sound playback: one-shot sounds that may overlap, and one looping music source.</summary>
public interface IAudio
{
    /// <summary>The sound at a resource path; null when there is none.</summary>
    AudioClip? Load(string path);

    /// <summary>Plays once at a volume scale 0..1; sounds already playing go on.</summary>
    void PlayOnce(AudioClip clip, float volume);

    /// <summary>Loops the music at a resource path (replacing any music playing).</summary>
    void PlayMusic(string path, float volume);

    void StopMusic();

    bool IsMusicPlaying { get; }

    /// <summary>Stops every sound and the music.</summary>
    void StopAll();
}
