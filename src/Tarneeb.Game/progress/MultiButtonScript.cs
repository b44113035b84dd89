using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>
/// A radio-button group on the parent of its buttons (<see cref="SingleButtonScript"/>): the chosen
/// button's code is stored as a string under <see cref="EVENT_TYPE"/>. The view sets the codes, the
/// key and the colours.
/// </summary>
public class MultiButtonScript : Behaviour
{
    public int totalButtons;
    public string DEFAULT_CODE = "";
    public string EVENT_TYPE = "";
    public Rgba ACTIVE_COLOR = Rgba.FromBytes(14, 89, 17, 255);
    public Rgba INACTIVE_COLOR = Rgba.FromBytes(233, 155, 155, 255);

    protected internal override void Start() => activateByCode();

    /// <summary>Stores the default code when nothing is stored yet, then chooses the button of the stored code.</summary>
    public void activateByCode()
    {
        if (!PlayerPrefs.HasKey(EVENT_TYPE))
        {
            PlayerPrefs.SetString(EVENT_TYPE, DEFAULT_CODE);
            PlayerPrefs.Save();
        }
        string code = PlayerPrefs.GetString(EVENT_TYPE, DEFAULT_CODE);
        foreach (var button in Buttons())
            if (button.CODE == code) button.activateOutside();
    }

    /// <summary>The buttons of the group: the children that carry a <see cref="SingleButtonScript"/>.</summary>
    public IEnumerable<SingleButtonScript> Buttons()
    {
        foreach (var child in View.Children)
        {
            var b = child.GetBehaviour<SingleButtonScript>();
            if (b != null) yield return b;
        }
    }
}
