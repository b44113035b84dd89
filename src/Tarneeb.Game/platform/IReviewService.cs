namespace Tarneeb.Platform;

/// <summary>The store's in-app review flow: request it, then launch it.</summary>
public interface IReviewService
{
    /// <summary>Asks for a review flow; the answer is null when there is none (an error).</summary>
    string? RequestReviewFlow();

    /// <summary>Launches a flow that <see cref="RequestReviewFlow"/> gave; answers when it is done.</summary>
    bool LaunchReviewFlow(string flow);
}
