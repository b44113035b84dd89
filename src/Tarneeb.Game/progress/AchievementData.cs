namespace Tarneeb.Progress;

/// <summary>The achievement record stored as JSON under its <see cref="gameType"/>.</summary>
public class AchievementData
{
    public string gameType = "";
    public string mode = "OFFLINE";
    public List<Achievement> achievements = new();
}
