namespace Tarneeb.Platform;

/// <summary>
/// Named animation states of a view object ("Open", "Close"): each state makes a tween of the view
/// when played. Playing a state kills the tween of the state playing before, so a panel closed while
/// it opens doesn't finish opening afterwards.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, Func<ViewObject, Tween>> states = new(StringComparer.Ordinal);
    private Tween? playing;

    public string? CurrentState { get; private set; }

    public Animator Define(string state, Func<ViewObject, Tween> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        states[state] = make ?? throw new ArgumentNullException(nameof(make));
        return this;
    }

    public bool HasState(string state) => states.ContainsKey(state);

    /// <summary>Plays a state; an unknown state is logged and changes nothing. Answers the tween.</summary>
    public Tween? Play(string state)
    {
        if (!states.TryGetValue(state, out var make))
        {
            Log.Line($"Animator on '{View.Path}' has no state \"{state}\"");
            return null;
        }
        playing?.Kill();
        CurrentState = state;
        playing = make(View);
        return playing;
    }
}
