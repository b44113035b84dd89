using Tarneeb.Online;
using Tarneeb.Server.Cluster;

namespace Tarneeb.Server.Tests;

/// <summary>The cluster's settings as the command line and the cluster file give them, and the invite's text form.</summary>
public class ClusterSettingsTests
{
    [Theory]
    [InlineData("redis://127.0.0.1:6400", "127.0.0.1", 6400, 0, false, null)]
    [InlineData("redis://cache.internal", "cache.internal", 6379, 0, false, null)]
    [InlineData("rediss://cache.internal:6380/3", "cache.internal", 6380, 3, true, null)]
    [InlineData("redis://tarneeb@[::1]:7000", "::1", 7000, 0, false, "tarneeb")]
    public void ReadsARedisAddress(string url, string host, int port, int database, bool tls, string? user)
    {
        var settings = ClusterSettings.FromUrl(url, out var error);
        Assert.Null(error);
        Assert.Equal((host, port, database, tls, user), (settings.redisHost, settings.redisPort, settings.redisDatabase, settings.redisTls, settings.redisUser));
        var options = settings.redisOptions();
        Assert.Equal(tls, options.Ssl);
        Assert.Equal(database, options.DefaultDatabase);
    }

    [Theory]
    [InlineData("127.0.0.1:6379", "not a Redis address")]
    [InlineData("http://cache:6379", "not a Redis address")]
    [InlineData("redis://:hunter2@cache:6379", ClusterSettings.PasswordVariable)]
    [InlineData("redis://admin:hunter2@cache:6379", ClusterSettings.PasswordVariable)]
    [InlineData("redis://cache:6379/16", "database")]
    [InlineData("redis://cache:6379/x", "database")]
    [InlineData("redis://cache:6379?password=hunter2", "no query")]
    public void RefusesWhatItCannotUseAndNeverEchoesAPassword(string url, string said)
    {
        ClusterSettings.FromUrl(url, out var error);
        Assert.NotNull(error);
        Assert.Contains(said, error);
        Assert.DoesNotContain("hunter2", error);
    }

    [Fact]
    public void ThePasswordComesFromTheEnvironmentAndIsNeverShown()
    {
        Environment.SetEnvironmentVariable(ClusterSettings.PasswordVariable, "s3cret-from-env");
        try
        {
            var settings = ClusterSettings.FromUrl("redis://cache:6379", out _);
            Assert.Equal("s3cret-from-env", settings.redisOptions().Password);
            Assert.DoesNotContain("s3cret", settings.redisShown);
            Assert.DoesNotContain("s3cret", settings.redisOptions().ToString(includePassword: false));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ClusterSettings.PasswordVariable, null);
        }
    }

    [Theory]
    [InlineData("""{"redis": "redis://10.0.0.9:6379", "clusterId": "east", "serviceId": "tarneeb-eu", "siloPort": 12000, "advertise": "10.0.0.5"}""", null)]
    [InlineData("""{"redis": "redis://10.0.0.9:6379", /* the defaults for the rest */ }""", null)]
    [InlineData("""{"clusterId": "east"}""", "names no \"redis\"")]
    [InlineData("""{"redis": "redis://10.0.0.9:6379", "password": "x"}""", "\"password\" is unknown")]
    [InlineData("""{"redis": "redis://10.0.0.9:6379", "siloPort": 70000}""", "\"siloPort\"")]
    [InlineData("""{"redis": "redis://10.0.0.9:6379", "clusterId": "a b"}""", "cluster id")]
    [InlineData("""["redis://10.0.0.9:6379"]""", "not a JSON object")]
    [InlineData("""{"redis": """, "cannot be read")]
    public void ReadsTheClusterFile(string json, string? said)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var settings = ClusterSettings.FromFile(path, out var error);
            if (said != null)
            {
                Assert.NotNull(error);
                Assert.Contains(said, error);
                return;
            }
            Assert.Null(error);
            Assert.Equal("10.0.0.9", settings.redisHost);
            if (json.Contains("east", StringComparison.Ordinal))
                Assert.Equal(("east", "tarneeb-eu", 12000, "10.0.0.5"), (settings.clusterId, settings.serviceId, settings.siloPort, settings.advertise?.ToString()));
            else
                Assert.Equal(("tarneeb", "tarneeb-server", 11111, null), (settings.clusterId, settings.serviceId, settings.siloPort, settings.advertise?.ToString()));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
