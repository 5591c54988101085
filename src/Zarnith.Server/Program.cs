using System.Runtime.InteropServices;
using Zarnith.Server;

var log = new ConsoleLog(TimeProvider.System);
ServerConfig? config;
try
{
    config = CommandLine.Parse(args);
}
catch (ConfigException e)
{
    Console.Error.WriteLine($"Zarnith.Server: {e.Message}");
    return 2;
}
if (config == null)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Set();
});

ServerHost host;
try
{
    host = new ServerHost(config, log);
    host.Start();
}
catch (Exception e) when (e is ConfigException or System.Net.Sockets.SocketException or ArgumentException)
{
    log.Write("ERROR", "host", $"cannot start: {e.Message}");
    return 1;
}

using (host)
{
    log.Write("INFO", "host", $"limits: {host.Limits}");
    Console.WriteLine(host.ReadyLine);
    stop.Wait();
    log.Write("INFO", "host", "shutting down");
}
return 0;
