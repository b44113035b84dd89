/*
 * Hides two captions by a coroutine that waits, then sets the alpha of each named text to 0 in a
 * single step; Start launches it with the default delay, and hideTextWithDelay launches another
 * run over the same list.
 */
using System.Collections;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>Fades two captions of the bottom bar out a few seconds after the table opens.</summary>
public class AutoHideTextScript : Behaviour
{
    public float delay = 5f;
    public List<string> tmpProTextNames = new();

    protected internal override void Start()
    {
        tmpProTextNames.Add("icon3/name");
        tmpProTextNames.Add("icon4/name");
        StartCoroutine(HideText(delay));
    }

    public void hideTextWithDelay(float hideDelay) => StartCoroutine(HideText(hideDelay));

    private IEnumerator HideText(float hideDelay)
    {
        yield return new WaitForSeconds(hideDelay);
        foreach (var name in tmpProTextNames)
        {
            // Looked up only after the wait; a missing view or one without text is skipped, so the
            // other caption is still hidden.
            var text = Scene.Find(name)?.Text;
            if (text != null) text.Alpha = 0f;
        }
    }
}
