namespace Tarneeb.Platform;

/// <summary>
/// Audio for a machine without a sound device (and for tests): every call does nothing audible
/// after one log line, but is remembered, so tests can see what would have played.
/// </summary>
public sealed class SilentAudio : IAudio
{
    private readonly List<(string path, float volume)> played = [];
    private bool told;

    /// <summary>One-shot sounds asked for, in order, with their volumes.</summary>
    public IReadOnlyList<(string path, float volume)> Played => played;

    public string? MusicPath { get; private set; }

    public bool IsMusicPlaying => MusicPath != null;

    public AudioClip? Load(string path)
    {
        Tell();
        return string.IsNullOrEmpty(path) ? null : new AudioClip(path);
    }

    public void PlayOnce(AudioClip clip, float volume)
    {
        Tell();
        played.Add((clip.Path, Math.Clamp(volume, 0f, 1f)));
    }

    public void PlayMusic(string path, float volume)
    {
        Tell();
        MusicPath = path;
    }

    public void StopMusic() => MusicPath = null;

    public void StopAll() => MusicPath = null;

    private void Tell()
    {
        if (told) return;
        told = true;
        Log.Line("Audio: no sound device; the game runs silently");
    }
}
