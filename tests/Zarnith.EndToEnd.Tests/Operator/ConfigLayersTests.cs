using Zarnith.Server.Settings;

namespace Zarnith.EndToEnd.Tests.Operator;

public sealed class ConfigLayersTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"zarnith-config-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file_and_the_rest_keep_their_defaults()
    {
        File.WriteAllText(_file, """{"port": 6000, "region": "eu", "maxPlayers": 8, "statsFullGc": true}""");
        var environment = new Dictionary<string, string> { ["ZARNITH_PORT"] = "6100", ["ZARNITH_MAX_PLAYERS"] = "12", ["PATH"] = "/bin" };
        var commandLine = new Dictionary<string, string> { ["port"] = "6200" };
        var warnings = new List<string>();

        var (config, layers) = ConfigLayers.Load(_file, environment, commandLine, warnings.Add);

        Assert.Equal((6200, "eu", 12, true), (config.Port, config.Region, config.MaxPlayers, config.StatsFullGc));
        Assert.Equal(new ServerConfig().MaxRooms, config.MaxRooms);
        Assert.Equal("6200", layers["port"]);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Every_setting_has_a_unique_name_and_a_default_it_accepts()
    {
        foreach (var setting in ServerSettings.All)
        {
            Assert.Matches("^[a-z]+(-[a-z]+)*$", setting.Name);
            var config = new ServerConfig();
            Assert.True(setting.TryAssign(config, setting.ValueText(config)) || setting.ValueText(config) == "none", setting.Name);
        }
        Assert.Equal(ServerSettings.All.Count, ServerSettings.All.Select(s => s.Key).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }
}
