namespace Tarneeb.Platform;

/// <summary>
/// The picture of a view object: a sprite by resource path ("Cards/h10"), tinted by a colour whose
/// alpha is the opacity. It fills the view's rectangle. A null sprite draws the colour alone.
/// </summary>
public sealed class ViewImage
{
    private string? sprite;
    private Rgba color = Rgba.White;
    private bool enabled = true;

    internal ViewImage(ViewObject view, string? sprite)
    {
        View = view;
        this.sprite = sprite;
    }

    public ViewObject View { get; }

    public string? Sprite
    {
        get => sprite;
        set { if (sprite != value) { sprite = value; View.Changed(); } }
    }

    public Rgba Color
    {
        get => color;
        set { if (color != value) { color = value; View.Changed(); } }
    }

    /// <summary>Opacity, the colour's alpha.</summary>
    public float Alpha
    {
        get => color.a;
        set => Color = color.WithAlpha(value);
    }

    /// <summary>A disabled image is not drawn; the view object itself stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set { if (enabled != value) { enabled = value; View.Changed(); } }
    }
}
