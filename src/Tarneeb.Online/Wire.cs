/*
 * Converts between the game's seat and card values and the short strings of the protocol. The
 * TryParse methods report bad text by returning false, and the Parse methods build on them and
 * throw a ProtocolException that quotes the text. A card id is one suit letter followed by its
 * number, and both parts are checked against fixed tables.
 */
using Tarneeb.Cards;

namespace Tarneeb.Online;

/// <summary>Seats and cards as the protocol writes them: "SOUTH", "H10".</summary>
public static class Wire
{
    /// <summary>
    /// The last arm catches every value but the first three, so a seat outside the enum's names is
    /// also written as EAST.
    /// </summary>
    public static string Seat(PlayerPosition seat) => seat switch
    {
        PlayerPosition.SOUTH => "SOUTH",
        PlayerPosition.WEST => "WEST",
        PlayerPosition.NORTH => "NORTH",
        _ => "EAST",
    };

    public static bool TryParseSeat(string? text, out PlayerPosition seat)
    {
        // Matching is exact: "south", " SOUTH" and null all reach the default case and return
        // false.
        switch (text)
        {
            case "SOUTH": seat = PlayerPosition.SOUTH; return true;
            case "WEST": seat = PlayerPosition.WEST; return true;
            case "NORTH": seat = PlayerPosition.NORTH; return true;
            case "EAST": seat = PlayerPosition.EAST; return true;
            default: seat = default; return false;
        }
    }

    public static PlayerPosition ParseSeat(string? text) =>
        TryParseSeat(text, out var seat) ? seat : throw new ProtocolException($"Not a seat: \"{text}\"", null);

    private static readonly string[] Suits = ["C", "S", "D", "H"];
    private static readonly string[] Numbers = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];

    public static bool IsSuit(string? text) => text != null && Array.IndexOf(Suits, text) >= 0;

    /// <summary>Whether the text names one of the 52 cards.</summary>
    public static bool TryParseCard(string? text, out string suit, out string number)
    {
        suit = number = "";
        // The length check comes first so that both slices below are within the text; only "10"
        // makes a card three characters long.
        if (text is null || text.Length is < 2 or > 3) return false;
        // "H10" splits into "H" and "10" and passes; "H1" splits into "H" and "1" and fails. The
        // out values keep the split pieces even then, so callers must look at the result first.
        suit = text[..1];
        number = text[1..];
        return IsSuit(suit) && Array.IndexOf(Numbers, number) >= 0;
    }

    public static Card ParseCard(string? text) =>
        TryParseCard(text, out var suit, out var number) ? new Card(suit, number) : throw new ProtocolException($"Not a card: \"{text}\"", null);

    public static string CardId(Card card) => card.getCardId();

    /// <summary>The seat's stream within a match's seat seed, numbered as the simulator numbers its seats.</summary>
    public static ulong SeatStreamSeed(ulong seatSeed, PlayerPosition seat) =>
        Tarneeb.Platform.GameRandom.Mix(seatSeed, (ulong)Array.IndexOf(PlayerPositionHelper.PLAYER_POSITIONS, seat));
}
