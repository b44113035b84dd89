namespace Tarneeb.Players;

/// <summary>Holds the timing configuration; every user makes its own, all with the same values.</summary>
public class ConfigManager
{
    public CallbreakTimingConfig callbreakTimingConfig;

    public ConfigManager()
    {
        callbreakTimingConfig = new CallbreakTimingConfig();
    }
}
