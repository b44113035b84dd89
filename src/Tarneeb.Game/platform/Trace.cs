namespace Tarneeb.Platform;

/// <summary>
/// A test aid: one JSON line per match notification (status, hand, trick, whose turn), written to the
/// file given with --trace. Costs nothing while no sink is set.
/// </summary>
public static class Trace
{
    /// <summary>Where lines go; null (the default) turns tracing off.</summary>
    public static Action<string>? Sink { get => sinkSlot.Value; set => sinkSlot.Value = value; }
    private static readonly ScopedStatic<Action<string>?> sinkSlot = new(() => default);

    public static bool Enabled => Sink != null;

    /// <param name="status">the notification, e.g. "MOVE"</param>
    /// <param name="hand">the hand's number in the match</param>
    /// <param name="trick">the current trick's number, 0 before play</param>
    /// <param name="turn">the seat whose action is due, e.g. "SOUTH"; null when none</param>
    public static void Notification(string status, int hand, int trick, string? turn)
    {
        var sink = Sink;
        if (sink == null) return;
        sink(new JsonText(112).BeginObject().Member("status", status).Member("hand", hand).Member("trick", trick).Member("turn", turn)
            .Member("time", Math.Round(Clock.Time, 3)).EndObject().ToString());
    }
}
