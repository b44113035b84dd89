using System.Globalization;
using System.Runtime.InteropServices;
using Tarneeb.Cards;
using Tarneeb.Desktop;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.PrefsTorture;

/// <summary>
/// <c>match DIR SEED DIE</c>: the game's table in a headless host on the data folder DIR, with the
/// game's own files (preferences, hand history, statistics, lock and log) and SOUTH played by the
/// hand pilot, as fast as the clock can be stepped; a saved match is resumed as the game resumes it.
/// It prints what the parent needs to know what must be counted: each hand played out ("hand"), each
/// match ("match"), with the facts the counters take from them, and each durable write of each file.
/// DIE says when it kills itself (SIGKILL, from the very place, so the kill lands between two writes):
/// <c>none</c> (play on until killed, or until <c>quit-after-hand</c> ends it cleanly after a hand),
/// <c>at-hand</c> (the moment the hand is played out, before anything is written), or
/// <c>after-FILE</c> (once that file's first write after the hand is on disk: hands, statistics, preferences).
/// </summary>
public static partial class MatchTorture
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string folder, int seed, string die)
    {
        string dir = DataFolder.Open(folder);
        using var folderLock = DataFolderLock.TryTake(dir) ?? throw new InvalidOperationException("the folder is held");
        using var log = FileLog.Install(dir);
        var prefs = new PreferencesStore(dir);
        PlayerPrefs.Store = prefs;
        // This player has answered the rating prompt before: it would otherwise open over the hand
        // after a few wins, and the pilot plays cards, not dialogs.
        if (!prefs.HasKey(Tarneeb.Shell.RatingManager.OPEN_COUNT_KEY)) prefs.SetInt(Tarneeb.Shell.RatingManager.OPEN_COUNT_KEY, 1);
        var files = PlayerFiles.Open(dir, prefs);
        GameRandom.Seed(seed);
        Services.Reset();
        Services.Audio = new SilentAudio();
        var host = new HeadlessHost();
        TableStart.ResetClassLevelState();
        TableStart.Build(host.Scene);

        // After the table's own start-up (which gives the recorder its listeners).
        var recorder = HandRecorder.Current;
        string? dieAfter = die.StartsWith("after-", StringComparison.Ordinal) ? die["after-".Length..] : null;
        bool armed = false;
        bool handDone = false;
        recorder.handPlayed += hand =>
        {
            var result = hand.result!;
            var contract = hand.contract!;
            Emit($"hand {recorder.matchId} {hand.number} {PlayerPositionHelper.getName(contract.seat)} {contract.value} {result.team1Tricks}");
            if (die == "at-hand") Die();
            armed = dieAfter != null;
            handDone = true;
        };
        recorder.matchOver += (match, _) =>
            Emit($"match {recorder.matchId} {match.winnerTeam} {match.team1MatchScore} {match.team2MatchScore}");
        void Watch(string name, PreferencesStore store) => store.Written += (counter, _) =>
        {
            Emit($"written {name} {counter}");
            if (armed && name == dieAfter) Die();
        };
        Watch("preferences", prefs);
        Watch("hands", files.HandsStore);
        Watch("statistics", files.StatisticsStore);
        Emit("start");

        var pilot = new HandPilot(host.Game, () => host.Game.Time);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double scoreboardSince = -1;
        string? problem = null;
        while (clock.Elapsed < Limit)
        {
            pilot.Step();
            if (pilot.Problem != problem) Emit("pilot " + (problem = pilot.Problem));
            host.JumpToNextDue(0.1);
            // The final scoreboard waits for a tap: a moment later the player closes it, and a new match begins.
            var board = host.Scene.FindObject("ScriptEmpty")?.GetBehaviour<ScoreboardScript>();
            if (board is { displayed: true } && GamePlay.matchState?.matchState == WhistMatchState.MatchState.COMPLETED)
            {
                if (scoreboardSince < 0) scoreboardSince = host.Game.Time;
                else if (host.Game.Time - scoreboardSince > 2) board.close();
            }
            else scoreboardSince = -1;
            if (handDone && die == "quit-after-hand") break;
        }
        if (!handDone) Emit("no hand played out: " + Where(host));
        // A clean end, as a closed window: every pending save written.
        bool saved = prefs.Drain() & files.Drain();
        Emit(saved ? "drained" : "not-drained");
        return 0;
    }

    // Where the table stands, for a run that played no hand out.
    private static string Where(HeadlessHost host)
    {
        var match = GamePlay.matchState;
        var hand = match?.latestCallbreakGame;
        var trick = hand?.getCurrentRound();
        var board = host.Scene.FindObject("ScriptEmpty")?.GetBehaviour<ScoreboardScript>();
        return string.Create(CultureInfo.InvariantCulture,
            $"match {match?.matchState}, hand {hand?.gameNumber} {hand?.gameStatus}, bidding {hand?.bidding.biddingStatus} at {hand?.bidding.currentCallPosition}, " +
            $"trick {trick?.roundNumber} with {trick?.moves.Count} cards, {trick?.nextMovePlayer} to play, scoreboard {(board?.displayed == true ? "shown" : "hidden")}, " +
            $"game time {host.Game.Time:0.0} s");
    }

    private static void Die() => kill(Environment.ProcessId, 9);

    // One write per line, so the parent never sees half a line as a whole one; "end" marks it complete.
    private static void Emit(string line) =>
        Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"{line} end\n"));

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
