/*
 * Checks how ConfigLayers.Load merges a JSON file, environment variables and command-line values
 * into one ServerConfig, and that the ServerSettings table is consistent. Everything runs
 * in-process, with dictionaries standing for the environment and the command line, so the
 * machine's own variables play no part. A refused configuration surfaces as a ConfigException,
 * while warnings go to the callback.
 */
using Zarnith.Server.Settings;

namespace Zarnith.EndToEnd.Tests.Operator;

public sealed class ConfigLayersTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; a test that needs the file writes it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"zarnith-config-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete accepts a file that does not exist, so tests that never write one still pass.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void TheCommandLineWinsOverTheEnvironmentWhichWinsOverTheFileAndTheRestKeepTheirDefaults()
    {
        // Each key ends at a different layer: port goes 6000, 6100, 6200 and the command line
        // wins; maxPlayers goes from 8 to 12 through the environment; region and statsFullGc come
        // from the file alone.
        File.WriteAllText(_file, """{"port": 6000, "region": "eu", "maxPlayers": 8, "statsFullGc": true}""");
        // PATH is a variable without the ZARNITH_ prefix, which must not raise a warning.
        var environment = new Dictionary<string, string> { ["ZARNITH_PORT"] = "6100", ["ZARNITH_MAX_PLAYERS"] = "12", ["PATH"] = "/bin" };
        var commandLine = new Dictionary<string, string> { ["port"] = "6200" };
        var warnings = new List<string>();

        var (config, layers) = ConfigLayers.Load(_file, environment, commandLine, warnings.Add);

        Assert.Equal((6200, "eu", 12, true), (config.Port, config.Region, config.MaxPlayers, config.StatsFullGc));
        Assert.Equal(new ServerConfig().MaxRooms, config.MaxRooms);
        Assert.Equal("6200", layers["port"]);
        Assert.Empty(warnings);
    }

    private const string Secret = "MDVwSqX3Smd4QFVyR4UkKvOzCfO5EHW1BKtgQvIoDXV=";

    [Theory]
    [InlineData("redis://127.0.0.1:6379", "10.0.0.5:5055", Secret, null)]
    [InlineData("redis://:pw@cache:6380/2", "game.example:5055", Secret, null)]
    [InlineData("127.0.0.1:6379", "10.0.0.5:5055", Secret, "cluster: '127.0.0.1:6379' is not a redis://host:port address")]
    [InlineData("redis://127.0.0.1:6379", null, Secret, "cluster needs public-address as host:port")]
    [InlineData("redis://127.0.0.1:6379", "10.0.0.5", Secret, "cluster needs public-address as host:port")]
    [InlineData("redis://127.0.0.1:6379", "10.0.0.5:70000", Secret, "cluster needs public-address as host:port")]
    [InlineData("redis://127.0.0.1:6379", "10.0.0.5:5055", null, "cluster needs cluster-secret (config file or ZARNITH_CLUSTER_SECRET)")]
    [InlineData("redis://127.0.0.1:6379", "10.0.0.5:5055", "c2hvcnQ=", "cluster-secret must decode to at least 16 bytes")]
    public void ClusterModeNeedsARedisAddressAPublicAddressAndASharedSecret(string cluster, string? publicAddress, string? secret, string? error)
    {
        var commandLine = new Dictionary<string, string> { ["cluster"] = cluster };
        if (publicAddress is not null) commandLine["publicAddress"] = publicAddress;
        // The secret travels through the environment because it is not offered as a command-line
        // option.
        var environment = secret is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["ZARNITH_CLUSTER_SECRET"] = secret };

        if (error is null)
        {
            var (config, _) = ConfigLayers.Load(null, environment, commandLine, _ => { });
            Assert.Equal(32, config.ClusterSecretBytes().Length);
            // The host is everything before the last colon, so "game.example:5055" must give the
            // chat address "game.example:5056".
            Assert.Equal(publicAddress![..publicAddress!.LastIndexOf(':')] + ":5056", config.PublicChatAddress);
        }
        else Assert.StartsWith(error, Assert.Throws<ConfigException>(() => ConfigLayers.Load(null, environment, commandLine, _ => { })).Message);
    }

    [Fact]
    public void WithoutClusterNoOtherClusterSettingIsNeededAndTheSecretIsNotACommandLineOption()
    {
        var (config, _) = ConfigLayers.Load(null, new Dictionary<string, string>(), new Dictionary<string, string>(), _ => { });
        Assert.Null(config.Cluster);
        Assert.False(ServerSettings.ByKey("clusterSecret")!.OnCommandLine);
    }

    [Fact]
    public void EverySettingHasAUniqueNameAndADefaultItAccepts()
    {
        foreach (var setting in ServerSettings.All)
        {
            Assert.Matches("^[a-z]+(-[a-z]+)*$", setting.Name);
            var config = new ServerConfig();
            // Feeds the default's text back through the setting's own parser. "none" is exempt, so
            // a setting showing that text need not accept it as input.
            Assert.True(setting.TryAssign(config, setting.ValueText(config)) || setting.ValueText(config) == "none", setting.Name);
        }
        // Case is ignored, so keys that differ only in case count as duplicates.
        Assert.Equal(ServerSettings.All.Count, ServerSettings.All.Select(s => s.Key).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }
}
