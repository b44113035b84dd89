/*
 * Replays passes of the host's loop through LostClicks, which sets the system's button events
 * against the presses the window library reported. Pass returns the clicks newly found lost in
 * that pass, so the total for a case is the sum over its passes.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class LostClicksTests
{
    // One string a pass of the host's loop: the system's button events in it ('d' press, 'u' release)
    // and '*' when the window library reported a press in it; "" for a pass with neither.
    public static TheoryData<string, string[], int> Cases => new()
    {
        { "a click the library saw in the same passes", ["d*", "", "u"], 0 },
        { "a quick click the library saw", ["du*"], 0 },
        { "a quick click the library saw a pass later", ["du", "*"], 0 },
        { "a slow click seen a pass late", ["d", "*", "u"], 0 },
        { "a quick click the library lost", ["du", "", ""], 1 },
        { "a quick click split over two passes, lost", ["d", "u", "", ""], 1 },
        { "two quick clicks in one pass, one seen", ["dudu*", "", ""], 1 },
        { "two quick clicks in one pass, both lost", ["dudu", "", ""], 2 },
        { "a lost click, then one seen", ["du", "", "", "d*", "u", ""], 1 },
        { "a press the library saw with no record of the system's", ["*", "", "", ""], 0 },
        { "a press still held is no click yet", ["d", "", "", ""], 0 },
        { "a library press long before does not count for a later lost click", ["*", "", "", "", "du", "", ""], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AClickIsLostWhenTheLibraryReportedNoPressNearIt(string what, string[] passes, int lost)
    {
        // Each case needs a fresh instance, because it remembers earlier passes. The empty passes
        // that end some cases give it time to decide that a click was lost.
        var clicks = new LostClicks();
        int found = 0;
        foreach (var p in passes)
        {
            // True stands for a press and false for a release, so "du*" becomes [true, false] with
            // a reported press.
            var events = p.Where(c => c is 'd' or 'u').Select(c => c == 'd').ToArray();
            found += clicks.Pass(events, p.Contains('*'));
        }
        Assert.True(lost == found, $"{what}: {found} lost, expected {lost}");
    }

    [Fact]
    public void ALostClickIsToldOnceOnePassAfterItsRelease()
    {
        var clicks = new LostClicks();
        // Not judged yet, as the library may still report the press one pass later. The third pass
        // shows that the click is not counted twice.
        Assert.Equal(0, clicks.Pass([true, false], false));
        Assert.Equal(1, clicks.Pass([], false));
        Assert.Equal(0, clicks.Pass([], false));
    }
}
