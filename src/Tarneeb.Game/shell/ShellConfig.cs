using System.Text.Json;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// The shell's configuration: the web addresses of the store pages (none is built in), the other
/// games of the popup, the sibling app named in the share text, and the screenshot folder. Read from
/// <see cref="FILE_NAME"/> in the data folder when the table starts; a missing file is no
/// configuration, an unreadable one is logged and ignored.
/// </summary>
public sealed class ShellConfig
{
    public const string FILE_NAME = "shell.json";
    public const long MaxFileBytes = 64 * 1024;
    public const string ID_PLACEHOLDER = "{id}";

    /// <summary>The store's app-details page, with {id} where the package id goes, e.g.
    /// "https://store.example/details?id={id}".</summary>
    public string storePageAddress = "";

    /// <summary>The package id of the sibling app whose page the share text names.</summary>
    public string shareGameId = "";

    public List<GamesConfig> otherGames = [];

    /// <summary>Where the screenshot tool writes; empty for the data folder.</summary>
    public string screenshotFolder = "";

    /// <summary>The configuration in force; nothing configured until <see cref="Load"/>.</summary>
    public static ShellConfig Current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly ScopedStatic<ShellConfig> currentSlot = new(() => new());

    /// <summary>The store page of a package id, or null when no page address is configured or the id is empty.</summary>
    public string? StorePage(string? packageId)
    {
        if (string.IsNullOrWhiteSpace(storePageAddress) || string.IsNullOrWhiteSpace(packageId)) return null;
        string id = Uri.EscapeDataString(packageId.Trim());
        return storePageAddress.Contains(ID_PLACEHOLDER, StringComparison.Ordinal)
            ? storePageAddress.Replace(ID_PLACEHOLDER, id, StringComparison.Ordinal)
            : storePageAddress + id;
    }

    /// <summary>Reads the configuration of a folder; any fault leaves nothing configured and one log line.</summary>
    public static ShellConfig Load(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return new ShellConfig();
        string file = Path.Combine(folder, FILE_NAME);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return new ShellConfig();
            if (info.Length > MaxFileBytes)
            {
                Log.Line($"Shell configuration {file} ignored: larger than {MaxFileBytes} bytes");
                return new ShellConfig();
            }
            var config = Parse(System.Text.Encoding.UTF8.GetString(DataFile.ReadAllBytes(file))) ?? new ShellConfig();
            config.otherGames ??= [];
            config.otherGames.RemoveAll(g => g == null);
            config.storePageAddress ??= "";
            config.shareGameId ??= "";
            config.screenshotFolder ??= "";
            return config;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || JsonText.IsDecodingFailure(e))
        {
            Log.Line($"Shell configuration {file} ignored: {e.Message}");
            return new ShellConfig();
        }
    }

    // Member names in any case; unknown members are passed over.
    private static ShellConfig? Parse(string text)
    {
        var j = new JsonCursor(text, 8);
        if (!j.BeginObject())
        {
            j.End();
            return null;
        }
        var config = new ShellConfig();
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "storepageaddress": config.storePageAddress = j.String()!; break;
                case "sharegameid": config.shareGameId = j.String()!; break;
                case "screenshotfolder": config.screenshotFolder = j.String()!; break;
                case "othergames":
                    if (!j.BeginArray()) config.otherGames = null!;
                    else
                        while (j.NextItem()) config.otherGames.Add(Game(ref j)!);
                    break;
                default: j.Skip(); break;
            }
        }
        j.End();
        return config;
    }

    private static GamesConfig? Game(ref JsonCursor j)
    {
        if (!j.BeginObject()) return null;
        var game = new GamesConfig();
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "gamename": game.gameName = j.String()!; break;
                case "icontexture": game.iconTexture = j.String()!; break;
                case "iosgamebundle": game.iosGameBundle = j.String()!; break;
                case "androidgamebundle": game.androidGameBundle = j.String()!; break;
                default: j.Skip(); break;
            }
        }
        return game;
    }
}
