using System.Numerics;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Progress;

/// <summary>
/// The settings panel "settingsparent": pages of rows (<see cref="SettingsRows"/>), one shown at a
/// time under its tab, with the sound and music switches, the language control and the table's
/// options. It does not open while the hand is being bid; other panels close it when they open;
/// closing an open panel stores the two switches. An option is stored when it is tapped and takes
/// effect at once.
/// </summary>
public class SettingsScript : Behaviour
{
    public const string PANEL = "settingsparent";
    public const string ICON = "settingsiconbtn";
    public const string SOUND_TOGGLE = "SoundEnabledToggle";
    public const string MUSIC_TOGGLE = "MusicEnabledToggle";
    public const float OPEN_SCALE = 0.8f;

    public static readonly Rgba CHOSEN_TAB = Rgba.White;
    public static readonly Rgba OTHER_TAB = Rgba.FromBytes(150, 160, 150);

    /// <summary>The page shown, by its section's place in <see cref="SettingsRows.Sections"/>.</summary>
    public static int page { get => pageSlot.Value; set => pageSlot.Value = value; }
    private static readonly ScopedStatic<int> pageSlot = new(() => default);

    public static string TabName(int page) => "settingstab" + (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The view of a row's control.</summary>
    public static string ControlName(SettingRow row) => row.kind switch
    {
        SettingRowKind.Switch => row.control!,
        SettingRowKind.Language => Shell.ShellPanels.LANGUAGE_GROUP,
        _ => row.name + "control",
    };

    /// <summary>The panel is open; shared by every instance.</summary>
    public static bool isOpen { get => isOpenSlot.Value; set => isOpenSlot.Value = value; }
    private static readonly ScopedStatic<bool> isOpenSlot = new(() => default);

    private readonly SettingsManager settingsManager = new();

    // The opening's second step must not reopen a panel closed meanwhile.
    private Sequence? opening;

    // The tabs read from the right in a right-to-left language: their places are mirrored then.
    private bool tabsMirrored;

    /// <summary>Whether the panel opens now: there is a hand, and it is not being dealt or bid (the
    /// look and the levels change the table under the bidding panel).</summary>
    public static bool canOpen() =>
        GamePlay.matchState?.latestCallbreakGame is { } hand && hand.gameStatus != WhistGameState.GameStatus.BIDDING;

    /// <summary>Bound to the settings icon: opens the panel, or closes it when open.</summary>
    public void enable()
    {
        if (!canOpen()) return;
        if (isOpen)
        {
            close();
            return;
        }
        isOpen = true;
        closeOthers();

        var settings = settingsManager.getBraySettings();
        Toggle(SOUND_TOGGLE)?.setIsOn(settings.soundEnabled);
        Toggle(MUSIC_TOGGLE)?.setIsOn(settings.musicEnabled);

        showPage(page);
        var panel = Scene.Find(PANEL);
        if (panel != null) panel.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
        AnimationUtil.openDarkBkg(0.25f);
        opening = AnimationUtil.openDialogue(panel, OPEN_SCALE, 0.25f);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
    }

    public void close()
    {
        if (isOpen)
        {
            // Only a panel that was open writes: another panel making sure it is closed changes nothing.
            settingsManager.setSettings(BraySettingsKey.SOUND_ENABLED, Toggle(SOUND_TOGGLE)?.isOn == true ? 1 : 0);
            settingsManager.setSettings(BraySettingsKey.MUSIC_ENABLED, Toggle(MUSIC_TOGGLE)?.isOn == true ? 1 : 0);
        }
        isOpen = false;
        opening?.Kill();
        opening = null;
        Scene.Find(PANEL)?.ScaleTo(new Vector3(0, 0, 1), 0.25f);
        AnimationUtil.closeDarkBkg();
    }

    /// <summary>Shows the rows of one page and marks its tab.</summary>
    public void showPage(int index)
    {
        var sections = SettingsRows.Sections;
        if (index < 0 || index >= sections.Count) index = 0;
        page = index;
        for (int i = 0; i < sections.Count; i++)
            if (Scene.Find(TabName(i))?.Image is { } tab) tab.Color = i == index ? CHOSEN_TAB : OTHER_TAB;
        foreach (var row in SettingsRows.All)
        {
            bool shown = row.section == sections[index];
            Scene.Find(row.name)?.SetActive(shown);
            Scene.Find(ControlName(row))?.SetActive(shown);
        }
    }

    private void MirrorTabs()
    {
        tabsMirrored = !tabsMirrored;
        // Tabs sit symmetrically about the panel's middle, so turning the row round swaps them in
        // order. Their places on the panel are turned, not on the screen: the panel may be scaled to nothing.
        for (int i = 0; i < SettingsRows.Sections.Count; i++)
            if (Scene.Find(TabName(i)) is { } tab)
            {
                var p = tab.LocalPosition;
                tab.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
            }
    }

    /// <summary>An option was changed on the panel: the table follows it now.</summary>
    public static void optionChanged(TableOption option)
    {
        Log.Line($"Settings: {option.key} is now {option.value}");
        TableLook.apply();
    }

    /// <summary>Closes the scoreboard and the achievements panel.</summary>
    public void closeOthers()
    {
        View.GetBehaviour<ScoreboardScript>()?.close();
        View.GetBehaviour<AchievementScript>()?.close();
    }

    protected internal override void Update()
    {
        if (isOpen && tabsMirrored != Shell.Localizer.IsRightToLeft) MirrorTabs();
        if (isOpen && AnimationUtil.isClickedOutside([Scene.Find(PANEL), Scene.Find(ICON)])) close();
    }

    private static ToggleSwitch? Toggle(string name) => Scene.Find(name)?.GetBehaviour<ToggleSwitch>();
}
