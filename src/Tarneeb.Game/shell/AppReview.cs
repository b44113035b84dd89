using System.Collections;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>The store's in-app review flow, on the rating panel. On the desktop the review service is
/// a stand-in: it logs each step and completes at once.</summary>
public class AppReview : Behaviour
{
    /// <summary>The store's review API, taken when the view is created.</summary>
    public IReviewService? reviewManager;
    private string? reviewInfo;

    protected internal override void Awake() => reviewManager = Services.Review;

    public void openReview() => StartCoroutine(review());

    public IEnumerator review()
    {
        yield return new WaitForSeconds(0.1f);
        var manager = reviewManager ?? Services.Review;
        string? info;
        try { info = manager.RequestReviewFlow(); }
        catch (Exception e)
        {
            Log.Line("Review: request failed: " + e.Message);
            yield break;
        }
        if (info == null) yield break;
        reviewInfo = info;
        bool launched;
        try { launched = manager.LaunchReviewFlow(reviewInfo); }
        catch (Exception e)
        {
            Log.Line("Review: launch failed: " + e.Message);
            launched = false;
        }
        reviewInfo = null;
        if (!launched)
        {
            Log.Line("Review: the review flow could not be launched");
            yield break;
        }
        Log.Line("Review: the review flow ran");
        yield return null;
    }
}
