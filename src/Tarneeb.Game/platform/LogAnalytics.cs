namespace Tarneeb.Platform;

/// <summary>Analytics that stay on the machine: each event is a line of the game's log.</summary>
public sealed class LogAnalytics : IAnalytics
{
    public void LogEvent(string name) => Log.Line($"Analytics event: {name}");
}
