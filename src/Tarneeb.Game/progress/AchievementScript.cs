using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Progress;

/// <summary>The achievements panel "achievementparent"; other panels close it when they open.</summary>
public class AchievementScript : Behaviour
{
    public const string PANEL = "achievementparent";

    /// <summary>The panel is open; shared by every instance.</summary>
    public static bool isOpen;

    public void close()
    {
        Scene.Find(PANEL)?.ScaleTo(new Vector3(0, 0, 1), 0.25f);
        isOpen = false;
        AnimationUtil.closeDarkBkg();
    }
}
