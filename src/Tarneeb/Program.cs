using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Desktop;

/// <summary>The command line: parse it, make the host, run the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        MallocTuning.Apply();
        // Pictures are drawn on all cores at start-up; spare them the thread pool's slow ramp-up.
        ThreadPool.SetMinThreads(Math.Max(4, Environment.ProcessorCount), 4);
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for preferences and the log (default $XDG_DATA_HOME/tarneeb)" };
        var seed = new Option<int?>("--seed") { Description = "Seed for every shuffle and random choice, to replay a deal" };
        var deal = new Option<string?>("--deal") { Description = "Start a new match whose first hand is this deal (the number shown in the score panel)" };
        deal.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !Tarneeb.History.DealNumber.TryParse(r.Tokens[0].Value, out _))
                r.AddError($"--deal must be a deal number from 0 to {Tarneeb.History.DealNumber.Max}, like 4817203, not '{r.Tokens[0].Value}'");
        });
        var window = new Option<(int w, int h)?>("--window")
        {
            Description = "Window size in pixels, WxH (default: " + WindowDefault(args) + ")",
            CustomParser = ParseWindowSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var layoutDump = new Option<FileInfo?>("--layout-dump") { Description = "Test aid: keep writing the visible view objects (name, window rectangle, text) to this JSON file" };
        var screenshotOnKey = new Option<bool>("--screenshot-on-key") { Description = "Test aid: F12 writes a PNG screenshot into the data folder" };
        var trace = new Option<FileInfo?>("--trace") { Description = "Test aid: one JSON line per match notification to this file" };
        var testScene = new Option<bool>("--test-scene") { Description = "Test aid: show the window test scene instead of the table" };
        var checkRedraw = new Option<bool>("--check-redraw") { Description = "Test aid: compare every frame drawn in part with the same frame drawn whole, and log what differs (slow)" };
        var pilot = new Option<bool>("--pilot") { Description = "Test aid: the computer plays SOUTH through taps, as the window bench does (F9 holds it)" };
        var clockScale = new Option<double>("--clock-scale") { Description = "Test aid: the game's clock runs this many times faster, reading times too (1 to 20)", DefaultValueFactory = _ => 1 };
        clockScale.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is not (>= 1 and <= 20)) r.AddError("--clock-scale must be from 1 to 20");
        });
        var debug = new Option<bool>("--debug") { Description = "For developers: the on-screen log, the frame counter, the seats' card views and the Space screenshot key" };
        seed.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                r.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{r.Tokens[0].Value}'");
        });

        var root = new RootCommand("Tarneeb: the partnership trick-taking card game. You sit South with your computer partner North against East and West.")
        {
            dataDir, seed, deal, window, fullscreen, layoutDump, screenshotOnKey, trace, testScene, checkRedraw, pilot, clockScale, debug,
        };
        // GNU style: the program's name and version, and -V beside --version.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        root.Options.Add(new VersionOption("--version", "-V") { Action = new PrintVersion() });
        root.SetAction(r => Play(new LaunchOptions
        {
            DataDir = r.GetValue(dataDir)?.FullName,
            Seed = r.GetValue(seed),
            Deal = Tarneeb.History.DealNumber.TryParse(r.GetValue(deal), out long d) ? d : null,
            Window = r.GetValue(window),
            Fullscreen = r.GetValue(fullscreen),
            LayoutDump = r.GetValue(layoutDump)?.FullName,
            ScreenshotOnKey = r.GetValue(screenshotOnKey),
            Trace = r.GetValue(trace)?.FullName,
            TestScene = r.GetValue(testScene),
            CheckRedraw = r.GetValue(checkRedraw),
            Pilot = r.GetValue(pilot),
            ClockScale = r.GetValue(clockScale),
            Debug = r.GetValue(debug),
        }));

        var frames = new Option<int>("--frames") { Description = "Frames to draw while the scene moves (0: the start and memory figures alone)", DefaultValueFactory = _ => 600 };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is not (0 or (>= 10 and <= 100_000))) r.AddError("--frames must be from 10 to 100000, or 0 for the start figures alone");
        });
        var hand = new Option<bool>("--hand") { Description = "Play one whole hand of the table at normal speed (SOUTH by the computer strategy, through taps) and report its frame times" };
        var match = new Option<bool>("--match") { Description = "Play one whole match of the table at normal speed, to its final scoreboard, as --hand plays a hand (about a quarter of an hour)" };
        var benchSeed = new Option<int>("--seed") { Description = "Seed of the hand or match played with --hand or --match", DefaultValueFactory = _ => 7 };
        var json = new Option<bool>("--json") { Description = "Write the final figures as one JSON object on standard output (progress stays on standard error)" };
        var benchExpert = new Option<bool>("--expert") { Description = "With --hand or --match: opponents and partner at the expert level" };
        var startRuns = new Option<int>("--runs") { Description = "Starts of the game and of the bare window, in turns, for the start and memory figures (0 for none; not with --json)", DefaultValueFactory = _ => 5 };
        startRuns.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 100) r.AddError("--runs must be from 0 to 100");
        });
        var benchFullscreen = new Option<bool>("--fullscreen") { Description = "Start the game in full screen for the start and memory figures" };
        var windowBench = new Command("window-bench", "Benchmark the window: exec to first frame and memory at rest of the game as this executable runs it, frame times with a full scene, CPU at rest; beside a bare raylib window")
        {
            frames, window, hand, match, benchSeed, benchExpert, json, startRuns, benchFullscreen,
        };
        windowBench.SetAction(r => WindowBench.Run(r.GetValue(frames), r.GetValue(window)?.w ?? 1280, r.GetValue(window)?.h ?? 720,
            r.GetValue(hand), r.GetValue(match), r.GetValue(benchSeed), r.GetValue(benchExpert), r.GetValue(json), r.GetValue(startRuns), r.GetValue(benchFullscreen)));
        root.Subcommands.Add(windowBench);

        var simSeed = new Option<int>("--seed") { Description = "Seed of the run: one seed, one result", DefaultValueFactory = _ => 1 };
        var simMatches = new Option<int>("--matches") { Description = "Matches to play", DefaultValueFactory = _ => 1000 };
        var simThreads = new Option<int>("--threads") { Description = "Threads to spread the matches over", DefaultValueFactory = _ => 1 };
        simMatches.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 10_000_000) r.AddError("--matches must be from 1 to 10000000");
        });
        simThreads.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 256) r.AddError("--threads must be from 1 to 256");
        });
        var runs = new Option<int>("--runs") { Description = "Times to run the simulation", DefaultValueFactory = _ => 5 };
        runs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 100) r.AddError("--runs must be from 1 to 100");
        });
        var bench = new Command("bench", "Time the headless match simulator: matches and hands per second, several runs after two seconds of untimed warm-up, and their median") { simSeed, simMatches, simThreads, runs, json };
        bench.SetAction(r => Simulation.UnderServerCollector(args, r.GetValue(simThreads)) ?? Simulation.Bench(r.GetValue(simSeed), r.GetValue(simMatches), r.GetValue(simThreads), r.GetValue(runs), r.GetValue(json)));
        root.Subcommands.Add(bench);
        var ns = new Option<string>("--ns") { Description = "Strategy A, SOUTH and NORTH in the first match of each deal (" + string.Join(", ", StrategyRegistry.names()) + ")", DefaultValueFactory = _ => ClassicStrategy.NAME };
        var ew = new Option<string>("--ew") { Description = "Strategy B, EAST and WEST in the first match of each deal", DefaultValueFactory = _ => RandomStrategy.NAME };
        var simNs = new Option<string>("--ns") { Description = "Strategy of SOUTH and NORTH (" + string.Join(", ", StrategyRegistry.names()) + ")", DefaultValueFactory = _ => ClassicStrategy.NAME };
        var simEw = new Option<string>("--ew") { Description = "Strategy of EAST and WEST", DefaultValueFactory = _ => ClassicStrategy.NAME };
        var simulate = new Command("simulate", "Play whole matches with four computer seats, headless, and print the figures") { simSeed, simMatches, simThreads, simNs, simEw, json };
        simulate.SetAction(r => Simulation.UnderServerCollector(args, r.GetValue(simThreads)) ??
            Simulation.Simulate(r.GetValue(simSeed), r.GetValue(simMatches), r.GetValue(simThreads), r.GetValue(simNs)!, r.GetValue(simEw)!, r.GetValue(json)));
        root.Subcommands.Add(simulate);
        foreach (var option in new[] { ns, ew, simNs, simEw })
            option.Validators.Add(r =>
            {
                string name = r.GetValueOrDefault<string>() ?? "";
                if (!StrategyRegistry.isKnown(name))
                    r.AddError($"unknown strategy \"{name}\"; known: {string.Join(", ", StrategyRegistry.names())}");
            });
        var tournament = new Command("tournament", "Duplicate matches between two strategies: each deal played twice with the partnerships swapped") { simSeed, simMatches, ns, ew, simThreads };
        tournament.SetAction(r => Simulation.UnderServerCollector(args, r.GetValue(simThreads)) ?? Simulation.Tournament(r.GetValue(simSeed), r.GetValue(simMatches), r.GetValue(ns)!, r.GetValue(ew)!, r.GetValue(simThreads)));
        root.Subcommands.Add(tournament);

        var duelNs = new Option<string>("--ns") { Description = "Strategy of north-south in the first match of each pair", DefaultValueFactory = _ => "expert" };
        var duelEw = new Option<string>("--ew") { Description = "Strategy of east-west in the first match of each pair", DefaultValueFactory = _ => "specified" };
        var duelPairs = new Option<int>("--pairs") { Description = "Duplicate match pairs to play", DefaultValueFactory = _ => 200 };
        var duelCheck = new Option<int>("--check") { Description = "Instead, compare the bit rules with the engine over this many seeded hands (twice)" };
        var duelFit = new Option<int>("--fit") { Description = "Instead, play this many duplicate pairs of the expert against the standard players and print the contract-play table fitted from them" };
        var duelSpeed = new Option<double>("--speed") { Description = "Instead, time the search on fixed positions for this many seconds a figure, on the calling thread" };
        var expertBench = new Command("expert-bench", "The expert player's bench: duplicate matches of two strategies (specified, random, noisy, expert, expert:SAMPLES) on the fast rules, or --check, --speed or --fit")
        {
            duelNs, duelEw, duelPairs, simSeed, simThreads, duelCheck, duelSpeed, duelFit,
        };
        expertBench.SetAction(r => r.GetValue(duelCheck) > 0
            ? ExpertBench.Check(r.GetValue(simSeed), r.GetValue(duelCheck))
            : r.GetValue(duelSpeed) > 0
                ? ExpertBench.Speed(r.GetValue(simSeed), r.GetValue(duelSpeed))
                : r.GetValue(duelFit) > 0
                    ? ExpertBench.Fit(r.GetValue(duelFit), r.GetValue(simSeed), r.GetValue(simThreads))
                    : ExpertBench.Duel(r.GetValue(duelNs)!, r.GetValue(duelEw)!, r.GetValue(duelPairs), r.GetValue(simSeed), r.GetValue(simThreads)));
        root.Subcommands.Add(expertBench);

        var pictureDir = new Argument<DirectoryInfo>("dir") { Description = "Folder to write the PNG files into" };
        var pictureScale = new Option<float>("--scale") { Description = "Pixels per logical pixel", DefaultValueFactory = _ => 1.5f };
        pictureScale.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float>() is not (>= 0.25f and <= 8f)) r.AddError("--scale must be from 0.25 to 8");
        });
        var pictures = new Command("pictures", "Write every picture the game draws as PNG files, and a contact sheet") { pictureDir, pictureScale };
        pictures.SetAction(r => PictureExport.Run(r.GetValue(pictureDir)!.FullName, r.GetValue(pictureScale)));
        root.Subcommands.Add(pictures);
        var iconDir = new Argument<DirectoryInfo>("dir") { Description = "Folder to write the icon theme's sizes into (NxN/apps/tarneeb.png, scalable/apps/tarneeb.svg)" };
        var icons = new Command("icons", "Write the game's icon for a desktop's icon theme, 16 to 256 pixels and scalable") { iconDir };
        icons.SetAction(r => IconExport.Run(r.GetValue(iconDir)!.FullName));
        root.Subcommands.Add(icons);

        // The benchmark's own child processes; not for people.
        if (args.Length == 6 && args[0] == WindowBench.ChildCommand)
            return WindowBench.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
                int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One line and exit code 2, the way command-line tools report usage errors.
            Console.Error.WriteLine("tarneeb: " + parsed.Errors[0].Message + " (see tarneeb --help)");
            return 2;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("tarneeb: " + e.Message);
            return 2;
        }
    }

    private static (int w, int h)? ParseWindowSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (WindowPlacement.ParseSize(text) is { } size) return size;
        r.AddError($"--window must be WIDTHxHEIGHT with a width of {WindowPlacement.MinWidth} to {WindowPlacement.MaxSide} and a height of {WindowPlacement.MinHeight} to {WindowPlacement.MaxSide}, like 1280x720, not '{text}'");
        return null;
    }

    private static int Play(LaunchOptions options) => DesktopGame.Run(options);

    // What --window falls back to, for the help: the size kept in the data folder the command line names.
    private static string WindowDefault(string[] args)
    {
        const string firstTime = "two thirds of the screen's width at 16:9";
        if (!args.Any(a => a is "-h" or "--help" or "-?")) return "the size it was left at; the first time " + firstTime;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) dir = args[i + 1];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) dir = args[i]["--data-dir=".Length..];
        }
        string? folder;
        try { folder = DataFolder.Resolve(dir); }
        catch (IOException) { folder = null; }
        return folder != null && WindowPlacement.PeekStoredSize(folder) is var (w, h)
            ? string.Create(CultureInfo.InvariantCulture, $"the size it was left at, now {w}x{h}")
            : "the first time " + firstTime + ", then the size it was left at";
    }

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.WriteLine("tarneeb " + Application.Version);
            return 0;
        }
    }
}
