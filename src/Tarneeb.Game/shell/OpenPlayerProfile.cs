using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>On a face: shows the face's stored avatar, and a tap opens the profile panel for it.</summary>
public class OpenPlayerProfile : Behaviour
{
    /// <summary>The face's picture view; the face itself when not set.</summary>
    public ViewObject? playerImage;
    public string playerId = "";

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => open();

    /// <summary>Shows the stored avatar of this face's player id on the face; a face turned off (another
    /// player's, online) shows what it is given instead.</summary>
    public void set()
    {
        if (!Enabled) return;
        var profile = Profile();
        if (profile == null) return;
        profile.playerId = playerId;
        profile.externalPlayerImage = playerImage ?? View;
        profile.setImageForPlayerId(playerId);
    }

    /// <summary>Opens the profile panel for this face, except while the debug aids are on.</summary>
    public void open()
    {
        if (GamePlay.IS_DEBUG) return;
        var profile = Profile();
        if (profile == null) return;
        profile.playerId = playerId;
        profile.externalPlayerImage = playerImage ?? View;
        profile.open();
    }

    private static PlayerProfileScript? Profile() => Scene.Find(PlayerProfileScript.PANEL)?.GetBehaviour<PlayerProfileScript>();
}
