namespace Tarneeb.Platform;

/// <summary>Routines that end together: all that belong to one match stop when the match is replaced.</summary>
public sealed class RoutineGroup
{
    private readonly List<Routine> routines = [];

    /// <summary>Adds a routine to the group and hands it back.</summary>
    public Routine Add(Routine routine)
    {
        routines.RemoveAll(static r => !r.IsRunning);
        routines.Add(routine);
        return routine;
    }

    /// <summary>Routines of the group still running.</summary>
    public int Running => routines.Count(static r => r.IsRunning);

    /// <summary>Stops every routine of the group still running; returns how many there were.</summary>
    public int CancelAll()
    {
        int stopped = 0;
        foreach (var routine in routines)
        {
            if (!routine.IsRunning) continue;
            routine.Stop();
            stopped++;
        }
        routines.Clear();
        return stopped;
    }
}
