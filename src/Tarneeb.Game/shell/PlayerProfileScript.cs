using System.Collections;
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Shell;

/// <summary>
/// The profile panel "avatarParent": the face that opened it can take a built-in avatar or a picture
/// from a file, cut to a circle. The choice is stored per player id (and a picture as a PNG file in
/// the data folder) and shown again on every face with that id. Only files directly in the data
/// folder, named as this panel names them, are ever loaded back, whatever the preferences say.
/// A picture is read and decoded off the frame thread (a slow disk or a large file never holds a frame)
/// and shown on it once it is ready.
/// </summary>
public class PlayerProfileScript : Behaviour, IAvatarScale
{
    public const string PANEL = "avatarParent";
    public const string SELECTED_IMAGE = "selectedPlayerImage";
    public const string GALLERY_SPRITE_PREFIX = "gallery/";

    public bool ovalSelection = true;
    public bool autoZoom;
    public float minAspectRatio = 1;
    public float maxAspectRatio = 1;
    public string playerId = "";
    public ViewObject? externalPlayerImage;
    public ViewObject? externalDisplayName;
    public float scale { get; set; } = 1f;
    public string avatarType = "avatarType";
    public string avatarTypeGallery = "GALLERY";
    public string avatarTypeCartoon = "CARTOON";
    public string avatarImageGalleryPath = "";
    public string avatarImageCartoonPath = "";
    public string filePath = "playerImage.png";
    public int numOfAvatar;

    /// <summary>A picture that was read back is kept below this size on its longer side.</summary>
    public const int LoadBackMaxSize = 512;

    private Sequence? motion;
    private int loading;

    /// <summary>Pictures being read off the frame thread; 0 once each one asked for is shown or refused.</summary>
    public int picturesLoading => Volatile.Read(ref loading);

    /// <summary>Reads a picture off the frame thread, then hands it (or why not) to <paramref name="done"/> on the frame thread.</summary>
    private void LoadThen(string path, int maxSize, Action<Picture?, string?> done)
    {
        var gallery = Services.Gallery;
        Interlocked.Increment(ref loading);
        var task = Task.Run(() =>
        {
            var picture = gallery.LoadImageAtPath(path, maxSize, out var error);
            return (picture, error);
        });
        StartCoroutine(Deliver(task, done));
    }

    private IEnumerator Deliver(Task<(Picture? picture, string? error)> task, Action<Picture?, string?> done)
    {
        if (!task.IsCompleted) yield return new WaitUntil(() => task.IsCompleted);
        try
        {
            var (picture, error) = task.Result;
            done(picture, error);
        }
        finally
        {
            Interlocked.Decrement(ref loading);
        }
    }

    /// <summary>Shows the stored avatar of a player id on <see cref="externalPlayerImage"/>; with nothing
    /// stored, or anything wrong with what is stored, the face keeps its picture.</summary>
    public void setImageForPlayerId(string id)
    {
        if (!PlayerPrefs.HasKey(getKey(id, avatarType)))
            Log.Line("Nothing in memory. Not changing image for " + id);
        string kind = PlayerPrefs.GetString(getKey(id, avatarType), avatarTypeCartoon);
        try
        {
            var face = externalPlayerImage?.Image;
            if (kind == avatarTypeCartoon)
            {
                string name = PlayerPrefs.GetString(getKey(id, avatarImageCartoonPath), "");
                var sprite = string.IsNullOrEmpty(name) ? null : Scene.Find(name)?.Image?.Sprite;
                if (face != null && sprite != null) face.Sprite = sprite;
            }
            else
            {
                string path = PlayerPrefs.GetString(getKey(id, avatarImageGalleryPath), "");
                if (!IsOurPictureFile(path)) throw new InvalidOperationException("not a picture file of the data folder");
                // A face given another picture while this one was read (a seat's player online) keeps that one.
                var before = face?.Sprite;
                LoadThen(path, LoadBackMaxSize, (picture, error) =>
                {
                    if (picture == null) Log.Line($"Avatar of {id} not shown: {error ?? "unreadable picture"}");
                    else if (face != null && face.Sprite == before) face.Sprite = ShowPicture(id, picture);
                });
            }
        }
        catch (Exception e)
        {
            // No such avatar, no such file, not a picture: the face keeps its picture.
            Log.Line($"Avatar of {id} not shown: {e.Message}");
        }
    }

