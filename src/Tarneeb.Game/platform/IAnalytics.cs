namespace Tarneeb.Platform;

/// <summary>Records named events of the game.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}
