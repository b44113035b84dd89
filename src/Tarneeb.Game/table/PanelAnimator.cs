using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// The animation states of a panel: "Open" grows it from nothing to its open scale with a slight
/// overshoot; "Close" shrinks it away. Playing a state replaces the one that was playing.
/// </summary>
public class PanelAnimator : Behaviour
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public float openScale = 1f;
    public float openTime = 0.3f;
    public float closeTime = 0.25f;

    private Sequence? playing;

    /// <summary>The state last played; null before any.</summary>
    public string? state { get; private set; }

    public void Play(string stateName)
    {
        playing?.Kill();
        playing = null;
        state = stateName;
        switch (stateName)
        {
            case OPEN:
                View.LocalScale = new Vector3(0, 0, 1);
                playing = Tweens.Sequence()
                    .Append(View.ScaleTo(Uniform(openScale * 1.05f), openTime * 0.85f))
                    .Append(View.ScaleTo(Uniform(openScale), openTime * 0.15f));
                break;
            case CLOSE:
                playing = Tweens.Sequence().Append(View.ScaleTo(new Vector3(0, 0, 1), closeTime));
                break;
            default:
                Log.Line($"PanelAnimator: no state '{stateName}' on {View.Path}");
                break;
        }
    }

    private static Vector3 Uniform(float s) => new(s, s, 1);
}
