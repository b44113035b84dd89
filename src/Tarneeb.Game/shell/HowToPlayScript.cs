/*
 * Runs the rules panel as one open flag and one page number, both static, so they outlast any
 * single component. Opening fills the header table, places the panel off screen, slides it in and
 * draws the current page; paging changes the number first and then redraws from it. Closing puts
 * the number back to 1, which the next opening relies on when it sets the arrows. Update watches
 * for presses outside while the panel is open.
 */
using System.Globalization;
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Shell;

/// <summary>
/// The four-page rules panel "howtoplay": it slides up from below the screen over a dimmed table,
/// pages with its two arrows (cross-fading the page), and closes through the help button, its close
/// button or a press outside, always going back to page 1.
/// </summary>
public class HowToPlayScript : Behaviour
{
    public const string PANEL = "howtoplay";
    public const string HELP_BUTTON = "bottomBar/help";
    public const string PAGE_SPRITE = "howtoplay/help";

    public static int pageNumber { get => pageNumberSlot.Value; set => pageNumberSlot.Value = value; }
    private static readonly ScopedStatic<int> pageNumberSlot = new(() => 1);
    public static bool open { get => openSlot.Value; set => openSlot.Value = value; }
    private static readonly ScopedStatic<bool> openSlot = new(() => default);
    public static Dictionary<int, string> pageNumberToHeader { get => pageNumberToHeaderSlot.Value; set => pageNumberToHeaderSlot.Value = value; }
    private static readonly ScopedStatic<Dictionary<int, string>> pageNumberToHeaderSlot = new(() => []);

    public int totalPage = 4;

    /// <summary>Whether the page names the match's target (it is drawn for each target).</summary>
    public static bool namesTarget(int page) => page is 1 or 4;

    /// <summary>The picture of a page for a match played to the target; the game's own target keeps the plain name.</summary>
    public static string pageSprite(int page, int target)
    {
        // Only pages 1 and 4 vary: with a target of 31 that is not the standard one, page 1 gives
        // "howtoplay/help1-31" while page 2 stays "howtoplay/help2".
        string sprite = PAGE_SPRITE + page.ToString(CultureInfo.InvariantCulture);
        return !namesTarget(page) || target == HouseRules.Standard.target ? sprite : sprite + "-" + target.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back to a fresh process's state (tests).</summary>
    public static void reset()
    {
        pageNumber = 1;
        open = false;
        pageNumberToHeader = [];
    }

    public void show()
    {
        // A second call while open acts as a toggle and closes the panel.
        if (open)
        {
            close();
            return;
        }
        pageNumberToHeader[1] = "Objective";
        pageNumberToHeader[2] = "GamePlay";
        pageNumberToHeader[3] = "GamePlay (Trump)";
        pageNumberToHeader[4] = "Scoring";
        open = true;
        var panel = Scene.Find(PANEL);
        if (panel != null)
        {
            // Positions are centres: at a height of 800 the panel starts at y -400, wholly below
            // the screen if no taller than it, and rises to 400.
            panel.Position = new Vector3(Screen.Width / 2, -Screen.Height / 2, 1);
            AnimationUtil.openDarkBkg(0.5f);
            panel.MoveTo(new Vector3(Screen.Width / 2, Screen.Height / 2, 1), 0.5f);
        }
        else AnimationUtil.openDarkBkg(0.5f);
        // Set at once, not faded, and right only for page 1.
        SetArrowAlpha("previoushelpicon", 0);
        SetArrowAlpha("nexthelpicon", 1);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        setPage();
    }

    public void close()
    {
        open = false;
        Scene.Find(PANEL)?.MoveTo(new Vector3(Screen.Width / 2, -Screen.Height / 2, 1), 0.25f);
        AnimationUtil.closeDarkBkg();
        // The page on view is not redrawn here, so the panel slides away still showing the page
        // last read.
        pageNumber = 1;
    }

    public void next()
    {
        // A faded arrow is only transparent, so this check, not the arrow, keeps the number from
        // passing the last page.
        if (pageNumber >= totalPage) return;
        pageNumber++;
        setPageAnimate();
        if (pageNumber > 1) FadeArrow("previoushelpicon", 1);
        if (pageNumber == totalPage) FadeArrow("nexthelpicon", 0);
    }

    public void previous()
    {
        if (pageNumber < 2) return;
        pageNumber--;
        setPageAnimate();
        if (pageNumber == 1) FadeArrow("previoushelpicon", 0);
        if (pageNumber <= totalPage - 1) FadeArrow("nexthelpicon", 1);
    }

    public void setPage()
    {
        Scene.Find(PANEL + "/header")?.AddText(pageNumberToHeader.GetValueOrDefault(pageNumber, ""));
        Scene.Find(PANEL + "/helpimage")?.AddImage(pageSprite(pageNumber, HouseRules.running.target));
        Scene.Find(PANEL + "/pagecount")?.AddText(pageNumber.ToString(CultureInfo.InvariantCulture) + " / " + totalPage.ToString(CultureInfo.InvariantCulture));
    }

    public void setPageAnimate()
    {
        var image = Scene.Find(PANEL + "/helpimage")?.Image;
        if (image == null)
        {
            setPage();
            return;
        }
        // setPage reads pageNumber when the fade-out ends, so after two quick presses it draws the
        // newest page.
        Sequence().Append(image.FadeTo(0, 0.2f)).AppendCallback(setPage).Append(image.FadeTo(1, 0.2f));
    }

    protected internal override void Update()
    {
        totalPage = 4;
        // The help button counts as inside; otherwise its press would close the panel here and its
        // own call to show could open it again.
        if (open && AnimationUtil.isClickedOutside([Scene.Find(PANEL), Scene.Find(HELP_BUTTON)])) close();
    }

    private static void SetArrowAlpha(string arrow, float alpha)
    {
        var v = Scene.Find(PANEL + "/" + arrow);
        if (v?.Image != null) v.Image.Alpha = alpha;
    }

    /// <summary>
    /// KeyboardFocus passes over images with alpha of 0.05 or less, so fading an arrow out also
    /// takes it from the keyboard's reach.
    /// </summary>
    private static void FadeArrow(string arrow, float alpha) => Scene.Find(PANEL + "/" + arrow)?.Image?.FadeTo(alpha, 0.1f);
}
