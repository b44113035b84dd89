using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// A seat's small score plate: shown only while its score label has something to say, so the
/// plate does not sit empty between the deal and the end of the bidding.
/// </summary>
public class ScorePill : Behaviour
{
    /// <summary>The label whose text decides, and the caption beside it.</summary>
    public string labelName = "";
    public string captionName = "";

    protected internal override void Update()
    {
        var label = View.FindChild(labelName)?.Text;
        if (label == null) return;
        bool show = label.Text.Length > 0;
        if (View.Image != null) View.Image.Enabled = show;
        var caption = View.FindChild(captionName)?.Text;
        if (caption != null) caption.Enabled = show;
    }
}
