using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>One button of a radio-button group (<see cref="MultiButtonScript"/> on its parent).</summary>
public class SingleButtonScript : Behaviour
{
    public int buttonNumber;
    public string CODE = "";
    public string EVENT_TYPE = "";

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => activate();

    public void activate() => activateOutside();

    /// <summary>Makes this the chosen button: the others of the group lose their colour, this one
    /// takes the active colour, and its code is stored and saved.</summary>
    public void activateOutside()
    {
        var group = Group();
        if (group != null)
        {
            foreach (var other in group.Buttons())
                if (other.buttonNumber != buttonNumber) other.Paint(group.INACTIVE_COLOR);
            Paint(group.ACTIVE_COLOR);
        }
        PlayerPrefs.SetString(EVENT_TYPE, CODE);
        PlayerPrefs.Save();
    }

    public void deactivate()
    {
        var group = Group();
        if (group != null) Paint(group.INACTIVE_COLOR);
    }

    private MultiButtonScript? Group() => View.Parent?.GetBehaviour<MultiButtonScript>();

    private void Paint(Rgba colour)
    {
        if (View.Image != null) View.Image.Color = colour;
    }
}
