using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>A failing table test says what the server logged and what each seat heard last.</summary>
public static class Diagnose
{
    public static async Task<T> Run<T>(ServerProcess server, BotTable table, Func<Task<T>> play)
    {
        try
        {
            return await play();
        }
        catch (Exception e)
        {
            var text = new System.Text.StringBuilder(e.Message).Append("\nserver log:\n");
            foreach (var line in server.log.TakeLast(40)) text.Append(line).Append('\n');
            foreach (var seat in table.seats)
            {
                text.Append(seat.position).Append(" heard ").Append(seat.heard.Count).Append(", last: ");
                if (seat.heard.Count > 0) text.Append(System.Text.Encoding.UTF8.GetString(MessageCodec.Encode(seat.heard[^1])));
                text.Append('\n');
            }
            throw new Xunit.Sdk.XunitException(text.ToString());
        }
    }
}
