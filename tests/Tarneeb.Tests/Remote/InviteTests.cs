using Tarneeb.Cards;
using Tarneeb.Online;

namespace Tarneeb.Tests.Remote;

/// <summary>The invite line: what a pasted line may hold, and the player's words for what is wrong with it.</summary>
public class InviteTests
{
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
    public void AWrongInviteSaysWhatIsWrong(string text, string says)
    {
        Assert.False(TableInvite.TryParse(text, out var invite, out var problem));
        Assert.Null(invite);
        Assert.Contains(says, problem, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheKeptSeatIsTheOwnersAloneAndAForeignFileIsForgotten()
    {
        var folder = Directory.CreateTempSubdirectory("tarneeb-seat-").FullName;
        try
        {
            var file = new SeatFile(folder);
            Assert.Null(file.read());
            var invite = new TableInvite("10.0.0.2", 7461, "K7QM3XPA9RTWHC2D");
            file.write(invite, "ABCDEFGHJKMNPQRSTVWXYZ0123");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.path));
            Assert.Equal((invite, "ABCDEFGHJKMNPQRSTVWXYZ0123"), file.read());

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
