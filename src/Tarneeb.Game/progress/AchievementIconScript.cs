using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Progress;

/// <summary>On the achievements icon: a tap opens or closes the achievements panel.</summary>
public class AchievementIconScript : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e)
    {
        Scene.Find("ScriptEmpty")?.GetBehaviour<AchievementScript>()?.enable();
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
    }
}
