/*
 * Announces a busted nil on the table: Awake adds nilBustedLogic to a static event, InvokeEvent
 * raises that event with the seat, and OnDestroy removes the handler.
 */
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>The seat event of a nil-busted announcement. This variant never raises it.</summary>
public class NilBustedEventController : Behaviour
{
    public static Action<PlayerPosition>? nilBustedEvent { get => nilBustedEventSlot.Value; set => nilBustedEventSlot.Value = value; }
    private static readonly ScopedStatic<Action<PlayerPosition>?> nilBustedEventSlot = new(() => default);

    protected internal override void Awake()
    {
        nilBustedEvent ??= _ => { };
        nilBustedEvent += nilBustedLogic;
    }

    /// <summary>
    /// The static event outlives this behaviour, so a handler left on it would still run after
    /// destruction.
    /// </summary>
    protected internal override void OnDestroy() => nilBustedEvent -= nilBustedLogic;

    public static void InvokeEvent(PlayerPosition pos)
    {
        // With no controller subscribed yet, the empty handler makes the call do nothing instead
        // of failing on null.
        nilBustedEvent ??= _ => { };
        nilBustedEvent.Invoke(pos);
    }

    /// <summary>
    /// Each target is looked up separately, so a missing one skips only its own step.
    /// </summary>
    public void nilBustedLogic(PlayerPosition pos)
    {
        Scene.Find("southbidvalv2")?.AddText("Busted");
        PanelKit.OnController<WarningScript>()?.showWarningAndDisappear(
            new WarningEntity("Nil Busted for " + pos, ""), WarningScript.STANDARD_STAY);
        Scene.Find(PlayerPositionHelper.getNameLower(pos) + "nilBubble")?.AddImage("bray/nil_red");
    }
}
