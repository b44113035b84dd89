using System.Globalization;
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Progress;

/// <summary>
/// The achievements panel "achievementparent": one banner per achievement with its description,
/// its progress as "achieved/target" and a progress bar, filled from the stored record each time
/// it opens. Other panels close it when they open.
/// </summary>
public class AchievementScript : Behaviour
{
    public const string PANEL = "achievementparent";
    public const string ICON = "achievementIconv2";
    public const string BANNER = "achievementgroup";

    /// <summary>The panel is open; shared by every instance.</summary>
    public static bool isOpen { get => isOpenSlot.Value; set => isOpenSlot.Value = value; }
    private static readonly ScopedStatic<bool> isOpenSlot = new(() => default);

    public Vector3 scale = new(0.9f, 0.9f, 1);

    private readonly AchievementManager achievementManager = new();

    // The opening's second step must not reopen a panel closed meanwhile.
    private Sequence? opening;

    /// <summary>At the table's set-up: the banners show the stored progress from the start.</summary>
    public void initiate() => loadAchievements();

    public void enable()
    {
        if (isOpen)
        {
            close();
            return;
        }
        isOpen = true;
        closeOthers();
        loadAchievements();
        var panel = Scene.Find(PANEL);
        if (panel != null) panel.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 1);
        AnimationUtil.openDarkBkg(0.3f);
        opening = AnimationUtil.openDialogue(panel, scale.X, 0.3f);
    }

    public void close()
    {
        opening?.Kill();
        opening = null;
        Scene.Find(PANEL)?.ScaleTo(new Vector3(0, 0, 1), 0.25f);
        isOpen = false;
        AnimationUtil.closeDarkBkg();
    }

    /// <summary>Closes the scoreboard and the settings panel.</summary>
    public void closeOthers()
    {
        View.GetBehaviour<ScoreboardScript>()?.close();
        View.GetBehaviour<SettingsScript>()?.close();
    }

    /// <summary>Fills banner i (from 1) with achievement i of the stored record; nothing stored fills nothing.</summary>
    public void loadAchievements()
    {
        var achievements = achievementManager.getAchievementData()?.achievements ?? [];
        for (int i = 0; i < achievements.Count; i++)
        {
            var a = achievements[i];
            var banner = Scene.Find(BANNER + (i + 1).ToString(CultureInfo.InvariantCulture));
            if (banner == null) continue;
            banner.Find("description")?.AddText(a.description);
            banner.Find("result")?.AddText(a.achieved.ToString(CultureInfo.InvariantCulture) + "/" + a.target.ToString(CultureInfo.InvariantCulture));
            var slider = banner.Find("Content/Slider")?.GetBehaviour<SliderScript>();
            if (slider != null) slider.value = a.target > 0 ? (float)a.achieved / a.target : 0f;
        }
    }

    protected internal override void Update()
    {
        if (isOpen && AnimationUtil.isClickedOutside([Scene.Find(PANEL), Scene.Find(ICON)])) close();
    }
}
