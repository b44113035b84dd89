using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>Marks a card-passing box of a variant that passes cards; this variant passes none.</summary>
public class PassBoxScript : Behaviour
{
}
