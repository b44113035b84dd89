using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// The background-music switch, on the music toggle, whose view also carries the looping music
/// source. Music is off until the user turns it on.
/// </summary>
public class MusicScript : Behaviour
{
    public const string MUSIC_ENABLED = "MusicEnabled";

    /// <summary>The looping track and its volume, given by the scene.</summary>
    public string musicPath = "audio/music";
    public float volume = 0.35f;

    protected internal override void Awake()
    {
        if (isMusicEnabled()) PlaySource();
        else Services.Audio.StopMusic();
    }

    // The toggle may be attached after this behaviour; every behaviour is attached by the first frame.
    protected internal override void Start()
    {
        var toggle = GetBehaviour<ToggleSwitch>();
        if (toggle != null) toggle.changed += _ => onMusicChange();
    }

    public bool isMusicEnabled() => PlayerPrefs.GetInt(MUSIC_ENABLED, 0) == 1;

    /// <summary>The toggle's change event: follows the toggle on the same view.</summary>
    public void onMusicChange()
    {
        if (GetBehaviour<ToggleSwitch>()?.isOn == true) enableMusic();
        else disableMusic();
    }

    public void enableMusic()
    {
        PlaySource();
        PlayerPrefs.SetInt(MUSIC_ENABLED, 1);
        PlayerPrefs.Save();
    }

    public void disableMusic()
    {
        Services.Audio.StopMusic();
        PlayerPrefs.SetInt(MUSIC_ENABLED, 0);
        PlayerPrefs.Save();
    }

    private void PlaySource()
    {
        if (!Services.Audio.IsMusicPlaying) Services.Audio.PlayMusic(musicPath, volume);
    }
}
