namespace Tarneeb.Platform;

/// <summary>The desktop has no store review: each step is logged and completes at once.</summary>
public sealed class ReviewStandIn : IReviewService
{
    public int Launches { get; private set; }

    public string? RequestReviewFlow()
    {
        Log.Line("Review: flow requested (stand-in)");
        return "desktop-review";
    }

    public bool LaunchReviewFlow(string flow)
    {
        Launches++;
        Log.Line($"Review: flow \"{flow}\" launched (stand-in; nothing is shown)");
        return true;
    }
}
