using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>A language button of the settings panel: a tap selects its locale; it shows whether its
/// locale is the one in use.</summary>
public class LanguageButtonScript : Behaviour
{
    public static readonly Rgba ChosenColour = Rgba.FromBytes(255, 224, 131);
    public static readonly Rgba OtherColour = Rgba.FromBytes(120, 130, 120);

    public int localeId;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) =>
        Scene.Find("ScriptEmpty")?.GetBehaviour<LocaleSelectorScript>()?.changeLocale(localeId);

    protected internal override void Update()
    {
        if (View.Image == null) return;
        View.Image.Color = Services.Localization.SelectedIndex == localeId ? ChosenColour : OtherColour;
    }
}
