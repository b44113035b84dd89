namespace Tarneeb.Platform;

/// <summary>
/// The text label of a view object, laid out in the view's rectangle. The text may hold inline
/// suit icons (<c>&lt;sprite=0&gt;</c>..<c>&lt;sprite=3&gt;</c>), parsed into <see cref="Runs"/>.
/// Size is in logical pixels.
/// </summary>
public sealed class ViewText : ViewPart
{
    private string text;
    private IReadOnlyList<TextRun>? runs;
    private float size = 24f;
    private TextAlignment alignment = TextAlignment.Center;
    private VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    private bool bold;
    private bool oneLine;

    internal ViewText(ViewObject view, string text) : base(view) => this.text = text;

    /// <summary>Null is stored as the empty text.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            runs = null;
            View.Changed();
        }
    }

    /// <summary>The text split into plain runs and icon runs, for the host to draw.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= RichText.Parse(text);

    public float Size
    {
        get => size;
        set => Set(ref size, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => verticalAlignment;
        set => Set(ref verticalAlignment, value);
    }

    public bool Bold
    {
        get => bold;
        set => Set(ref bold, value);
    }

    /// <summary>A text that would wrap is drawn smaller, on one line, instead: for names that come
    /// from players and may be of any length.</summary>
    public bool OneLine
    {
        get => oneLine;
        set => Set(ref oneLine, value);
    }
}
