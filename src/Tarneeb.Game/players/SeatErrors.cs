using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>Hands a failure inside a seat's notification handler to the game's report of unhandled errors.</summary>
internal static class SeatErrors
{
    /// <summary>Logs the failure; answers whether the caller should go on (false: a test host wants it thrown).</summary>
    public static bool Report(Exception e, string where)
    {
        var game = Game.Current;
        if (game != null) return game.HandleError(e, where);
        Log.Line($"Error in {where}: {e.GetType().Name}: {e.Message}");
        return true;
    }
}
