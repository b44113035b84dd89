namespace Tarneeb.Progress;

/// <summary>A snapshot of the user's options, read from the preferences store.</summary>
public class BraySettings
{
    public bool soundEnabled;
    public bool musicEnabled;
    public bool autothrowEnabled;
}
