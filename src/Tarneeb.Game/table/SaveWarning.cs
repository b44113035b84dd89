using System.Collections;
using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Table;

/// <summary>
/// The banner of a failing disk: while saves fail it stays at the top of the table and says that the
/// match cannot be saved and why (the store keeps trying in the background); when a save succeeds
/// again it says so for a few seconds and goes.
/// </summary>
public class SaveWarning : Behaviour
{
    public const string BANNER = "savewarning";
    public const string BANNER_TEXT = "savewarning/savewarningtxt";
    public const float RECOVERED_STAY = 4f;

    // Saves end on the writer thread; the table looks twice a second.
    private const float LookEvery = 0.5f;

    private string? shownProblem;
    private int shownId;

    /// <summary>Builds the (hidden) banner under the scene's root; this behaviour goes on the controller, which is never inactive.</summary>
    public static void Build(Scene scene, ViewObject controller)
    {
        float w = Screen.Width, h = Screen.Height;
        // Under the tool panel, above the east seat: on the felt, clear of the scores, the partner's
        // plates, the trick and the hand (two lines where one is too long).
        float x = w - 215, y = h - 152;
        var banner = PanelKit.Node(scene.Root, BANNER, x, y, 410, 48);
        banner.SortOrder = TableScene.BANNER_ORDER + 1;
        banner.AddImage("ui/panel_dark");
        PanelKit.Text(banner, "savewarningtxt", x, y, 396, 44, "", 15, PanelKit.Cream, bold: true);
        banner.SetActive(false);
        controller.AddBehaviour<SaveWarning>();
    }

    public static string ProblemText(string problem) => $"The match cannot be saved: {problem}. Still trying.";

    public const string RECOVERED_TEXT = "Saving works again: the match is saved.";

    protected internal override void Start() => StartCoroutine(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            string? problem = PlayerPrefs.Store.SaveProblem;
            if (problem != shownProblem)
            {
                if (problem != null) Show(ProblemText(problem));
                else StartCoroutine(ShowFor(RECOVERED_TEXT, RECOVERED_STAY));
                shownProblem = problem;
            }
            yield return new WaitForSeconds(LookEvery);
        }
    }

    private int Show(string text)
    {
        var label = Scene.Find(BANNER_TEXT)?.Text;
        if (label != null) label.Text = text;
        Scene.Find(BANNER)?.SetActive(true);
        return ++shownId;
    }

    private IEnumerator ShowFor(string text, float seconds)
    {
        int id = Show(text);
        yield return new WaitForSeconds(seconds);
        // A newer message (saves failing again) stays.
        if (id == shownId) Scene.Find(BANNER)?.SetActive(false);
    }
}
