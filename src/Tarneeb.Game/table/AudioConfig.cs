namespace Tarneeb.Table;

/// <summary>One sound's registration: its clip type, resource path and volume (0 to 1).</summary>
public class AudioConfig
{
    public string id;
    public string path;
    public float volume;

    public AudioConfig(string id, string path, float volume)
    {
        this.id = id;
        this.path = path;
        this.volume = volume;
    }
}
