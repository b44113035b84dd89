using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// The bidding panel's controller: shows the lowest bid allowed now, steps it between that and 13,
/// and opens and closes the panel as the table controller asks.
/// </summary>
public class BidButtonGo : Behaviour
{
    public const int MAX_BID = 13;

    /// <summary>The panel's animation states.</summary>
    public const string OPEN_STATE = "Open";
    public const string CLOSE_STATE = "Close";

    public float movementTime = 0.75f;
    public static bool isTrumpShownAtleastOnce { get => isTrumpShownAtleastOnceSlot.Value; set => isTrumpShownAtleastOnceSlot.Value = value; }
    private static readonly ScopedStatic<bool> isTrumpShownAtleastOnceSlot = new(() => default);
    public static Vector3 initialTrumpScale { get => initialTrumpScaleSlot.Value; set => initialTrumpScaleSlot.Value = value; }
    private static readonly ScopedStatic<Vector3> initialTrumpScaleSlot = new(() => Vector3.Zero);
    public float biddingOffset;
    public ConfigManager configManager = new();
    public string layoutName = "biddingparentV2";

    // The pending open and the pending park of the panel: each cancels the other, so a close that
    // comes while an opening waits (or the reverse) can't leave the panel in the wrong place.
    private Sequence? pendingOpen;
    private Sequence? pendingPark;

    /// <summary>Opened and not closed since: the keyboard steps and calls only then.</summary>
    public bool isOpen { get; private set; }

    protected internal override void Awake()
    {
        layoutName = "biddingparentV2";
        var panel = Scene.Find(layoutName);
        if (panel == null) return;
        initialTrumpScale = panel.LocalScale;
        biddingOffset = RectViewExt.GetWorldRect(panel).height / 2f;
    }

    public void updateBidText(int amount)
    {
        var txt = Scene.Find("biddingparentV2/bidButton/txt");
        if (txt != null) txt.AddText(amount.ToString());
        var button = Scene.Find("biddingparentV2/bidButton")?.GetBehaviour<BidButton>();
        if (button != null) button.bidValue = amount;
    }

    public void enableBidding()
    {
        closeOthers();
        hideContinueButton();
        int min = minimumBid();
        foreach (var view in ViewObjectFinder.getBiddingButtons())
        {
            var b = view.GetBehaviour<BidButton>();
            if (b == null) continue;
            b.selected = false;
            b.deactivated = false;
            // The engine takes any value it is given: a quick bid below the lowest allowed one must
            // not reach it, so such buttons are switched off (and look it) for this opening.
            bool allowed = b.bidValue == 0 || b.bidValue >= min;
            if (!allowed) b.deactivate();
            showAllowed(view, allowed);
        }

        var panel = Scene.Find(layoutName);
        if (panel == null) return;
        var topCard = Scene.Find("playerSouthTopCard");
        float y = (topCard == null ? 0 : RectViewExt.GetWorldRect(topCard).yMin) + biddingOffset;

        var hand = GamePlay.matchState?.latestCallbreakGame;
        float wait = configManager.callbreakTimingConfig.waitBeforeBiddingEnableAnimation;
        if (hand == null || hand.bidding.playerLatestCallMap.Count == 0) wait *= 2;

        isTrumpShownAtleastOnce = true;
        pendingPark?.Kill();
        pendingOpen?.Kill();
        panel.LocalScale = Vector3.Zero;
        panel.Position = new Vector3(Screen.Width / 2, y, 0);
        isOpen = true;
        var animator = panel.GetBehaviour<Animator>();
        pendingOpen = Tweens.Sequence().AppendInterval(wait).AppendCallback(() => animator?.Play(OPEN_STATE));
    }

    /// <summary>One lower, never below the lowest bid allowed now.</summary>
    public void back()
    {
        int v = numberValue();
        if (minimumBid() < v) updateBidText(v - 1);
    }

    /// <summary>One higher, never above 13.</summary>
    public void next()
    {
        int v = numberValue();
        if (v != MAX_BID) updateBidText(v + 1);
    }

    public void showContinueButton()
    {
        var text = Scene.Find("bidcontinuetext")?.Text;
        if (text != null) text.Enabled = true;
        var image = Scene.Find("bidFinalBtn")?.Image;
        if (image != null) image.FadeTo(1f, 0.1f);
    }

    public void hideContinueButton()
    {
        var text = Scene.Find("bidcontinuetext")?.Text;
        if (text != null) text.Enabled = false;
        var image = Scene.Find("bidFinalBtn")?.Image;
        if (image != null) image.Alpha = 0f;
    }

    /// <summary>Whether the continue control is showing (it answers taps only then).</summary>
    public bool isContinueShown => Scene.Find("bidcontinuetext")?.Text?.Enabled == true;

    public void closeOthers()
    {
        var controller = Scene.Find("ScriptEmpty");
        if (controller == null) return;
        controller.GetBehaviour<SettingsScript>()?.close();
        controller.GetBehaviour<AchievementScript>()?.close();
        // A scoreboard the player opened stays until they close it, as during play; the panel waits under it.
    }

    public void disableBidding() => closePanel();

    public void restart() => closePanel();

    /// <summary>Submits the selected bid buttons, in the order 1 to 8.</summary>
    public void setBid()
    {
        var match = GamePlay.matchState;
        if (match == null) return;
        foreach (var view in ViewObjectFinder.getBiddingButtons())
        {
            var b = view.GetBehaviour<BidButton>();
            if (b is not { selected: true }) continue;
            GamePlay.feed.proposeCall(match, new Engine.CallbreakBid(BidButton.USER_BID_ID, PlayerPosition.SOUTH, b.bidValue, false));
        }
    }

    /// <summary>The close step: the "Close" state, then the panel is parked far off the right edge.</summary>
    public void closePanel()
    {
        isOpen = false;
        var panel = Scene.Find(layoutName);
        if (panel == null) return;
        pendingOpen?.Kill();
        pendingPark?.Kill();
        panel.GetBehaviour<Animator>()?.Play(CLOSE_STATE);
        pendingPark = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(panel.MoveTo(new Vector3(5 * Screen.Width, 0, 0), 0));
    }

    private static int numberValue() =>
        Scene.Find("biddingparentV2/bidButton")?.GetBehaviour<BidButton>()?.bidValue ?? 0;

    private static int minimumBid() =>
        GamePlay.matchState?.latestCallbreakGame?.bidding.getMinAllowedBidAmount(PlayerPosition.SOUTH) ?? 7;

    private static void showAllowed(ViewObject button, bool allowed)
    {
        float alpha = allowed ? 1f : 0.35f;
        if (button.Image != null) button.Image.Alpha = alpha;
        foreach (var child in button.Children)
            if (child.Text != null) child.Text.Alpha = alpha;
    }
}
