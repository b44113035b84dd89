using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Progress;

/// <summary>A choice of a house rule on the settings panel: a tap stores it for the next new match; it shows whether it is the one chosen.</summary>
public sealed class HouseRuleButton : Behaviour
{
    public string key = HouseRules.TARGET_KEY;
    public int value;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => HouseRules.choose(key, value);

    protected internal override void Update()
    {
        if (View.Image == null) return;
        View.Image.Color = HouseRules.choice(key) == value ? LanguageButtonScript.ChosenColour : LanguageButtonScript.OtherColour;
    }
}
