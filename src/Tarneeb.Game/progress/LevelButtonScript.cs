using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>A level button of the settings panel: a tap chooses its level for its seats; it shows whether that level is chosen.</summary>
public class LevelButtonScript : Behaviour
{
    public static readonly Rgba ChosenColour = Rgba.FromBytes(255, 224, 131);
    public static readonly Rgba OtherColour = Rgba.FromBytes(120, 130, 120);

    public string key = LevelSettings.OPPONENTS_KEY;
    public int level;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => LevelSettings.set(key, level);

    protected internal override void Update()
    {
        if (View.Image == null) return;
        View.Image.Color = LevelSettings.get(key) == level ? ChosenColour : OtherColour;
    }
}
