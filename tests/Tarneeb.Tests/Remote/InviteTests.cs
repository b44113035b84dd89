/*
 * Pins down how TableInvite reads and writes an invite line, and how SeatFile keeps a seat on
 * disk. Accepted lines are parsed, compared in their normal form, written out and parsed again, so
 * reading and writing have to agree. Refused lines must give no invite and a sentence holding the
 * expected phrase. The seat test follows one file from absent to written to spoiled, and relies on
 * the same invite format for its first line.
 */
using Tarneeb.Cards;
using Tarneeb.Online;

namespace Tarneeb.Tests.Remote;

/// <summary>The invite line: what a pasted line may hold, and the player's words for what is wrong with it.</summary>
public class InviteTests
{
    /// <summary>
    /// The rows cover a plain address, a line with capitals, spaces and a trailing slash, and a
    /// bracketed IPv6 address. The host comes out in lower case and without brackets, the code in
    /// capitals and without separators: "k7qm 3xpa 9rtw hc2d/" gives K7QM3XPA9RTWHC2D.
    /// </summary>
    [Theory]
    [InlineData("tarneeb://192.168.1.20:7461/K7QM-3XPA-9RTW-HC2D", "192.168.1.20", 7461, "K7QM3XPA9RTWHC2D")]
    [InlineData("  TARNEEB://Table.Example.org:80/k7qm 3xpa 9rtw hc2d/ ", "table.example.org", 80, "K7QM3XPA9RTWHC2D")]
    [InlineData("tarneeb://[fe80::1]:7461/K7QM3XPA9RTWHC2D", "fe80::1", 7461, "K7QM3XPA9RTWHC2D")]
    public void AnInviteNamesTheServerAndTheCode(string text, string host, int port, string code)
    {
        Assert.True(TableInvite.TryParse(text, out var invite, out _));
        Assert.Equal(new TableInvite(host, port, code), invite);
        // Written out again, it reads back the same.
        Assert.True(TableInvite.TryParse(invite!.ToString(), out var again, out _));
        Assert.Equal(invite, again);
    }

    /// <summary>
    /// The second argument lists the servers in their order, with IPv6 brackets gone, so [::1]:7461
    /// reads ::1:7461. The third is the normal form: no space after a comma, brackets back in
    /// place, the code in groups of four. The last row has 16 servers, the most allowed; the next
    /// test refuses 17.
    /// </summary>
    [Theory]
    [InlineData("tarneeb://a.example:7461, b.example:7462/K7QM-3XPA-9RTW-HC2D", "a.example:7461 b.example:7462", "tarneeb://a.example:7461,b.example:7462/K7QM-3XPA-9RTW-HC2D")]
    [InlineData("  TARNEEB://Play.Example.org:443,10.0.0.2:7461,[::1]:7461/k7qm3xpa9rtwhc2d  ", "play.example.org:443 10.0.0.2:7461 ::1:7461", "tarneeb://play.example.org:443,10.0.0.2:7461,[::1]:7461/K7QM-3XPA-9RTW-HC2D")]
    [InlineData("tarneeb://10.0.0.5:7461/K7QM3XPA9RTWHC2D", "10.0.0.5:7461", "tarneeb://10.0.0.5:7461/K7QM-3XPA-9RTW-HC2D")]
    [InlineData("tarneeb://h0:1,h1:1,h2:1,h3:1,h4:1,h5:1,h6:1,h7:1,h8:1,h9:1,h10:1,h11:1,h12:1,h13:1,h14:1,h15:1/K7QM3XPA9RTWHC2D",
        "h0:1 h1:1 h2:1 h3:1 h4:1 h5:1 h6:1 h7:1 h8:1 h9:1 h10:1 h11:1 h12:1 h13:1 h14:1 h15:1",
        "tarneeb://h0:1,h1:1,h2:1,h3:1,h4:1,h5:1,h6:1,h7:1,h8:1,h9:1,h10:1,h11:1,h12:1,h13:1,h14:1,h15:1/K7QM-3XPA-9RTW-HC2D")]
    public void AnInviteMayNameSeveralServers(string text, string servers, string written)
    {
        Assert.True(TableInvite.TryParse(text, out var invite, out var problem), problem);
        Assert.Equal(servers, string.Join(' ', invite!.servers.Select(s => s.host + ":" + s.port)));
        Assert.Equal(written, invite.ToString());
        Assert.True(TableInvite.TryParse(written, out var again, out _));
        Assert.Equal(invite, again);
        // Each server becomes a WebSocket address and nothing else.
        Assert.All(Enumerable.Range(0, invite.servers.Count), i => Assert.Equal("ws", invite.AddressOf(i).Scheme));
    }

