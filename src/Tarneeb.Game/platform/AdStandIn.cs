namespace Tarneeb.Platform;

/// <summary>
/// The desktop stand-in for the adverts SDK: it loads and shows nothing, logs each request, and
/// answers every request with "no fill" at once.
/// </summary>
public sealed class AdStandIn : IAdService
{
    private readonly List<string> requests = [];

    public IReadOnlyList<string> Requests => requests;

    public void Initialize(Action<string>? onInitialized)
    {
        Log.Line("Ads: stand-in initialised (no adverts on the desktop)");
        onInitialized?.Invoke("stand-in: no adverts");
    }

    public AdRequest Load(string unit)
    {
        requests.Add(unit);
        Log.Line($"Ads: request for \"{unit}\" - nothing loaded (stand-in)");
        return new AdRequest(unit, false, "no fill: adverts are not shown on the desktop");
    }

    public bool Show(string unit)
    {
        Log.Line($"Ads: show \"{unit}\" - nothing shown (stand-in)");
        return false;
    }
}
