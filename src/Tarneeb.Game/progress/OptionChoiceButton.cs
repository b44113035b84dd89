using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>One choice of a table option: a tap stores it (the current choice writes nothing); it
/// shows whether it is the stored choice.</summary>
public class OptionChoiceButton : Behaviour
{
    public static readonly Rgba ChosenColour = Rgba.FromBytes(255, 224, 131);
    public static readonly Rgba OtherColour = Rgba.FromBytes(120, 130, 120);

    public TableOption option = null!;
    public int value;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e)
    {
        if (option.set(value)) SettingsScript.optionChanged(option);
    }

    protected internal override void Update()
    {
        if (View.Image == null) return;
        View.Image.Color = option.value == value ? ChosenColour : OtherColour;
    }
}
