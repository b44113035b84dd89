/*
 * Pins down how RichText treats sprite tags in messages: as runs, as plain text and as suit
 * symbols. A tag counts as an icon when its number parses to one of the four sheet indexes, 0 to
 * 3. Other markup, unfinished tags and unknown indexes stay in the text letter for letter.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class RichTextTests
{
    [Theory]
    [InlineData("Player have to play  <sprite=1>", "T:Player have to play  |S:1")]
    [InlineData("<sprite=0>  NOT broken yet", "S:0|T:  NOT broken yet")]
    [InlineData("<sprite=3><sprite=2>", "S:3|S:2")]
    [InlineData("a <sprite=4> b", "T:a <sprite=4> b")]    // no such icon: shown as written
    [InlineData("<sprite=01>x", "S:1|T:x")]
    [InlineData("<sprite=>x<sprite=2", "T:<sprite=>x<sprite=2")]
    [InlineData("<b>bold</b>", "T:<b>bold</b>")]
    [InlineData("", "")]
    public void IconTagsBecomeIconRunsAndEverythingElseStaysText(string text, string expected)
    {
        // Flattening the runs to one string checks kind, order and exact spacing together. Empty
        // input must give no runs at all, since one empty text run would print as "T:".
        var runs = RichText.Parse(text).Select(r => r.kind == TextRunKind.Sprite ? $"S:{r.spriteIndex}" : $"T:{r.text}");
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Fact]
    public void TheSheetIndexesNameTheFourSuitIcons()
    {
        Assert.Equal(["Cards/hearticon", "Cards/clubicon", "Cards/diamondicon", "Cards/spadeicon"],
            Enumerable.Range(0, 4).Select(i => RichText.SpritePath(i)));
        Assert.Null(RichText.SpritePath(4));
        Assert.Equal("Player have to play  ", RichText.PlainText("Player have to play  <sprite=1>"));
    }

    [Theory]
    [InlineData("Player have to play  <sprite=1>", "Player have to play  \u2663")]
    [InlineData("<sprite=0> <sprite=2><sprite=3>", "\u2665 \u2666\u2660")]
    [InlineData("a <sprite=4> b", "a <sprite=4> b")]
    [InlineData(null, "")]
    public void SymbolTextWritesEachIconAsItsSuitWhereItIsDrawn(string? text, string expected)
    {
        Assert.Equal(expected, RichText.SymbolText(text));
    }
}
