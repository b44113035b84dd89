using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// The trump selector ("trumpSelector") and each of its suit buttons: opened when the user has won
/// the bidding; a tapped suit names trumps and the selector closes.
/// </summary>
public class TrumpScript : Behaviour
{
    public const string SELECTOR = "trumpSelector";

    public static bool isTrumpShownAtleastOnce { get => isTrumpShownAtleastOnceSlot.Value; set => isTrumpShownAtleastOnceSlot.Value = value; }
    private static readonly ScopedStatic<bool> isTrumpShownAtleastOnceSlot = new(() => default);
    public static Vector3 initialTrumpScale { get => initialTrumpScaleSlot.Value; set => initialTrumpScaleSlot.Value = value; }
    private static readonly ScopedStatic<Vector3> initialTrumpScaleSlot = new(() => Vector3.One);

    /// <summary>The suit this button names ("S", "H", "D", "C"); empty on the selector itself.</summary>
    public string suit = "";

    /// <summary>Shown and not closed since: the suit keys name trumps only then.</summary>
    public static bool isOpen { get => isOpenSlot.Value; private set => isOpenSlot.Value = value; }
    private static readonly ScopedStatic<bool> isOpenSlot = new(() => default);

    // A close that comes while the opening still waits must keep the selector closed.
    private static Sequence? opening { get => openingSlot.Value; set => openingSlot.Value = value; }
    private static readonly ScopedStatic<Sequence?> openingSlot = new(() => default);

    protected internal override void Awake()
    {
        var selector = Scene.Find(SELECTOR);
        if (selector != null) initialTrumpScale = selector.LocalScale;
        if (suit.Length > 0) View.TakesInput = true;
    }

    protected internal override void OnTap(PointerEvent e)
    {
        if (suit.Length > 0) setTrump();
    }

    public void showTrumpDialogue()
    {
        var selector = Scene.Find(SELECTOR);
        if (selector == null) return;
        if (!isTrumpShownAtleastOnce)
        {
            isTrumpShownAtleastOnce = true;
            selector.LocalScale = Vector3.Zero;
        }
        selector.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
        isOpen = true;
        opening?.Kill();
        opening = AnimationUtil.openDialogue(selector, initialTrumpScale.X, 0.3f, 2f);
    }

    public void setTrump()
    {
        var match = GamePlay.matchState;
        var hand = match?.latestCallbreakGame;
        if (match == null || hand == null || hand.trumpSetter != PlayerPosition.SOUTH) return;
        // Only the suit matters; the engine ignores a second naming.
        GamePlay.feed.proposeTrump(match, PlayerPosition.SOUTH, new Card(suit, "2"));
        // Named: from now on the keys mean play again, though the selector takes a moment to go.
        isOpen = false;
        animateTrumpSet();
    }

    public void animateTrumpSet()
    {
        var s = View.LocalScale;
        Tweens.Sequence()
            .Append(View.ScaleTo(new Vector3(1.2f * s.X, 1.2f * s.Y, 1), 0.1f))
            .Append(View.ScaleTo(new Vector3(s.X, s.Y, 1), 0.1f))
            .AppendInterval(0.3f)
            .AppendCallback(close);
    }

    public void close()
    {
        isOpen = false;
        opening?.Kill();
        opening = null;
        var selector = Scene.Find(SELECTOR);
        if (selector != null) AnimationUtil.closeDialogue(selector, 0.3f);
    }

    /// <summary>The suit button that names the suit; null when the scene has none.</summary>
    public static TrumpScript? buttonFor(string suit)
    {
        var selector = Scene.Find(SELECTOR);
        if (selector == null) return null;
        foreach (var child in selector.Children)
        {
            var t = child.GetBehaviour<TrumpScript>();
            if (t != null && t.suit == suit) return t;
        }
        return null;
    }

    /// <summary>Back to a fresh process (tests).</summary>
    public static void reset()
    {
        isTrumpShownAtleastOnce = false;
        initialTrumpScale = Vector3.One;
        isOpen = false;
        opening = null;
    }
}
