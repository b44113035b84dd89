namespace Tarneeb.Platform;

/// <summary>
/// The text label of a view object, laid out in the view's rectangle. The text may hold inline
/// suit icons (<c>&lt;sprite=0&gt;</c>..<c>&lt;sprite=3&gt;</c>), parsed into <see cref="Runs"/>.
/// Size is in logical pixels.
/// </summary>
public sealed class ViewText
{
    private string text;
    private IReadOnlyList<TextRun>? runs;
    private float size = 24f;
    private Rgba color = Rgba.White;
    private TextAlignment alignment = TextAlignment.Center;
    private VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    private bool bold;
    private bool enabled = true;

    internal ViewText(ViewObject view, string text)
    {
        View = view;
        this.text = text;
    }

    public ViewObject View { get; }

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
        set { if (size != value) { size = value; View.Changed(); } }
    }

    public Rgba Color
    {
        get => color;
        set { if (color != value) { color = value; View.Changed(); } }
    }

    public float Alpha
    {
        get => color.a;
        set => Color = color.WithAlpha(value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; View.Changed(); } }
    }

    public VerticalAlignment VerticalAlignment
    {
        get => verticalAlignment;
        set { if (verticalAlignment != value) { verticalAlignment = value; View.Changed(); } }
    }

    public bool Bold
    {
        get => bold;
        set { if (bold != value) { bold = value; View.Changed(); } }
    }

    /// <summary>A disabled label is not drawn.</summary>
    public bool Enabled
    {
        get => enabled;
        set { if (enabled != value) { enabled = value; View.Changed(); } }
    }
}
