using System.Diagnostics;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Desktop;

/// <summary>
/// Plays SOUTH for the window benchmark the way a person would: when the table waits for SOUTH's
/// call, trump or card, the computer strategy decides, and after a person's pause the pilot presses
/// and releases the pointer on the control a person would tap (a bid button, a suit of the trump
/// selector, a card of the hand), through the host's input. A tap the table ignores (an animation
/// still running) is tried again after another pause. The pause is in seconds of the wall clock,
/// or of the game's clock when the pilot is given it (so that a faster clock shortens it too).
/// </summary>
public sealed class HandPilot(Game game, Func<double>? seconds = null)
{
    /// <summary>Seconds between the table being ready for SOUTH and the tap.</summary>
    public const double ThinkSeconds = 0.8;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ComputerBidder bidder = new();
    private readonly MoveManeger strategy = new();
    private string? waitingFor;
    private double readySince;
    private Vector2? releaseAt;
    // The decision for the current key: the strategies draw from the seeded generator, so deciding
    // again on every frame would make the match depend on the frame rate. The control to tap is
    // looked up on every frame, since it may appear only once a panel has opened.
    private (string key, object? choice) decided;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>What the pilot could not do (no control to tap); null while all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Called between frames: releases a pressed pointer, or taps when SOUTH's turn has waited long enough.</summary>
    public void Step()
    {
        if (releaseAt is { } up)
        {
            game.Input.PointerUp(up);
            releaseAt = null;
            return;
        }
        var (what, target) = Wanted();
        if (what == null)
        {
            waitingFor = null;
            return;
        }
        double now = seconds?.Invoke() ?? clock.Elapsed.TotalSeconds;
        if (what != waitingFor)
        {
            waitingFor = what;
            readySince = now;
            return;
        }
        if (now - readySince < ThinkSeconds) return;
        if (target == null || TapPoint(target) is not { } at)
        {
            Problem = target == null ? $"nothing to tap for {what}"
                : $"nothing to tap for {what}: {target.Path} at {target.ScreenBounds} is under {game.Scene.HitTest(target.ScreenBounds.center)?.Path ?? "nothing that takes a press"}";
            return;
        }
        game.Input.PointerDown(at);
        releaseAt = at;
        Taps++;
        readySince = now; // an ignored tap is tried again after another pause
    }

    // What SOUTH must do now (a key that changes with each new decision) and the control to tap.
    private (string? what, ViewObject? target) Wanted()
    {
        var hand = GamePlay.matchState?.latestCallbreakGame;
        var south = GamePlay.playerSouth;
        if (hand == null || south == null) return (null, null);
        var bidding = hand.bidding;

        if (hand.gameStatus == WhistGameState.GameStatus.BIDDING
            && bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS
            && bidding.currentCallPosition == PlayerPosition.SOUTH)
        {
            var panel = game.Scene.FindObject("ScriptEmpty")?.GetBehaviour<BidButtonGo>();
            var body = game.Scene.FindObject("biddingparentV2");
            if (panel is not { isOpen: true } || body == null || MathF.Abs(body.LossyScale.X - 1) > 0.01f) return (null, null);
            int value = Decide($"bid {hand.gameNumber}/{bidding.playerLatestCallMap.Count}", () => bidder.calculateBid(hand, south.remainingCards, PlayerPosition.SOUTH));
            return (decided.key, BidButtonFor(value) ?? BidButtonFor(0));
        }

        if (TrumpScript.isOpen && bidding.winningCall?.playerPosition == PlayerPosition.SOUTH && hand.trumpCard == null)
        {
            // Open may still mean waiting to show: tap once it is there at full size, as a person would.
            var selector = game.Scene.FindObject("trumpSelector");
            if (selector == null || MathF.Abs(selector.LossyScale.X - 1) > 0.01f) return (null, null);
            string suit = Decide($"trump {hand.gameNumber}", () => bidder.calculateTrumpSuit(hand, PlayerPosition.SOUTH));
            return (decided.key, TrumpScript.buttonFor(suit)?.View);
        }

        var round = hand.getCurrentRound();
        if (hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && round != null
            && round.nextMovePlayer == PlayerPosition.SOUTH && round.moves.Count < 4)
        {
            var card = Decide($"card {hand.gameNumber}/{hand.rounds.Count}/{round.moves.Count}", () => strategy.playMove(hand, PlayerPosition.SOUTH));
            return (decided.key, CardView(card));
        }
        return (null, null);
    }

    private T Decide<T>(string key, Func<T> decide)
    {
        if (decided.key != key) decided = (key, decide());
        return (T)decided.choice!;
    }

    private static ViewObject? BidButtonFor(int value)
    {
        foreach (var view in ViewObjectFinder.getBiddingButtons())
        {
            var b = view.GetBehaviour<BidButton>();
            if (b is { deactivated: false } && b.bidValue == value && view.ActiveInHierarchy) return view;
        }
        return null;
    }

    private static ViewObject? CardView(Card card)
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var c = view.GetBehaviour<CardScript>();
            if (c is { inHand: true } && c.card != null && c.card.getCardId() == card.getCardId()) return view;
        }
        return null;
    }

    // A point of the control where a press reaches it (nothing above it takes the press there).
    private Vector2? TapPoint(ViewObject target)
    {
        var b = target.ScreenBounds;
        for (int j = 0; j < 5; j++)
        {
            for (int i = 0; i < 5; i++)
            {
                // From the middle outwards, so the press lands where a person aims.
                float fx = 0.5f + (i % 2 == 0 ? 1 : -1) * (i + 1) / 2 * 0.18f;
                float fy = 0.5f + (j % 2 == 0 ? 1 : -1) * (j + 1) / 2 * 0.18f;
                var p = new Vector2(b.x + b.width * fx, b.y + b.height * fy);
                if (p.X < 0 || p.Y < 0 || p.X > game.ScreenWidth || p.Y > game.ScreenHeight) continue;
                if (ReferenceEquals(game.Scene.HitTest(p), target)) return p;
            }
        }
        return null;
    }
}
