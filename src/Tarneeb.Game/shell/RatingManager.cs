using System.Collections;
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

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
    public static bool ratingSet { get => ratingSetSlot.Value; set => ratingSetSlot.Value = value; }
    private static readonly ScopedStatic<bool> ratingSetSlot = new(() => default);

    public static int ratingValue { get => ratingValueSlot.Value; set => ratingValueSlot.Value = value; }
    private static readonly ScopedStatic<int> ratingValueSlot = new(() => default);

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

    public const string CLOSE_BUTTON = "ratingclose";

    /// <summary>The panel is open (from <see cref="open"/> until it closes).</summary>
    public bool isOpen;

    public void open()
    {
        setAlpha("ratingsubmit", 1);
        setAlpha("ratingsubmit/buttonText", 1);
        setAlpha(CLOSE_BUTTON, 1);
        setAlpha(CLOSE_BUTTON + "/buttonText", 1);
        isOpen = true;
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
        isOpen = false;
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

    /// <summary>Bound to the submit button: four or five stars are thanked and lead to the store's
    /// review; fewer, or none, close the panel at once.</summary>
    public void submit()
    {
        if (ratingSet && ratingValue > 3) StartCoroutine(showThankyouAndClose());
        else close();
        GetBehaviour<RatingSetter>()?.unsetAll();
    }

    /// <summary>The panel's close control, or a press outside the panel once it shows: closed with no rating.</summary>
    public void dismiss()
    {
        if (!isOpen) return;
        Log.Line("Rating: closed without a rating");
        close();
        GetBehaviour<RatingSetter>()?.unsetAll();
    }

    protected internal override void Update()
    {
        // Not while it is still growing from nothing, nor during the thanks (the close control is gone then).
        if (!isOpen || View.LocalScale.X < 0.5f || Scene.Find(CLOSE_BUTTON)?.Image is { Alpha: < 0.5f }) return;
        if (AnimationUtil.isClickedOutside(View)) dismiss();
    }

    public IEnumerator showThankyouAndClose()
    {
        setAlpha("ratingsubmit", 0);
        setAlpha("ratingsubmit/buttonText", 0);
        setAlpha(CLOSE_BUTTON, 0);
        setAlpha(CLOSE_BUTTON + "/buttonText", 0);
        var note = Scene.Find("thanksnote");
        if (note != null)
        {
            note.LocalScale = Vector3.One;
            Fade(note, 1, 0.2f);
            var desc = Scene.Find("thanksnote/desc");
            if (desc != null) Fade(desc, 1, 0.2f);
        }
        yield return new WaitForSeconds(3f);
        close();
        yield return new WaitForSeconds(0.1f);
        androidReview();
        yield return new WaitForSeconds(0.3f);
    }

    /// <summary>Starts the store's review flow (on the desktop, a stand-in that logs).</summary>
    public void androidReview() => GetBehaviour<AppReview>()?.openReview();

    private static void Fade(ViewObject v, float alpha, float seconds)
    {
        if (v.Image != null) v.Image.FadeTo(alpha, seconds);
        if (v.Text != null) v.Text.FadeTo(alpha, seconds);
    }

    private static void setAlpha(string name, float alpha)
    {
        var v = Scene.Find(name);
        if (v?.Image != null) v.Image.Alpha = alpha;
        if (v?.Text != null) v.Text.Alpha = alpha;
    }
}
