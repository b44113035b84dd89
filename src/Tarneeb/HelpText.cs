using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Tarneeb.Desktop;

/// <summary>
/// The help: the library's own text with the player's options, then the test aids in a group of their
/// own (hidden from the options list, so a player does not read past them), where the files are, the
/// exit codes and where to report a bug.
/// </summary>
public sealed class HelpText(HelpAction standard, RootCommand root) : SynchronousCommandLineAction
{
    private const int NameColumn = 2, TextColumn = 30;

    /// <summary>The help's width: the terminal's, else one a reader of a file or a pipe can take in.</summary>
    private static readonly int Width = Math.Clamp(StandardStreams.TerminalWidth(1) ?? 100, 60, 120);

    public override int Invoke(ParseResult parseResult)
    {
        standard.MaxWidth = Width;
        int code = standard.Invoke(parseResult);
        var output = parseResult.InvocationConfiguration.Output;
        if (parseResult.CommandResult.Command == root)
        {
            output.WriteLine("Test aids (for the window tests and developers):");
            foreach (var option in root.Options.Where(o => o.Hidden))
                Row(output, Usage(option), option.Description ?? "");
            output.WriteLine();
            output.Write(Footer);
        }
        output.Write(Bugs);
        return code;
    }

    /// <summary>The option as the options list shows one: its names and, unless it is a switch, its value.</summary>
    public static string Usage(Option option) =>
        string.Join(", ", option.Aliases.Prepend(option.Name)) + (option.ValueType == typeof(bool) ? "" : $" <{option.HelpName ?? option.Name.TrimStart('-')}>");

    private static void Row(TextWriter output, string name, string text)
    {
        string first = new string(' ', NameColumn) + name;
        var lines = Wrap(text, Width - TextColumn).ToList();
        if (first.Length >= TextColumn - 1)
        {
            output.WriteLine(first);
            first = "";
        }
        for (int i = 0; i < lines.Count; i++)
            output.WriteLine((i == 0 ? first : "").PadRight(TextColumn) + lines[i]);
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }

    private const string Footer = """
        Files:
          $XDG_DATA_HOME/tarneeb (~/.local/share/tarneeb)
              preferences.dat (settings, achievements, the saved match), hands.dat (the match's hands
              for the review), statistics.dat, pictures given to the faces
          $XDG_STATE_HOME/tarneeb/tarneeb.log (~/.local/state/tarneeb/tarneeb.log)
              the log; with --data-dir DIR it is DIR/tarneeb.log

        Exit status:
          0    success
          1    a failure while running: output or preferences that could not be written
          2    a bad command line, no display, a data folder that cannot be used, or the game
               already running on that data folder
          141  the output's reader went away (as a program killed by SIGPIPE)


        """;

    private const string Bugs = """
        Report bugs to the Tarneeb developers, or to the distribution whose package you installed,
        with the log attached. The manual: man 6 tarneeb.

        """;
}
