using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// The rating panel "ratingparent": counts the hands and matches won by the user's partnership and
/// opens once in the app's lifetime, after more than <see cref="target"/> of them, when the machine
/// has a network.
/// </summary>
public class RatingManager : Behaviour
{
    public const string PANEL = "ratingparent";
    public const string WINS_KEY = "shouldOpenRatingManager";
    public const string OPEN_COUNT_KEY = "openCount";

    public int target = 5;

    /// <summary>A star has been chosen since the panel last closed; shared by all instances.</summary>
    public static bool ratingSet;

    public static int ratingValue;

    public void increment()
    {
        PlayerPrefs.SetInt(WINS_KEY, PlayerPrefs.GetInt(WINS_KEY, 0) + 1);
        PlayerPrefs.Save();
    }

    public bool shouldOpen()
    {
        if (!CheckInternetConnection()) return false;
        return PlayerPrefs.GetInt(OPEN_COUNT_KEY, 0) <= 0 && PlayerPrefs.GetInt(WINS_KEY, 0) > target;
    }

    public bool CheckInternetConnection() => Services.Network.Reachability != NetworkReachability.NotReachable;

    public void open()
    {
        setAlpha("ratingsubmit", 1);
        setAlpha("ratingsubmit/buttonText", 1);
        setAlpha("thanksnote", 0);
        setAlpha("thanksnote/desc", 0);
        var note = Scene.Find("thanksnote");
        if (note != null) note.LocalScale = Vector3.Zero;

        var panel = View;
        var scale = panel.LocalScale;
        panel.LocalScale = new Vector3(0, 0, 1);
        panel.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
        panel.ScaleTo(scale, 0.3f).SetDelay(1f);

        PlayerPrefs.SetInt(OPEN_COUNT_KEY, PlayerPrefs.GetInt(OPEN_COUNT_KEY, 0) + 1);
        PlayerPrefs.Save();
    }

    public void close()
    {
        View.Position = new Vector3(5 * Screen.Width, Screen.Height / 2, 0);
        ratingSet = false;
        ratingValue = 0;
    }

    public void setRating(int rating)
    {
        ratingSet = true;
        ratingValue = rating;
        Log.Line("Rating set " + ratingSet + " value " + ratingValue);
    }

    private static void setAlpha(string name, float alpha)
    {
        var v = Scene.Find(name);
        if (v?.Image != null) v.Image.Alpha = alpha;
        if (v?.Text != null) v.Text.Alpha = alpha;
    }
}
