/*
 * Checks that Trace.Notification hands its sink one line of JSON per call, carrying the status,
 * hand, trick and turn.
 */
using Newtonsoft.Json.Linq;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class TraceTests : ScopedTest
{
    [Fact]
    public void ANotificationIsOneJsonLineWithStatusHandTrickAndTurn()
    {
        var lines = new List<string>();
        // The sink is static, so the finally block clears it again.
        Trace.Sink = lines.Add;
        try
        {
            Trace.Notification("MOVE", 3, 7, "WEST");
            Trace.Notification("GAME_COMPLETE", 3, 13, null);
        }
        finally
        {
            Trace.Sink = null;
        }

        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        var first = JObject.Parse(lines[0]);
        Assert.Equal("MOVE", (string?)first["status"]);
        Assert.Equal(3, (int)first["hand"]!);
        Assert.Equal(7, (int)first["trick"]!);
        Assert.Equal("WEST", (string?)first["turn"]);
        // A missing turn must be written as an explicit JSON null; if the key were left out, this
        // lookup would fail.
        Assert.Equal(JTokenType.Null, JObject.Parse(lines[1])["turn"]!.Type);
    }
}
