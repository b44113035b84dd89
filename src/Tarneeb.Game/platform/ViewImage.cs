namespace Tarneeb.Platform;

/// <summary>
/// The picture of a view object: a sprite by resource path ("Cards/h10"), tinted by a colour whose
/// alpha is the opacity. It fills the view's rectangle. A null sprite draws the colour alone.
/// </summary>
public sealed class ViewImage : ViewPart
{
    private string? sprite;

    internal ViewImage(ViewObject view, string? sprite) : base(view) => this.sprite = sprite;

    public string? Sprite
    {
        get => sprite;
        set => Set(ref sprite, value);
    }
}