    /// <summary>What the player id has chosen: a built-in avatar's name ("avatar1" when nothing is stored), or the
    /// picture file of the data folder it holds (null when that is not one of this panel's files).</summary>
    public (string? avatar, string? galleryFile) storedChoice(string id)
    {
        if (PlayerPrefs.GetString(getKey(id, avatarType), avatarTypeCartoon) != avatarTypeGallery)
        {
            string name = PlayerPrefs.GetString(getKey(id, avatarImageCartoonPath), "");
            return (name.Length > 0 ? name : "avatar1", null);
        }
        string path = PlayerPrefs.GetString(getKey(id, avatarImageGalleryPath), "");
        return (null, IsOurPictureFile(path) ? path : null);
    }

    public void open()
    {
        var panel = View;
        var big = Scene.Find(PANEL + "/" + SELECTED_IMAGE);
        if (big != null && externalPlayerImage?.Image?.Sprite is { } current) big.AddImage(current);
        panel.LocalScale = new Vector3(0, 0, 1);
        panel.Position = externalPlayerImage?.Position ?? new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
        motion?.Kill();
        motion = Sequence()
            .Append(panel.MoveTo(new Vector3(Screen.Width / 2, Screen.Height / 2, 0), 0.3f))
            .Join(panel.ScaleTo(scale, 0.3f));
        isOpen = true;
    }

    public void close()
    {
        var panel = View;
        var to = externalPlayerImage?.Position ?? panel.Position;
        motion?.Kill();
        motion = Sequence()
            .Append(panel.ScaleTo(new Vector3(0, 0, 1), 0.3f))
            .Join(panel.MoveTo(to, 0.3f));
        isOpen = false;
        if (Services.Gallery.IsPicking) Services.Gallery.Cancel();
    }

    /// <summary>The panel is open (between <see cref="open"/> and <see cref="close"/>).</summary>
    public bool isOpen { get; private set; }

    /// <summary>A built-in avatar chosen: shown on the big picture and the face, and stored.</summary>
    public void setAvatar(ViewObject avatarNew)
    {
        var sprite = avatarNew.Image?.Sprite;
        var big = Scene.Find(PANEL + "/" + SELECTED_IMAGE);
        if (sprite != null)
        {
            big?.AddImage(sprite);
            if (externalPlayerImage != null) externalPlayerImage.AddImage(sprite);
        }
        scaleUpAndDown(big);
        if (sprite != null) ShowOnEveryFace(playerId, sprite);
        PlayerPrefs.SetString(getKey(playerId, avatarType), avatarTypeCartoon);
        PlayerPrefs.SetString(getKey(playerId, avatarImageCartoonPath), avatarNew.Name);
        PlayerPrefs.Save();
    }

    /// <summary>Asks the picker for an image, cuts it to a circle and stores it for the player id.</summary>
    public void PickImage(int maxSize)
    {
        var holder = Scene.Find(SELECTED_IMAGE);
        string id = playerId;
        if (!IsPlainId(id))
        {
            Log.Line($"No picture can be saved for the player id '{id}'");
            return;
        }
        var face = externalPlayerImage;
        var permission = Services.Gallery.PickImage(path =>
        {
            if (path == null) return;
            Log.Line("Image path: " + path);
            pickLoading = true;
            LoadThen(path, maxSize, (texture, error) => TakePicked(id, path, texture, error, holder, face));
        }, "", "image/*");
        Log.Line("Permission result: " + permission);
    }

