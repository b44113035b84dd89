/*
 * Plays bot matches on a server started with a fixed seed and compares them with Offline.Play of
 * that seed. The offline run gives both the expected scores and the deal of each hand, so the
 * search for leaked cards also rests on the two sides dealing alike. Results are compared first;
 * NoOtherHandSeen then goes through the messages each seat recorded.
 */
using System.Text.RegularExpressions;
using Tarneeb.Cards;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>Whole matches on a real server process: the result is the offline match's, and each seat sees only its own cards.</summary>
public sealed partial class MatchTests
{
    private static void SameResult(Offline offline, ServerMessage? result)
    {
        Assert.NotNull(result);
        Assert.Equal((offline.team1, offline.team2, offline.winner), (result!.Team1!.Value, result.Team2!.Value, result.Winner!.Value));
        Assert.Equal(offline.hands, result.Hands!.Select(h => (h.Hand, h.Team1, h.Team2)).ToList());
    }

    [Theory]
    [InlineData(4, 20270104UL)]
    [InlineData(2, 77UL)]
    public async Task Bots_finish_a_seeded_match_as_the_same_match_played_offline(int humans, ulong seed)
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path, 0, "--seed", seed.ToString());
        await using var table = await BotTable.OpenAsync(server.address, humans, seed);
        var results = await Diagnose.Run(server, table, () => table.PlayAsync(60));
        var offline = Offline.Play(seed);
        foreach (var result in results) SameResult(offline, result);
        Assert.True(offline.hands.Count >= 2, "a match of several hands");
        foreach (var seat in table.seats) NoOtherHandSeen(seat, offline);
    }

    /// <summary>
    /// The quotes are part of the match, so "H10" is read whole and card letters inside longer text
    /// do not count.
    /// </summary>
    [GeneratedRegex("\"([CSDH](?:10|[2-9JQKA]))\"")]
    private static partial Regex CardText();

    // Every card named anywhere in a seat's messages is its own, or one already played in the hand.
    private static void NoOtherHandSeen(BotTable.Seat seat, Offline offline)
    {
        int views = 0;
        foreach (var message in seat.heard)
        {
            if (message.Type != MessageTypes.View) continue;
            views++;
            // A trick's leader must be the seat of its first play; a trick without plays is
            // compared with itself and passes.
            Assert.All(message.Tricks ?? [], t => Assert.Equal(t.Leader, t.Plays.Count == 0 ? t.Leader : t.Plays[0].Seat));
            var deal = offline.deals[message.Hand!.Value];
            var played = (message.Tricks ?? []).SelectMany(t => t.Plays).Select(p => p.Card).ToHashSet();
            // The view is encoded again and searched as text, so a card is found in whichever
            // encoded field it stands.
            string text = System.Text.Encoding.UTF8.GetString(MessageCodec.Encode(message));
            foreach (Match m in CardText().Matches(text))
            {
                string card = m.Groups[1].Value;
                if (deal[seat.position].Contains(card) || played.Contains(card)) continue;
                var owner = deal.First(kv => kv.Value.Contains(card)).Key;
                Assert.Fail($"{seat.position} saw {card} of {owner}'s hand {message.Hand} before it was played (view {message.Seq})");
            }
        }
        // Guards against passing on an empty record, where the loop would have checked nothing.
        Assert.True(views > 100, $"{seat.position} heard {views} views");
    }
}
