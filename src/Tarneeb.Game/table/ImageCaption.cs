using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// A caption drawn on a button's image: it shows only while that image is enabled, so a button
/// switched off by disabling its image ("score" at a new match) takes its caption with it.
/// </summary>
public class ImageCaption : Behaviour
{
    protected internal override void Update()
    {
        var image = View.Parent?.Image;
        if (image != null && View.Text != null) View.Text.Enabled = image.Enabled;
    }
}
