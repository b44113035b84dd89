namespace Tarneeb.Platform;

/// <summary>
/// What an image and a text label of a view object share: the view they belong to, a colour whose
/// alpha is the opacity, and an enabled flag. Any change marks the view as changed.
/// </summary>
public abstract class ViewPart
{
    private Rgba color = Rgba.White;
    private bool enabled = true;

    private protected ViewPart(ViewObject view) => View = view;

    public ViewObject View { get; }

    public Rgba Color
    {
        get => color;
        set => Set(ref color, value);
    }

    /// <summary>Opacity, the colour's alpha.</summary>
    public float Alpha
    {
        get => color.a;
        set => Color = color.WithAlpha(value);
    }

    /// <summary>A disabled part is not drawn; the view object itself stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set => Set(ref enabled, value);
    }

    /// <summary>Stores the value and marks the view as changed, only when it differs.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        View.Changed();
    }
}
