/*
 * Holds progress as plain mutable fields that AchievementDao looks up by id and stores; nothing
 * here enforces the range, and carried-over progress may exceed target.
 */
namespace Tarneeb.Progress;

/// <summary>One achievement and its progress, 0 to <see cref="target"/>.</summary>
public class Achievement
{
    public string id;
    public string description;
    public int target;
    public int achieved;

    public Achievement(string id, string description, int target, int achieved)
    {
        this.id = id;
        this.description = description;
        this.target = target;
        this.achieved = achieved;
    }
}
