/*
 * Turns the command line into one run: the game's window by default, or a subcommand for
 * benchmarks, headless simulations and picture or icon export. Main installs the standard streams
 * and maps failed output to exit codes; Run builds the options, parses, and invokes the chosen
 * action. Values are checked during parsing, so a command's action starts only once the line was
 * accepted. Failures travel up as exceptions: StartupException ends in Run, OutputException in
 * Main. Some option objects are shared between subcommands, so a change to one reaches all its
 * users.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Shell;

namespace Tarneeb.Desktop;

/// <summary>The command line: parse it, make the host, run the game.</summary>
public static class Program
{
    /// <summary>The exit code of a failure while running: output or saves that could not be written.</summary>
    public const int FailureExitCode = 1;

    /// <summary>The exit code of a bad command line, a missing display, an unusable data folder, a game already running.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Handles output failures alone; another exception from Run passes through uncaught. The
    /// filtered catch has to stand first, since the plain one below it would take the reader-gone
    /// case as well.
    /// </summary>
    public static int Main(string[] args)
    {
        StandardStreams.Install();
        try
        {
            return Run(args);
        }
        catch (StandardStreams.OutputException e) when (e.ReaderGone)
        {
            // The reader has what it wanted (`tarneeb --help | head -1`): end as a tool killed by SIGPIPE does.
            return StandardStreams.ClosedOutputExitCode;
        }
        catch (StandardStreams.OutputException e)
        {
            // Output that cannot be written (a full disk, /dev/full): the reason, if standard error takes it.
            try { Console.Error.WriteLine("tarneeb: " + e.Message); }
            catch (IOException) { }
            // The same code is returned when standard error failed too and the reason was lost in
            // the empty catch.
            return FailureExitCode;
        }
    }

    /// <summary>
    /// The order counts: allocator and thread pool settings, then the option tree, then the
    /// benchmark's child call, then parsing, and the invocation last. The lambdas given to
    /// SetAction do not run until that invocation.
    /// </summary>
    private static int Run(string[] args)
    {
        // Comes before the large buffers are allocated, because the threshold governs allocations
        // made after it is set.
        MallocTuning.Apply();
        // Pictures are drawn on all cores at start-up; spare them the thread pool's slow ramp-up.
        ThreadPool.SetMinThreads(Math.Max(4, Environment.ProcessorCount), 4);
        // WindowDefault looks for this option's name in the raw arguments, so a new name or alias
        // has to be added there too.
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for the preferences, the saved match, hands.dat and statistics.dat (default $XDG_DATA_HOME/tarneeb); given, it holds the log too (else in $XDG_STATE_HOME/tarneeb)" };
        var seed = new Option<int?>("--seed") { Description = "Seed for every shuffle and random choice, to replay a deal" };
        var deal = new Option<string?>("--deal") { Description = "Start a new match whose first hand is this deal (the number shown in the score panel)" };
        // Refuses a bad number here because the root action turns an unparsable deal into null,
        // which would start the game as if no deal had been asked for.
        deal.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !Tarneeb.History.DealNumber.TryParse(r.Tokens[0].Value, out _))
                r.AddError($"--deal must be a deal number from 0 to {Tarneeb.History.DealNumber.Max}, like 4817203, not '{r.Tokens[0].Value}'");
        });
        var language = new Option<string?>("--language") { Description = "Start in this language, ar (Arabic) or en (English), and keep it for the next starts as the settings do", HelpName = "ar|en" };
        // Uses the same LocaleOf as the root action, so a language that passes here has a locale
        // index there. Case matters: "AR" is refused.
        language.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && LocaleOf(r.Tokens[0].Value) == null)
                r.AddError($"--language must be ar (Arabic) or en (English), not '{r.Tokens[0].Value}'");
        });
        // Shared by the root command and window-bench. Without the option the value is null: the
        // game then uses the size it was left at, the benchmark 1280x720.
        var window = new Option<(int w, int h)?>("--window")
        {
            // The description is made while the options are being built, before anything is
            // parsed, which is why WindowDefault gets the raw arguments.
            Description = "Window size in pixels, WxH (default: " + WindowDefault(args) + ")",
            CustomParser = ParseWindowSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var layoutDump = new Option<FileInfo?>("--layout-dump") { Description = "Keep writing the visible view objects (name, window rectangle, text) to this JSON file", Hidden = true };
        var screenshotOnKey = new Option<bool>("--screenshot-on-key") { Description = "F12 writes a PNG screenshot into the data folder", Hidden = true };
        var trace = new Option<FileInfo?>("--trace") { Description = "One JSON line per match notification to this file", Hidden = true };
        var testScene = new Option<bool>("--test-scene") { Description = "Show the window test scene instead of the table", Hidden = true };
        var checkRedraw = new Option<bool>("--check-redraw") { Description = "Compare every frame drawn in part with the same frame drawn whole, and log what differs (slow)", Hidden = true };
        var pilot = new Option<bool>("--pilot") { Description = "The computer plays SOUTH through taps, as the window bench does (F9 holds it)", Hidden = true };
        // Both ends of the range are allowed: 1 and 20 pass, 0.5 and 21 are refused.
        var clockScale = Number<double>("--clock-scale", "The game's clock runs this many times faster, reading times too", 1, 1, 20);
        clockScale.Hidden = true;
        var debug = new Option<bool>("--debug") { Description = "For developers: the on-screen log, the frame counter, the seats' card views and the Space screenshot key", Hidden = true };
        // Reads the raw token so that the message can name the range. For example, 2147483648 is
        // one above the largest int, fails TryParse and is reported with both limits.
        seed.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                r.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{r.Tokens[0].Value}'");
        });

        var root = new RootCommand("Tarneeb: the partnership trick-taking card game. You sit South with your computer partner North against East and West.")
        {
            dataDir, seed, deal, language, window, fullscreen, layoutDump, screenshotOnKey, trace, testScene, checkRedraw, pilot, clockScale, debug,
        };
        // GNU style: the program's name and version, and -V beside --version.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // Takes the place of the library's option removed just above; with both present, two
        // options would claim the name --version.
        root.Options.Add(new VersionOption("--version", "-V") { Action = new PrintVersion() });
        var helpOption = root.Options.OfType<System.CommandLine.Help.HelpOption>().Single();
        // The library's action is kept inside HelpText, which calls it first and adds its own text
        // after. The error check after parsing recognises a help request by this type, so another
        // wrapper here would need that check changed.
        if (helpOption.Action is System.CommandLine.Help.HelpAction help) helpOption.Action = new HelpText(help, root);
        // Options not given arrive as null or their default, and null leaves the choice to the
        // game. FullName makes a relative path absolute against the current folder.
        root.SetAction(r => Play(new LaunchOptions
        {
            DataDir = r.GetValue(dataDir)?.FullName,
            Seed = r.GetValue(seed),
            Deal = Tarneeb.History.DealNumber.TryParse(r.GetValue(deal), out long d) ? d : null,
            Language = LocaleOf(r.GetValue(language)),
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

        // Uses the overload with its own test because the allowed values have a gap: 0 passes, 10
        // passes, 5 is refused with "--frames must be a whole number from 10 to 100000, or 0 for
        // the start figures alone, not '5'".
        var frames = Number<int>("--frames", "Frames to draw while the scene moves (0: the start and memory figures alone)", 600,
            v => v is 0 or (>= 10 and <= 100_000), "from 10 to 100000, or 0 for the start figures alone");
        var hand = new Option<bool>("--hand") { Description = "Play one whole hand of the table at normal speed (SOUTH by the computer strategy, through taps) and report its frame times" };
        var match = new Option<bool>("--match") { Description = "Play one whole match of the table at normal speed, to its final scoreboard, as --hand plays a hand (about a quarter of an hour)" };
        // A separate object from the root's --seed, which has no default: here an omitted seed is
        // 7, so repeated runs play the same hand or match.
        var benchSeed = Number<int>("--seed", "Seed of the hand or match played with --hand or --match", 7, int.MinValue, int.MaxValue);
        // Also added to bench, simulate, tournament and expert-bench below, so its description has
        // to suit them all.
        var json = new Option<bool>("--json") { Description = "Write the final figures as one JSON object on standard output (progress stays on standard error)" };
        var benchExpert = new Option<bool>("--expert") { Description = "With --hand or --match: opponents and partner at the expert level" };
        var startRuns = Number<int>("--runs", "Starts of the game and of the bare window, in turns, for the start and memory figures (0 for none; not with --json)", 5, 0, 100);
        var benchFullscreen = new Option<bool>("--fullscreen") { Description = "Start the game in full screen for the start and memory figures" };
        var windowBench = new Command("window-bench", "Benchmark the window: exec to first frame and memory at rest of the game as this executable runs it, frame times with a full scene, CPU at rest; beside a bare raylib window")
        {
            frames, window, hand, match, benchSeed, benchExpert, json, startRuns, benchFullscreen,
        };
        windowBench.SetAction(r => WindowBench.Run(r.GetValue(frames), r.GetValue(window)?.w ?? 1280, r.GetValue(window)?.h ?? 720,
            r.GetValue(hand), r.GetValue(match), r.GetValue(benchSeed), r.GetValue(benchExpert), r.GetValue(json), r.GetValue(startRuns), r.GetValue(benchFullscreen)));
        root.Subcommands.Add(windowBench);

        // This seed and the thread count serve the four headless commands, and the match count
        // serves three of them; a new default or limit changes them together.
        var simSeed = Number<int>("--seed", "Seed of the run: one seed, one result", 1, int.MinValue, int.MaxValue);
        var simMatches = Number<int>("--matches", "Matches to play", 1000, 1, 10_000_000);
        var simThreads = Number<int>("--threads", "Threads to spread the matches over", 1, 1, 256);
        var runs = Number<int>("--runs", "Times to run the simulation", 5, 1, 100);
        var bench = new Command("bench", "Time the headless match simulator: matches and hands per second, several runs after two seconds of untimed warm-up, and their median") { simSeed, simMatches, simThreads, runs, json };
        // The thread count is used twice: Headless needs it to decide about the server collector,
        // and the simulator to spread the matches.
        bench.SetAction(r => Headless(args, r.GetValue(simThreads), () => Simulation.Bench(r.GetValue(simSeed), r.GetValue(simMatches), r.GetValue(simThreads), r.GetValue(runs), r.GetValue(json))));
        root.Subcommands.Add(bench);
        var ns = new Option<string>("--ns") { Description = "Strategy A, SOUTH and NORTH in the first match of each deal (" + string.Join(", ", StrategyRegistry.names()) + ")", DefaultValueFactory = _ => ClassicStrategy.NAME };
        var ew = new Option<string>("--ew") { Description = "Strategy B, EAST and WEST in the first match of each deal", DefaultValueFactory = _ => RandomStrategy.NAME };
        // Simulate has its own pair because the defaults differ: its EAST and WEST play the
        // classic strategy, while the tournament's --ew falls back to the random one.
        var simNs = new Option<string>("--ns") { Description = "Strategy of SOUTH and NORTH (" + string.Join(", ", StrategyRegistry.names()) + ")", DefaultValueFactory = _ => ClassicStrategy.NAME };
        var simEw = new Option<string>("--ew") { Description = "Strategy of EAST and WEST", DefaultValueFactory = _ => ClassicStrategy.NAME };
        var simulate = new Command("simulate", "Play whole matches with four computer seats, headless, and print the figures") { simSeed, simMatches, simThreads, simNs, simEw, json };
        simulate.SetAction(r => Headless(args, r.GetValue(simThreads), () =>
            Simulation.Simulate(r.GetValue(simSeed), r.GetValue(simMatches), r.GetValue(simThreads), r.GetValue(simNs)!, r.GetValue(simEw)!, r.GetValue(json))));
        root.Subcommands.Add(simulate);
        foreach (var option in new[] { ns, ew, simNs, simEw })
            option.Validators.Add(r =>
            {
                // With no token the option's default name is checked instead, so a default missing
                // from the registry would be reported as well.
                string name = r.Tokens.Count > 0 ? r.Tokens[0].Value : r.GetValueOrDefault<string>() ?? "";
                if (!StrategyRegistry.isKnown(name))
                    r.AddError($"unknown strategy \"{name}\"; known: {string.Join(", ", StrategyRegistry.names())}");
            });
        var tournament = new Command("tournament", "Duplicate matches between two strategies: each deal played twice with the partnerships swapped") { simSeed, simMatches, ns, ew, simThreads, json };
        tournament.SetAction(r => Headless(args, r.GetValue(simThreads), () =>
            Simulation.Tournament(r.GetValue(simSeed), r.GetValue(simMatches), r.GetValue(ns)!, r.GetValue(ew)!, r.GetValue(simThreads), r.GetValue(json))));
        root.Subcommands.Add(tournament);

        var duelNs = new Option<string>("--ns") { Description = "Strategy of north-south in the first match of each pair", DefaultValueFactory = _ => "expert" };
        var duelEw = new Option<string>("--ew") { Description = "Strategy of east-west in the first match of each pair", DefaultValueFactory = _ => "standard" };
        foreach (var option in new[] { duelNs, duelEw })
            option.Validators.Add(r =>
            {
                string name = r.Tokens.Count > 0 ? r.Tokens[0].Value : r.GetValueOrDefault<string>() ?? "";
                // Tests the name by building the strategy, null meaning unknown. That way a name
                // with a parameter, such as expert:SAMPLES, is judged by the code that reads it,
                // not by a second list here.
                if (Players.Expert.BitStrategies.Make(name) == null)
                    r.AddError($"unknown strategy \"{name}\"; known: standard, random, noisy, expert, expert:SAMPLES");
            });
        var duelPairs = Number<int>("--pairs", "Duplicate match pairs to play", 200, 1, 1_000_000);
        // The default 0 lies outside the range on purpose of meaning "not asked for": the range is
        // tested only on a typed value, so 0 cannot be typed but the action can test for more than
        // 0. --fit and --speed work the same way.
        var duelCheck = Number<int>("--check", "Instead, compare the bit rules with the engine over this many seeded hands (twice)", 0, 1, 10_000_000);
        var duelFit = Number<int>("--fit", "Instead, play this many duplicate pairs of the expert against the standard players and print the contract-play table fitted from them", 0, 1, 1_000_000);
        var duelSpeed = Number<double>("--speed", "Instead, time the search on fixed positions for this many seconds a figure, on the calling thread", 0, 0.1, 3600);
        var expertBench = new Command("expert-bench", "The expert player's bench: duplicate matches of two strategies (standard, random, noisy, expert, expert:SAMPLES) on the fast rules, or --check, --speed or --fit")
        {
            duelNs, duelEw, duelPairs, simSeed, simThreads, duelCheck, duelSpeed, duelFit, json,
        };
        // The first mode asked for wins, in the order check, speed, fit, and a duel is played when
        // none is. With --check 1000 --speed 2 only the check runs. Headless is told 1 thread
        // whatever --threads says.
        expertBench.SetAction(r => Headless(args, 1, () => r.GetValue(duelCheck) > 0
            ? ExpertBench.Check(r.GetValue(simSeed), r.GetValue(duelCheck), r.GetValue(json))
            : r.GetValue(duelSpeed) > 0
                ? ExpertBench.Speed(r.GetValue(simSeed), r.GetValue(duelSpeed))
                : r.GetValue(duelFit) > 0
                    ? ExpertBench.Fit(r.GetValue(duelFit), r.GetValue(simSeed), r.GetValue(simThreads))
                    : ExpertBench.Duel(r.GetValue(duelNs)!, r.GetValue(duelEw)!, r.GetValue(duelPairs), r.GetValue(simSeed), r.GetValue(simThreads), r.GetValue(json))));
        root.Subcommands.Add(expertBench);

        var pictureDir = new Argument<DirectoryInfo>("dir") { Description = "Folder to write the PNG files into" };
        var pictureScale = Number<float>("--scale", "Pixels per logical pixel", 1.5f, 0.25f, 8f);
        var pictures = new Command("pictures", "Write every picture the game draws as PNG files, and a contact sheet") { pictureDir, pictureScale };
        // The folder is a required argument, so a missing one is a parse error and the action does
        // not run without it.
        pictures.SetAction(r => Export(() => PictureExport.Run(r.GetValue(pictureDir)!.FullName, r.GetValue(pictureScale))));
        root.Subcommands.Add(pictures);
        var iconDir = new Argument<DirectoryInfo>("dir") { Description = "Folder to write the icon theme's sizes into (NxN/apps/tarneeb.png, scalable/apps/tarneeb.svg)" };
        var icons = new Command("icons", "Write the game's icon for a desktop's icon theme, 16 to 256 pixels and scalable") { iconDir };
        icons.SetAction(r => Export(() => IconExport.Run(r.GetValue(iconDir)!.FullName)));
        root.Subcommands.Add(icons);

        // The benchmark's own child processes; not for people.
        if (args.Length == 6 && args[0] == WindowBench.ChildCommand)
            return WindowBench.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
                int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture));

        // Runs the validators and custom parsers but no action. The child call above returns
        // before this point because its name is not among the registered commands, and parsing
        // would refuse it.
        var parsed = root.Parse(args);
        // Asked for help, the help comes even when the rest is wrong (a command's missing folder, say).
        if (parsed.Errors.Count > 0 && parsed.Action is not HelpText)
        {
            // One line and exit code 2, the way command-line tools report usage errors.
            Console.Error.WriteLine("tarneeb: " + parsed.Errors[0].Message + " (see tarneeb --help)");
            return UsageExitCode;
        }
        try
        {
            // The library's own exception handler is switched off because it would swallow the
            // exceptions that the catch below and the ones in Main turn into exit codes. HelpText
            // writes to the Output given here.
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = Console.Out, Error = Console.Error });
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("tarneeb: " + e.Message);
            return UsageExitCode;
        }
    }

    /// <summary>
    /// An option whose value is a number in a range. Its parser says what is wrong in one line (not a
    /// number, too large for the type, out of range) where a range check over the parsed value would meet
    /// a value that never parsed.
    /// </summary>
    private static Option<T> Number<T>(string name, string description, T fallback, T min, T max) where T : struct, INumber<T> =>
        Number(name, description, fallback, v => v >= min && v <= max, string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}"));

    /// <summary>
    /// The range text is only for the message and is not checked against inRange, so the two have
    /// to be kept in step by the caller.
    /// </summary>
    private static Option<T> Number<T>(string name, string description, T fallback, Func<T, bool> inRange, string range) where T : struct, INumber<T>
    {
        var option = new Option<T>(name) { Description = description, DefaultValueFactory = _ => fallback };
        option.CustomParser = r =>
        {
            // No value to read means the fallback, returned without a range test.
            if (r.Tokens.Count == 0) return fallback;
            string text = r.Tokens[0].Value;
            // Only int counts as whole; another integer type would be read with the float style
            // and called "a number" in the message.
            bool whole = typeof(T) == typeof(int);
            // The tests run in this order: TryParse refuses text and overflow (3000000000 for an
            // int), IsFinite refuses NaN and Infinity, which parse as a double, and the range
            // comes last. The invariant culture makes the decimal sign a point on any system, so
            // "1,5" fails.
            if (T.TryParse(text, whole ? NumberStyles.Integer : NumberStyles.Float, CultureInfo.InvariantCulture, out T value) && T.IsFinite(value) && inRange(value)) return value;
            r.AddError($"{name} must be {(whole ? "a whole number" : "a number")} {range}, not '{text}'");
            // A return value is required here, but the error just added makes Run stop before a
            // command's action could use it.
            return fallback;
        };
        return option;
    }

    /// <summary>
    /// Null stands both for no language given and for one not known; the --language validator has
    /// already refused the second when the action asks.
    /// </summary>
    private static int? LocaleOf(string? language) => language switch
    {
        "ar" => LocaleSelectorScript.ARABIC,
        "en" => LocaleSelectorScript.ENGLISH,
        _ => null,
    };

    /// <summary>A headless command: run here or under the server collector, and ended early once no one reads its output.</summary>
    private static int Headless(string[] args, int threads, Func<int> run)
    {
        // Started again under the server collector, the child watches the output itself: the parent
        // only waits, so that it never ends before its child.
        if (Simulation.UnderServerCollector(args, threads) is int childExit) return childExit;
        // Reached when UnderServerCollector gave null, so this process does the work itself and
        // has to notice a closed output.
        StandardStreams.EndWhenOutputCloses();
        return run();
    }

    /// <summary>An export into a folder: a folder that cannot be written is named in one line, exit code 2.</summary>
    private static int Export(Func<int> run)
    {
        // The filter lets OutputException through although it is an IOException: a closed or full
        // standard output is not the folder's fault, and Main has its own exit codes for it.
        try
        {
            return run();
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException and not StandardStreams.OutputException))
        {
            // Run catches this, prints the message after "tarneeb: " and returns exit code 2.
            throw new StartupException("cannot write the files: " + e.Message);
        }
    }

    private static (int w, int h)? ParseWindowSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Null covers both malformed text and a size outside the limits, so the single message
        // below names the form and the limits together.
        if (WindowPlacement.ParseSize(text) is { } size) return size;
        r.AddError($"--window must be WIDTHxHEIGHT with a width of {WindowPlacement.MinWidth} to {WindowPlacement.MaxSide} and a height of {WindowPlacement.MinHeight} to {WindowPlacement.MaxSide}, like 1280x720, not '{text}'");
        return null;
    }

    private static int Play(LaunchOptions options) => DesktopGame.Run(options);

    // What --window falls back to, for the help: the size kept in the data folder the command line names.
    private static string WindowDefault(string[] args)
    {
        const string firstTime = "two thirds of the screen's width at 16:9";
        // The option tree is built on every start, but the description is read only in the help,
        // so an ordinary start leaves here without looking into the data folder.
        if (!args.Any(a => a is "-h" or "--help" or "-?")) return "the size it was left at; the first time " + firstTime;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes "--data-dir DIR" and "--data-dir=DIR", the last one winning: "--data-dir a
            // --data-dir=b" gives b. The length test covers --data-dir as the last word, with
            // nothing after it.
            if (args[i] == "--data-dir" && i + 1 < args.Length) dir = args[i + 1];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) dir = args[i]["--data-dir=".Length..];
        }
        string? folder;
        // The help has to come even when the folder cannot be resolved, so that failure only costs
        // the stored size.
        try { folder = DataFolder.Resolve(dir); }
        catch (IOException) { folder = null; }
        // The pattern with (w, h) does not match null, so a folder without a stored size gets the
        // first-time text. A stored 1600 by 900 reads "the size it was left at, now 1600x900".
        return folder != null && WindowPlacement.PeekStoredSize(folder) is var (w, h)
            ? string.Create(CultureInfo.InvariantCulture, $"the size it was left at, now {w}x{h}")
            : "the first time " + firstTime + ", then the size it was left at";
    }

    /// <summary>
    /// Replaces the library's version output with the program's name and version on one line; as
    /// the option's action it runs in place of the command's, so no window opens.
    /// </summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.WriteLine("tarneeb " + Application.Version);
            return 0;
        }
    }
}
