using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Table;
using Tarneeb.Tests.Platform;

namespace Tarneeb.Tests.Shell;

/// <summary>
/// The table with its shell panels in a headless host, on fresh class-level state: memory
/// preferences, silent audio, an English package, a fresh data folder, and no running match until
/// a test starts one. The debug switch can be set before the scene is built.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ViewObject controller;
    public readonly SilentAudio audio = new();
    public readonly MemoryPreferences prefs = new();
    public readonly TempFolder data = new();
    public readonly List<string> log = [];
    private readonly Action<string> onLine;

    // The test's own running game: the table's class-level state, services, preferences, log listeners.
    private readonly GameScope scope;

    public ShellFixture(bool debug = false, Action<MemoryPreferences>? storedBefore = null, int width = Game.DesignWidth, int height = Game.DesignHeight)
    {
        scope = GameScope.Enter();
        ResetStatics();
        GamePlay.IS_DEBUG = debug;
        GameRandom.Seed(7);
        Services.Audio = audio;
        PlayerPrefs.Store = prefs;
        DataFolder.Open(data.Path);
        storedBefore?.Invoke(prefs);
        onLine = line => { lock (log) log.Add(line); };
        Log.LineWritten += onLine;
        host = new HeadlessHost(width, height);
        controller = TableScene.Build(host.Scene);
        CallbreakAudioInit.Init();
        new SettingsManager().initiateBraySettings();
        host.Step(1.0 / 60);
    }

    private static void ResetStatics()
    {
        TableStart.ResetClassLevelState();
        Services.Reset();
        HowToPlayScript.reset();
        DebugShowPlayerHand.open = false;
        DebugLog.debugEnabled = false;
        NilBustedEventController.nilBustedEvent = null;
        RuntimePictures.Clear();
        TextInput.ReleaseAll();
        DroppedFiles.Clear();
        ShellConfig.Current = new ShellConfig();
        Localizer.ClearCache();
    }

    public ViewObject View(string path) =>
        host.Scene.FindObject(path) ?? throw new InvalidOperationException($"no view object '{path}'");

    public T On<T>(string path) where T : class =>
        View(path).GetBehaviour<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    public string TextOf(string path) => View(path).Text?.Text ?? "";

    public bool Says(string text)
    {
        lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>A running match with idle seats, dealt; bidding under way unless the hand is moved on.</summary>
    public WhistMatchState StartMatch(bool pastBidding = false)
    {
        var match = Fixtures.StartIdleMatch();
        if (pastBidding) match.latestCallbreakGame!.gameStatus = WhistGameState.GameStatus.IN_PROGRESS;
        return match;
    }

    /// <summary>A press held on a point for a frame, then let go: the press an outside-close rule sees.</summary>
    public void PressAt(Vector2 point) => host.Tap(point);

    /// <summary>A corner of the table that no panel covers.</summary>
    public static readonly Vector2 EmptyFelt = new(30, 400);

    /// <summary>Enough frames for any open or close animation to finish.</summary>
    public void Settle() => host.Run(1.5);

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        ResetStatics();
        GameRandom.Unseed();
        PlayerPrefs.Store = new MemoryPreferences();
        data.Dispose();
        scope.Dispose();
    }
}
