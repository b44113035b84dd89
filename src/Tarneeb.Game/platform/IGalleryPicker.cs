namespace Tarneeb.Platform;

/// <summary>The device's picture picker: asks the user for one image file and answers with its path.</summary>
public interface IGalleryPicker
{
    /// <summary>A pick is waiting for the user.</summary>
    bool IsPicking { get; }

    /// <summary>Asks for one image; the callback gets its path, or null when the user gave up.
    /// Answers the permission the picker had. A new pick replaces one still waiting (which gets null).</summary>
    GalleryPermission PickImage(Action<string?> onPicked, string title, string mimeFilter);

    /// <summary>The user's answer to the waiting pick: a path (typed, or of a file dropped on the
    /// window). Answers whether a pick took it.</summary>
    bool Submit(string? path);

    /// <summary>The user gave up: the waiting pick gets null.</summary>
    void Cancel();

    /// <summary>Reads the image at a path, scaled down to fit maxSize on its longer side. Null when it
    /// cannot be read, with the reason.</summary>
    Picture? LoadImageAtPath(string path, int maxSize, out string? error);
}
