namespace Tarneeb.Shell;

/// <summary>A variant's sandbag events; this variant has none.</summary>
public class SandBagEventController
{
}
