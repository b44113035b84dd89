using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Desktop;

/// <summary>One run of the game in a window: data folder, log, preferences, trace, host, scene; a clean exit saves.</summary>
public static class DesktopGame
{
    public static int Run(LaunchOptions o)
    {
        string dir;
        try { dir = DataFolder.Open(o.DataDir); }
        catch (IOException e) { throw new StartupException(e.Message); }
        using var folderLock = TakeFolder(dir);
        if (o.LayoutDump != null && !Directory.Exists(System.IO.Path.GetDirectoryName(o.LayoutDump)))
            throw new StartupException($"the folder of the layout dump {o.LayoutDump} does not exist");

        FileLog log;
        try { log = FileLog.Install(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the log in {dir}: {e.Message}");
        }
        TraceFile? trace;
        try { trace = o.Trace != null ? TraceFile.Open(o.Trace) : null; }
        catch (StartupException)
        {
            log.Dispose();
            throw;
        }
        PreferencesStore? prefs = null;
        bool ran = false;
        try
        {
            Log.Line($"Tarneeb {Application.Version} starting; data folder {dir}");
            if (o.Seed is int seed)
            {
                GameRandom.Seed(seed);
                Log.Line($"Seed {seed}");
            }
            prefs = new PreferencesStore(dir);
            PlayerPrefs.Store = prefs;

            var game = new Game();
            using var host = new RaylibHost(game, o.ScreenshotOnKey ? dir : null) { RedrawCheckFolder = o.CheckRedraw ? dir : null };
            var (width, height) = o.Window ?? WindowPlacement.StoredSize() ?? (1280, 720);
            host.RememberPlacement = true;
            host.Open(width, height, o.Fullscreen || WindowPlacement.StoredFullScreen(), o.LayoutDump);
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
            bool saved = prefs?.Drain() ?? true;
            Log.Line(saved ? "Preferences saved; goodbye" : "Preferences could not all be saved");
            if (ran) Console.WriteLine(saved ? "tarneeb: closed cleanly, preferences saved" : "tarneeb: closed, but preferences could not all be saved");
            log.Dispose();
        }
        return 0;
    }

    private static DataFolderLock TakeFolder(string dir)
    {
        try
        {
            return DataFolderLock.TryTake(dir)
                ?? throw new StartupException($"another Tarneeb is already running with the data folder {dir}; close it first, or give this one its own --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot use the data folder {dir}: {e.Message}");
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
        // After the reset, before the scene: the shell's debug views and controls are made only when on.
        GamePlay.IS_DEBUG = o.Debug;
        if (o.Debug) Log.Line("Debug aids on");
        game.TestClockScale = o.ClockScale;
        if (o.ClockScale != 1) Log.Line($"Clock scaled by {o.ClockScale.ToString(System.Globalization.CultureInfo.InvariantCulture)} (test aid)");
        var controller = TableStart.Build(game.Scene);
        if (o.Pilot) controller.AddBehaviour<Desktop.PilotScript>();
    }
}
