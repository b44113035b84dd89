using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// The profile panel's answer area for a pick: shown while the picker waits, it takes a file dropped
/// onto the window, or a path typed into its field and confirmed with Enter (the keyboard is the
/// field's while it shows). The child "gallerypath" shows what is typed, "gallerystatus" what went wrong.
/// </summary>
public class GalleryPromptScript : Behaviour
{
    public const string PATH_LABEL = "gallerypath";
    // The typed path's label lies inside the field's box.
    public const string PATH_LABEL_PATH = "galleryfield/" + PATH_LABEL;
    public const string STATUS_LABEL = "gallerystatus";
    public const int MAX_PATH = 1024;
    // Characters of a typed path the field holds.
    public const int SHOWN_CHARACTERS = 36;
    public const string NOT_A_PICTURE = "That file could not be read as a picture";

    private string typed = "";
    private bool shown;

    // A file was given and is being read (off the frame thread): its outcome is told once it is known.
    private bool awaiting;

    protected internal override void Awake() => Show(false);

    protected internal override void Update()
    {
        if (awaiting)
        {
            Told();
            // The prompt stays as it is (the typed path with it) until the file's outcome is known.
            if (awaiting) return;
        }
        bool picking = Services.Gallery.IsPicking;
        if (picking != shown)
        {
            Show(picking);
            typed = "";
            ShowTyped();
        }
        if (!picking) return;

        while (DroppedFiles.TryTake(out var file))
        {
            Answer(file);
            return;
        }
        while (TextInput.TryTake(this, out char c))
        {
            switch (c)
            {
                case TextInput.Submit:
                    Answer(typed);
                    return;
                case TextInput.Cancel:
                    Services.Gallery.Cancel();
                    return;
                case TextInput.Erase:
                    if (typed.Length > 0) typed = typed[..^1];
                    break;
                default:
                    if (!char.IsControl(c) && typed.Length < MAX_PATH) typed += c;
                    break;
            }
        }
        ShowTyped();
    }

    private void Answer(string path)
    {
        if (!Services.Gallery.Submit(path)) return;
        awaiting = true;
        Told();
    }

    private void Told()
    {
        var profile = Scene.Find(PlayerProfileScript.PANEL)?.GetBehaviour<PlayerProfileScript>();
        if (profile is { pickLoading: true }) return;
        awaiting = false;
        var status = View.FindChild(STATUS_LABEL)?.Text;
        if (status != null) status.Text = profile?.lastPickFailed == true ? NOT_A_PICTURE : "";
        // A failed file may be followed by another: the prompt asks again, the typed path kept to be mended.
        if (profile?.lastPickFailed == true) profile.PickImage(OpenGallery.MAX_SIZE);
        else typed = "";
        ShowTyped();
    }

    private void Show(bool on)
    {
        shown = on;
        View.SetActive(true);
        foreach (var child in View.Children) child.SetActive(on);
        if (on) TextInput.Capture(this);
        else TextInput.Release(this);
    }

    private void ShowTyped()
    {
        var label = View.Find(PATH_LABEL_PATH)?.Text;
        if (label == null) return;
        // A path longer than the field shows its end, where the typing is.
        string shown = typed.Length > SHOWN_CHARACTERS ? "\u2026" + typed[^(SHOWN_CHARACTERS - 1)..] : typed;
        label.Text = typed.Length == 0 ? "" : shown + "_";
    }

    protected internal override void OnDestroy() => TextInput.Release(this);
}
