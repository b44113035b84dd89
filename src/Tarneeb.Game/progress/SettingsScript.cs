using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Progress;

/// <summary>
/// The settings panel "settingsparent" with its sound and music switches. Other panels close it
/// when they open; closing an open panel stores the two switches.
/// </summary>
public class SettingsScript : Behaviour
{
    public const string PANEL = "settingsparent";

    /// <summary>The panel is open; shared by every instance.</summary>
    public static bool isOpen;

    private readonly SettingsManager settingsManager = new();

    public void close()
    {
        if (isOpen)
        {
            // Only a panel that was open writes: another panel making sure it is closed changes nothing.
            settingsManager.setSettings(BraySettingsKey.SOUND_ENABLED, SwitchValue("SoundEnabledToggle"));
            settingsManager.setSettings(BraySettingsKey.MUSIC_ENABLED, SwitchValue("MusicEnabledToggle"));
        }
        isOpen = false;
        Scene.Find(PANEL)?.ScaleTo(new Vector3(0, 0, 1), 0.25f);
        AnimationUtil.closeDarkBkg();
    }

    private static int SwitchValue(string name) =>
        Scene.Find(name)?.GetBehaviour<ToggleSwitch>()?.isOn == true ? 1 : 0;
}
