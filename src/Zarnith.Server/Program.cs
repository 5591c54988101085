/*
 * Runs the server process from command line to exit code. Arguments are parsed first, then the
 * configuration layers are loaded, and only then can the log be created, since its format is a
 * setting. The host is built around that config and log, runs GameServerService until shutdown,
 * and Fail turns an expected failure into one line on stderr and a code.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zarnith.Server.Hosting;
using Zarnith.Server.Logging;
using Zarnith.Server.Settings;

// 2 covers a bad command line or bad settings found before the host is built; 1 covers a
// StartupException, and either exception type once the host runs.
const int UsageExit = 2, RunFailureExit = 1;

var request = CommandLine.Parse(args);
if (request.Help)
{
    CommandLine.WriteHelp(Console.Out);
    return 0;
}
// The parser's message may end in a full stop; trimming it avoids two before "See --help".
if (request.Error is not null) return Fail(UsageExit, $"{request.Error.TrimEnd('.')}. See --help.");

// Warnings found while reading the settings wait until the log format is known.
var warnings = new List<string>();
ServerConfig config;
IConfigurationRoot layers;
try
{
    (config, layers) = ConfigLayers.Load(request.ConfigFile, Environment.GetEnvironmentVariables(), request.Values, warnings.Add);
}
catch (ConfigException e)
{
    return Fail(UsageExit, e.Message);
}
catch (StartupException e)
{
    return Fail(RunFailureExit, e.Message);
}

var log = new ConsoleLog(TimeProvider.System, json: config.LogFormat == "json");
foreach (string warning in warnings) log.Write("WARN", "host", warning);

var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { Args = args });
builder.Configuration.AddConfiguration(layers);
builder.Logging.ClearProviders();
builder.Logging.AddProvider(new HostLoggerProvider(log));
// Start failures are reported below as one line; the host's own report of them would repeat it.
builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
builder.Services.AddSystemd();
builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
// The host's shutdown limit must outlast the drain, or matches would be cut off: the default 180
// seconds gives 195.
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(config.DrainSeconds + 15));
builder.Services.AddSingleton(config);
builder.Services.AddSingleton(log);
builder.Services.AddHostedService<GameServerService>();

using var host = builder.Build();
try
{
    await host.RunAsync();
}
catch (Exception e) when (e is StartupException or ConfigException)
{
    log.Write("ERROR", "host", $"host.start_failed reason=\"{e.Message}\"");
    return Fail(RunFailureExit, e.Message);
}
log.Write("INFO", "host", "host.exited");
return 0;

static int Fail(int exitCode, string message)
{
    Console.Error.WriteLine($"Zarnith.Server: {message}");
    return exitCode;
}
