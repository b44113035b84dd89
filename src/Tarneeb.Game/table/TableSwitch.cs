using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// Takes the table down and builds it again for another feed, as a fresh start of the process would:
/// the running match stopped (its routines end with it), every view object and tween gone, the
/// class-level state reset, then the scene built anew. Nothing of one table's seats, routines or
/// class-level names reaches the next.
/// </summary>
public static class TableSwitch
{
    /// <summary>What the host adds to a table it builds (the desktop's test pilot, its debug aids); run after each build.</summary>
    public static Action<ViewObject>? built { get => builtSlot.Value; set => builtSlot.Value = value; }
    private static readonly ScopedStatic<Action<ViewObject>?> builtSlot = new(() => default);

    /// <summary>Builds the table for <paramref name="feed"/> once the running frame is over.</summary>
    public static void to(ITableFeed feed)
    {
        var game = Game.Current ?? throw new InvalidOperationException("No running game to build a table in.");
        game.BetweenFrames(() => rebuild(game, feed));
    }

    private static void rebuild(Game game, ITableFeed feed)
    {
        var previous = GamePlay.feed;
        bool debug = GamePlay.IS_DEBUG;
        GamePlay.matchState?.stop();
        GamePlay.matchState = null;
        previous.close();
        // Back offline: the other players' pictures go with their table.
        if (feed.offline && !previous.offline) Remote.OnlineFaces.drop();
        game.Tweens.KillAll();
        foreach (var child in game.Scene.Root.Children.ToArray()) child.Destroy();
        TableStart.ResetClassLevelState();
        GamePlay.IS_DEBUG = debug;
        GamePlay.feed = feed;
        feed.install(GamePlay.context);
        var controller = TableStart.Build(game.Scene);
        built?.Invoke(controller);
        Log.Line($"Table built afresh for the {(feed.offline ? "local match" : "table online")}");
    }
}
