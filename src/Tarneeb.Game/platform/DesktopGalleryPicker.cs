using StbImageSharp;

namespace Tarneeb.Platform;

/// <summary>
/// The desktop's picker: no gallery, so a pick waits for the user to drop an image file onto the
/// window (<see cref="DroppedFiles"/>) or to type its path; the game hands either to <see cref="Submit"/>.
/// Images are decoded in managed code (stb_image's port: PNG, JPEG, BMP, GIF, TGA); a file over <see cref="MaxFileBytes"/> or a picture over
/// <see cref="MaxPixels"/> is refused before it is decoded.
/// </summary>
public sealed class DesktopGalleryPicker : IGalleryPicker
{
    public const long MaxFileBytes = 32L * 1024 * 1024;
    public const long MaxPixels = 64L * 1024 * 1024;

    private Action<string?>? pending;

    public bool IsPicking => pending != null;

    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mimeFilter)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        var old = pending;
        pending = onPicked;
        DroppedFiles.Clear(); // a file dropped before the question is no answer to it
        old?.Invoke(null);
        Log.Line($"Gallery: waiting for an image file ({mimeFilter}) to be dropped on the window or typed");
        return GalleryPermission.Granted;
    }

    /// <summary>A path the user typed (or dropped); answers whether a pick took it.</summary>
    public bool Submit(string? path)
    {
        var p = pending;
        if (p == null) return false;
        path = path?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(path)) return false;
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        pending = null;
        p(path);
        return true;
    }

    public void Cancel()
    {
        var p = pending;
        pending = null;
        p?.Invoke(null);
    }

    public Picture? LoadImageAtPath(string path, int maxSize, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return null; }
            if (info.Length > MaxFileBytes) { error = $"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB"; return null; }
            // A regular file only (a FIFO would block the frame for ever), and no more than the cap even if it grows.
            byte[]? bytes = DataFile.ReadAtMost(path, MaxFileBytes, followLinks: true);
            if (bytes == null) { error = $"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB"; return null; }
            var header = ImageInfo.FromStream(new MemoryStream(bytes));
            if (header == null) { error = "not a picture this game can read"; return null; }
            if ((long)header.Value.Width * header.Value.Height > MaxPixels) { error = $"the picture is larger than {MaxPixels} pixels"; return null; }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var picture = new Picture(image.Width, image.Height, image.Data);
            return maxSize > 0 ? PictureOps.FitInside(picture, maxSize) : picture;
        }
        // The decoder reads untrusted bytes: whatever it throws means this file is not a picture we take.
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }
}
