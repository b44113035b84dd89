using System.Runtime.InteropServices;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Desktop;

/// <summary>One run of the game in a window: data folder, log, preferences, trace, host, scene; a clean exit saves.</summary>
public static class DesktopGame
{
    public static int Run(LaunchOptions o)
    {
        // First of all, so a signal in the first moments is heard too; until the game exists it is kept.
        var stop = new StopRequest();
        using var stopping = StopOnSignals(stop);
        string dir;
        try { dir = DataFolder.Open(o.DataDir); }
        catch (IOException e) { throw new StartupException(e.Message); }
        using var folderLock = TakeFolder(dir);
        if (o.LayoutDump != null && !Directory.Exists(System.IO.Path.GetDirectoryName(o.LayoutDump)))
            throw new StartupException($"the folder of the layout dump {o.LayoutDump} does not exist");

        FileLog log;
        string logDir = dir;
        try
        {
            logDir = LogFolder.Open(o.DataDir);
            log = FileLog.Install(logDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the log in {logDir}: {e.Message}");
        }
        TraceFile? trace;
        try { trace = o.Trace != null ? TraceFile.Open(o.Trace) : null; }
        catch (StartupException)
        {
            log.Dispose();
            throw;
        }
        PreferencesStore? prefs = null;
        Tarneeb.History.PlayerFiles? files = null;
        bool ran = false, saved = true;
        try
        {
            Log.Line($"Tarneeb {Application.Version} starting; data folder {dir}");
            // Nothing is pending yet: the game ends as a closed window does, with its reason.
            if (stop.Early()) return 0;
            if (o.Seed is int seed)
            {
                GameRandom.Seed(seed);
                Log.Line($"Seed {seed}");
            }
            prefs = new PreferencesStore(dir);
            PlayerPrefs.Store = prefs;
            var store = prefs;
            WindowLibraryStart.BeforeLeaving = () =>
            {
                trace?.Dispose();
                store.Drain();
                files?.Drain();
                log.Dispose();
                folderLock.Dispose();
            };
            files = Tarneeb.History.PlayerFiles.Open(dir, prefs);
            // Nothing is written into the folder unless this game's lock still guards it.
            Func<string?> guard = folderLock.Guard;
            prefs.WriteGuard = files.HandsStore.WriteGuard = files.StatisticsStore.WriteGuard = guard;
            if (logDir == dir) folderLock.Retaken += log.Reopen;
            OnlineStart.Offer(dir);

            var game = new Game();
            stop.Follow(game);
            using var host = new RaylibHost(game, o.ScreenshotOnKey ? dir : null) { RedrawCheckFolder = o.CheckRedraw ? dir : null };
            host.RememberPlacement = true;
            // No size given or kept: the first start sizes the window for the screen.
            host.Open(o.Window ?? WindowPlacement.StoredSize(), o.Fullscreen || WindowPlacement.StoredFullScreen(), o.LayoutDump);
            BuildScene(game, o);
            host.PreparePictures();
            ran = true;
            host.Run();
            host.WriteDumpNow();
            Log.Line($"Window closed after {host.FramesDrawn} frames drawn");
        }
        finally
        {
            trace?.Dispose();
            saved = prefs?.Drain() ?? true;
            saved &= files?.Drain() ?? true;
            // A clean end is the log's alone; a save lost at the end is the player's to know.
            Log.Line(saved ? "Preferences saved; goodbye" : "Preferences could not all be saved");
            if (ran && !saved) Console.Error.WriteLine($"tarneeb: closed, but the preferences could not all be saved (see {log.Path})");
            log.Dispose();
        }
        return saved ? 0 : Program.FailureExitCode;
    }

    // Asked to end (a session logging out, a service manager, Ctrl+C): the reason goes into the log and
    // the game ends as a closed window does, its pending save written before it exits.
    private static IDisposable StopOnSignals(StopRequest stop)
    {
        var registrations = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
            PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stop.Request(Name(context.Signal));
            })).ToList();
        return new Registrations(registrations);
    }

    /// <summary>A signal to stop, heard before the game exists (then told once the log is open) or while it runs.</summary>
    private sealed class StopRequest
    {
        private readonly object gate = new();
        private string? early;
        private Game? game;

        public void Request(string signal)
        {
            lock (gate)
            {
                if (game == null)
                {
                    early ??= signal;
                    return;
                }
            }
            Log.Line($"Stopping: {signal} received");
            game.RequestQuit();
        }

        /// <summary>Whether a signal came before the log was open; it is logged now.</summary>
        public bool Early()
        {
            lock (gate)
            {
                if (early == null) return false;
                Log.Line($"Stopping: {early} received while starting; nothing to save yet");
                return true;
            }
        }

        public void Follow(Game running)
        {
            string? pending;
            lock (gate)
            {
                game = running;
                pending = early;
                early = null;
            }
            if (pending != null) Request(pending);
        }
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() => all.ForEach(r => r.Dispose());
    }

    private static DataFolderLock TakeFolder(string dir)
    {
        try
        {
            if (DataFolderLock.TryTake(dir) is { } taken) return taken;
            // A second start from the menu means "show me the game": the running one comes to the front.
            string shown = RunningGame.BringToFront(dir, RaylibHost.Title, TimeSpan.FromSeconds(2)) ? "its window is brought to the front; " : "";
            throw new StartupException($"another Tarneeb is already running with the data folder {dir}; {shown}close it first, or give this one its own --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the data folder {dir}: {e.Message}");
        }
    }

    // The table is the game; the window test scene stays for the window's own tests.
    private static void BuildScene(Game game, LaunchOptions o)
    {
        if (o.TestScene)
        {
            WindowTestScene.Build(game);
            return;
        }
        TableStart.ResetClassLevelState();
        if (o.Deal is long deal)
        {
            // A new match opens with that deal; the saved one is not resumed (its first deal would replace it anyway).
            Tarneeb.History.DealPlan.nextFirstDeal = deal;
            SavedMatch.clear();
            Log.Line($"Deal {Tarneeb.History.DealNumber.Format(deal)} asked for: a new match opens with it");
        }
        if (o.Language is int locale)
        {
            // Kept as the settings' language control keeps it; the scene's start applies and saves it.
            PlayerPrefs.SetInt(Tarneeb.Shell.LocaleSelectorScript.LOCALE_KEY, locale);
            Log.Line($"Language {(locale == Tarneeb.Shell.LocaleSelectorScript.ARABIC ? "Arabic" : "English")} asked for on the command line");
        }
        // After the reset, before the scene: the shell's debug views and controls are made only when on.
        GamePlay.IS_DEBUG = o.Debug;
        if (o.Debug) Log.Line("Debug aids on");
        game.TestClockScale = o.ClockScale;
        if (o.ClockScale != 1) Log.Line($"Clock scaled by {o.ClockScale.ToString(System.Globalization.CultureInfo.InvariantCulture)} (test aid)");
        var controller = TableStart.Build(game.Scene);
        if (o.Pilot) controller.AddBehaviour<Desktop.PilotScript>();
        // A table built again (offline to online and back) gets the same aids.
        if (o.Pilot) TableSwitch.built = static table => table.AddBehaviour<Desktop.PilotScript>();
    }
}
