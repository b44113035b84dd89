using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>Marks the bottom bar of menu icons; its icons carry their own behaviours.</summary>
public class BottomBarCommonScript : Behaviour
{
}
