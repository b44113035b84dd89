using Newtonsoft.Json;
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
    public static ShellConfig Current { get; set; } = new();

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
            var settings = new JsonSerializerSettings { MaxDepth = 8 };
            var config = JsonConvert.DeserializeObject<ShellConfig>(System.Text.Encoding.UTF8.GetString(DataFile.ReadAllBytes(file)), settings) ?? new ShellConfig();
            config.otherGames ??= [];
            config.otherGames.RemoveAll(g => g == null);
            config.storePageAddress ??= "";
            config.shareGameId ??= "";
            config.screenshotFolder ??= "";
            return config;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Line($"Shell configuration {file} ignored: {e.Message}");
            return new ShellConfig();
        }
    }
}
