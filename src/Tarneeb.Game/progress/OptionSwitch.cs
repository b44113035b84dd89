using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Progress;

/// <summary>The switch of an on/off table option: it shows the stored value and stores a flip at once.</summary>
public class OptionSwitch : Behaviour
{
    public TableOption option = null!;

    protected internal override void Awake()
    {
        var toggle = View.GetBehaviour<ToggleSwitch>();
        if (toggle == null) return;
        toggle.setIsOn(option.value == 1);
        toggle.changed += t =>
        {
            if (option.set(t.isOn ? 1 : 0)) SettingsScript.optionChanged(option);
        };
    }

    protected internal override void Update() => View.GetBehaviour<ToggleSwitch>()?.setIsOn(option.value == 1);
}