    /// <summary>
    /// The expected phrase also fixes which problem is reported. K7QM-3XPA-9RTW-HC2I has the full
    /// 16 characters, so the complaint is about a letter and not the length. In a list one bad
    /// server spoils the whole invite, even when the first is fine. The scheme tarneeb2 counts as a
    /// newer version, tarneeb1 does not.
    /// </summary>
    [Theory]
    [InlineData("", "Paste the invite")]
    [InlineData("http://192.168.1.20:7461/K7QM3XPA9RTWHC2D", "begins with tarneeb://")]
    [InlineData("tarneeb://192.168.1.20:7461", "no table code")]
    [InlineData("tarneeb://192.168.1.20/K7QM3XPA9RTWHC2D", "no port")]
    [InlineData("tarneeb://192.168.1.20:0/K7QM3XPA9RTWHC2D", "port")]
    [InlineData("tarneeb://192.168.1.20:99999/K7QM3XPA9RTWHC2D", "port")]
    [InlineData("tarneeb://192.168.1.20:74a1/K7QM3XPA9RTWHC2D", "port")]
    [InlineData("tarneeb://evil;rm -rf ~:7461/K7QM3XPA9RTWHC2D", "address")]
    [InlineData("tarneeb://user@host:7461/K7QM3XPA9RTWHC2D", "address")]
    [InlineData("tarneeb://-host:7461/K7QM3XPA9RTWHC2D", "address")]
    [InlineData("tarneeb://[not-v6]:7461/K7QM3XPA9RTWHC2D", "address")]
    [InlineData("tarneeb://host:7461/../../etc/passwd", "letter")]
    [InlineData("tarneeb://host:7461/K7QM-3XPA-9RTW-HC2I", "letter")]
    [InlineData("tarneeb://host:7461/K7QM-3XPA-9RTW", "16 letters; this one has 12")]
    [InlineData("tarneeb2://a.example:7461/K7QM3XPA9RTWHC2D", "newer version")]
    [InlineData("TARNEEB17://anything at all", "newer version")]
    [InlineData("tarneeb1://a.example:7461/K7QM3XPA9RTWHC2D", "begins with tarneeb://")]
    [InlineData("tarneeb:v1:K7QM-3XPA-9RTW-HC2D@a.example:7461", "begins with tarneeb://")]
    [InlineData("tarneeb:v2:K7QM@a.example:7461", "begins with tarneeb://")]
    [InlineData("K7QM-3XPA-9RTW-HC2D", "begins with tarneeb://")]
    [InlineData("tarneeb:///K7QM3XPA9RTWHC2D", "no port")]
    [InlineData("tarneeb://a.example:7461,/K7QM3XPA9RTWHC2D", "no port")]
    [InlineData("tarneeb://a.example:7461,b.example/K7QM3XPA9RTWHC2D", "no port")]
    [InlineData("tarneeb://a.example:7461,b.example:0/K7QM3XPA9RTWHC2D", "port")]
    [InlineData("tarneeb://a.example:7461,user:pw@b.example:7461/K7QM3XPA9RTWHC2D", "address")]
    [InlineData("tarneeb://a.example:7461,http://b.example:7461/K7QM3XPA9RTWHC2D", "port")]
    [InlineData("tarneeb://a.example:7461,b;ls:7461/K7QM3XPA9RTWHC2D", "address")]
    [InlineData("tarneeb://a.example:7461/", "16 letters; this one has 0")]
    [InlineData("tarneeb://h0:1,h1:1,h2:1,h3:1,h4:1,h5:1,h6:1,h7:1,h8:1,h9:1,h10:1,h11:1,h12:1,h13:1,h14:1,h15:1,h16:1/K7QM3XPA9RTWHC2D", "at most 16 servers")]
    public void AWrongInviteSaysWhatIsWrong(string text, string says)
    {
        Assert.False(TableInvite.TryParse(text, out var invite, out var problem));
        Assert.Null(invite);
        Assert.Contains(says, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unix file modes are checked here, hence the platform attribute.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheKeptSeatIsTheOwnersAloneAndAForeignFileIsForgotten()
    {
        var folder = Directory.CreateTempSubdirectory("tarneeb-seat-").FullName;
        try
        {
            var file = new SeatFile(folder);
            // With no file yet, reading gives null and does not throw.
            Assert.Null(file.read());
            var invite = new TableInvite("10.0.0.2", 7461, "K7QM3XPA9RTWHC2D");
            file.write(invite, "ABCDEFGHJKMNPQRSTVWXYZ0123");
            // The comparison is exact: any right for the group or for others would fail it, as
            // would a missing one for the owner.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.path));
            Assert.Equal((invite, "ABCDEFGHJKMNPQRSTVWXYZ0123"), file.read());

            // The first line is a valid invite, so the second alone causes the refusal. Reading
            // also deletes the file, so a later read finds nothing instead of meeting the same
            // content again.
            File.WriteAllText(file.path, "tarneeb://10.0.0.2:7461/K7QM3XPA9RTWHC2D\n../../token\n");
            Assert.Null(file.read());
            Assert.False(File.Exists(file.path));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
