using Tarneeb.Cards;

namespace Tarneeb.Shell;

/// <summary>Holds a nil-busted event field; nothing in this variant uses it.</summary>
public class EventController
{
    public Action<PlayerPosition>? nilBustedEvent;
}
