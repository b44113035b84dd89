using System.Globalization;

namespace Tarneeb.Platform;

/// <summary>
/// The window's size and full-screen state, kept in the preferences so that the next start opens
/// the window as the player left it. The size is the window's own, not the full screen's; a stored
/// value that is not a sane size is ignored.
/// </summary>
public static class WindowPlacement
{
    public const string SizeKey = "WindowSize";
    public const string FullScreenKey = "WindowFullScreen";

    // The smallest window (at a desktop scale of 1) whose every label fits its box with text no smaller
    // than the smallest size drawn: the table at 800x450 and up, portrait windows from 800 wide.
    public const int MinWidth = 800;
    public const int MinHeight = 450;
    public const int MaxSide = 16384;

    /// <summary>The window size the player left, or null.</summary>
    public static (int Width, int Height)? StoredSize() => ParseSize(PlayerPrefs.GetString(SizeKey));

    public static bool StoredFullScreen() => PlayerPrefs.GetInt(FullScreenKey) == 1;

    /// <summary>The window's size at the first start on a screen of that size: two thirds of its width at
    /// 16:9 (2560x1440 on a 3840x2160 screen), lower where the screen is too wide for that to fit.</summary>
    public static (int Width, int Height) FirstStartSize(int screenWidth, int screenHeight)
    {
        double w = screenWidth * 2 / 3.0, h = w * 9 / 16;
        if (h > screenHeight * 0.85)
        {
            h = screenHeight * 0.85;
            w = h * 16 / 9;
        }
        return (Math.Max(MinWidth, (int)Math.Round(w)), Math.Max(MinHeight, (int)Math.Round(h)));
    }

    /// <summary>The size kept in the preferences of a data folder, read without opening the store (for
    /// the help text); null when there is none or the file cannot be read.</summary>
    public static (int Width, int Height)? PeekStoredSize(string folder)
    {
        foreach (var name in new[] { PreferencesStore.DefaultFileName, PreferencesStore.DefaultFileName + ".bak" })
        {
            try
            {
                var file = new FileInfo(System.IO.Path.Combine(folder, name));
                if (!file.Exists || file.Length > PreferencesFile.MaxFileBytes) continue;
                if (DataFile.ReadAtMost(file.FullName, PreferencesFile.MaxFileBytes) is { } bytes
                    && PreferencesFile.TryDecode(bytes, out _, out var values, out _))
                    return values.TryGetValue(SizeKey, out var size) ? ParseSize(size as string) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>"WxH" (or "WXH") with both sides within the window's limits, else null.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = (text ?? "").ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return null;
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return null;
        return (w, h);
    }

    /// <summary>Keeps the window's size (while it is not full screen) and whether it is full screen; saves only what changed.</summary>
    public static void Remember(int width, int height, bool fullScreen)
    {
        bool changed = false;
        if (!fullScreen && ParseSize($"{width}x{height}") != null)
        {
            string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            if (PlayerPrefs.GetString(SizeKey) != size)
            {
                PlayerPrefs.SetString(SizeKey, size);
                changed = true;
            }
        }
        if (StoredFullScreen() != fullScreen)
        {
            PlayerPrefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
            changed = true;
        }
        if (changed) PlayerPrefs.Save();
    }
}
