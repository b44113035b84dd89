namespace Tarneeb.Platform;

/// <summary>A sound loaded by resource path ("audio/playCard"); what it holds is the audio backend's.</summary>
public sealed class AudioClip(string path, object? data = null)
{
    public string Path { get; } = path;

    /// <summary>The backend's sound; null for a silent backend.</summary>
    public object? Data { get; } = data;
}