    /// <summary>A picked file is being read; <see cref="lastPickFailed"/> tells how it went once this is false.</summary>
    public bool pickLoading { get; private set; }

    private void TakePicked(string id, string path, Picture? texture, string? error, ViewObject? holder, ViewObject? face)
    {
        pickLoading = false;
        if (texture == null)
        {
            Log.Line("Couldn't load texture from " + path + (error != null ? " (" + error + ")" : ""));
            lastPickFailed = true;
            return;
        }
        lastPickFailed = false;
        // The desktop cropper answers at once with the centred circle: it has no cancel.
        var cropped = PictureOps.CropCircle(texture);
        string sprite = ShowPicture(id, cropped);
        if (holder != null)
        {
            holder.AddImage(sprite);
            holder.Image!.Enabled = true;
        }
        face?.AddImage(sprite);
        ShowOnEveryFace(id, sprite);

        var copy = duplicateTexture(cropped);
        string file = getImagePath(id);
        if (!WriteFile(file, PictureOps.EncodePng(copy))) return;
        PlayerPrefs.SetString(getKey(id, avatarType), avatarTypeGallery);
        PlayerPrefs.SetString(getKey(id, avatarImageGalleryPath), file);
        PlayerPrefs.Save();
        scaleUpAndDown(holder);
    }

    /// <summary>The last picked file could not be read as a picture (the prompt says so).</summary>
    public bool lastPickFailed { get; private set; }

    // The id becomes part of a file name: no folders, no dots at the start.
    private static bool IsPlainId(string id) =>
        id.Length is > 0 and <= 64 && !id.StartsWith('.') && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && id.IndexOf('\\') < 0;

    private string getKey(string id, string keyType) => id + "_" + keyType;

    private string getImagePath(string id) => Path.Combine(DataFolderPath(), id + filePath);

    private static string DataFolderPath() => DataFolder.Current ?? DataFolder.Resolve();

    /// <summary>Whether a stored path is one this panel writes: a file directly in the data folder whose
    /// name ends in <see cref="filePath"/>, not a link elsewhere. Only such a file is ever loaded back.</summary>
    internal bool IsOurPictureFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string folder = Path.GetFullPath(DataFolderPath()).TrimEnd(Path.DirectorySeparatorChar);
            if (!string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal)) return false;
            if (!Path.GetFileName(full).EndsWith(filePath, StringComparison.Ordinal)) return false;
            var info = new FileInfo(full);
            // A link could lead out of the folder; only plain files are ours.
            return info.Exists && info.LinkTarget == null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A readable copy of a picture (the cropper's result may be shared with the view).</summary>
    private static Picture duplicateTexture(Picture source) => new(source.Width, source.Height, (byte[])source.Rgba.Clone());

    private static void scaleUpAndDown(ViewObject? obj)
    {
        if (obj == null) return;
        Sequence().Append(obj.ScaleTo(1.15f, 0.3f)).Append(obj.ScaleTo(1f, 0.3f));
    }

    /// <summary>Every face of the player id takes the picture, so two faces of one id never differ.</summary>
    private void ShowOnEveryFace(string id, string sprite)
    {
        foreach (var v in View.Scene.All())
        {
            var face = v.GetBehaviour<OpenPlayerProfile>();
            if (face == null || face.playerId != id) continue;
            (face.playerImage ?? v).AddImage(sprite);
        }
    }

    /// <summary>Registers the picture under the player id's sprite path and answers the path.</summary>
    private static string ShowPicture(string id, Picture picture)
    {
        string sprite = GALLERY_SPRITE_PREFIX + id;
        RuntimePictures.Register(sprite, picture);
        return sprite;
    }

    // Written beside the target and renamed over it, so a failed write never leaves half a picture.
    private static bool WriteFile(string file, byte[] bytes)
    {
        string tmp = file + ".tmp";
        try
        {
            DataFile.WriteAllBytes(tmp, bytes);
            File.Move(tmp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not save the picture {file}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
