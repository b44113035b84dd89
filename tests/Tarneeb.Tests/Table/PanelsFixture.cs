using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

/// <summary>
/// The built table in a headless host with fresh class-level state, memory preferences and silent
/// audio, and (when asked) a running match whose four seats do nothing by themselves, so that a
/// test makes every call itself.
/// </summary>
public sealed class PanelsFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ViewObject controller;
    public readonly SilentAudio audio = new();
    public readonly MemoryPreferences prefs = new();
    public readonly List<string> log = new();
    private readonly Action<string> onLine;

    // The test's own running game: the table's class-level state, services, preferences, log listeners.
    private readonly GameScope scope;

    public PanelsFixture(int seed = 7)
    {
        scope = GameScope.Enter();
        TableStart.ResetClassLevelState();
        GameRandom.Seed(seed);
        Services.Reset();
        Services.Audio = audio;
        PlayerPrefs.Store = prefs;
        onLine = line => log.Add(line);
        Log.LineWritten += onLine;
        host = new HeadlessHost();
        controller = TableScene.Build(host.Scene);
        host.Step(1.0 / 60);
    }

    public BidButtonGo panel => controller.GetBehaviour<BidButtonGo>()!;
    public WarningScript warnings => controller.GetBehaviour<WarningScript>()!;

    public ViewObject View(string path) =>
        host.Scene.FindObject(path) ?? throw new InvalidOperationException($"no view object '{path}'");

    /// <summary>A new running match with idle seats, dealt, bidding under way.</summary>
    public WhistMatchState StartMatch() => Fixtures.StartIdleMatch();

    /// <summary>Other seats make these calls (0 for a pass) in turn until the call is the user's.</summary>
    public WhistMatchState StartMatchWithSouthToCall(params int[] callsBefore)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var match = StartMatch();
            var bidding = match.latestCallbreakGame!.bidding;
            int i = 0;
            while (bidding.currentCallPosition != PlayerPosition.SOUTH && i < callsBefore.Length)
            {
                int v = callsBefore[i++];
                match.updateBid(new CallbreakBid(123, bidding.currentCallPosition, v, v == 0));
            }
            if (i == callsBefore.Length && bidding.currentCallPosition == PlayerPosition.SOUTH) return match;
        }
        throw new InvalidOperationException("no deal lets the user call after exactly these calls");
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        GamePlay.reset();
        GameRandom.Unseed();
        Services.Reset();
        PlayerPrefs.Store = new MemoryPreferences();
        scope.Dispose();
    }
}
