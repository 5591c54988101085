/*
 * Builds the server's configuration from a JSON file and command-line options. Parse loads the
 * file named by --config before it reads anything else, then walks the arguments in name/value
 * pairs and writes each value over what the file or the defaults gave, so an option wins wherever
 * --config stands. Int and Bool convert the text and turn bad input into a ConfigException that
 * names the option. The finished config is validated once, after the last option.
 */
using System.Globalization;

namespace Zarnith.Server;

/// <summary>Turns the command line into a <see cref="ServerConfig"/>, applying --config first.</summary>
public static class CommandLine
{
    /// <summary>
    /// The help text is kept by hand: a new case in Parse, or a changed default in the config, has
    /// to be repeated here. The column of the closing quotes sets how much indentation is cut from
    /// each line.
    /// </summary>
    public const string Usage = """
        Usage: Zarnith.Server [options]
          --config FILE         JSON config file (camelCase keys, e.g. {"port": 5055, "region": "eu"})
          --bind ADDRESS        address to listen on (default 0.0.0.0)
          --port PORT           room server UDP port (default 5055; 0 = any free port)
          --chat-port PORT      chat UDP port (default port + 1)
          --region NAME         region reported to clients (default local)
          --app-id ID           room service application id
          --game-version V      game version clients must run
          --max-rooms N         rooms on this server
          --max-players N       largest room capacity (at most 255)
          --max-connections N   connected clients per service
          --message-rate N      room messages per second per client (default 600)
          --byte-rate N         bytes per second per client (default 32768)
          --connect-rate N      connection attempts per address per minute (default 60)
          --clients-per-address N  clients connected at once from one address (default 16)
          --datagram-rate N     datagrams per second per address, the excess dropped unread (default 5000)
          --chat-rate N         chat messages per second per user (default 5)
          --stats-every S       log memory, handles, threads, rooms and clients every S seconds (default 0: never)
          --stats-full-gc BOOL  run a full garbage collection before each stats line, so the heap figure is what
                                is live (for soak runs; costs a short pause each time; default false)
          --help                show this text
        """;

    /// <summary>Null when --help was asked for.</summary>
    public static ServerConfig? Parse(string[] args)
    {
        // This looks ahead for the first --config, so the file is loaded before the loop below
        // applies the other options. With "--port 6000 --config a.json" the port is still 6000,
        // whatever the file says.
        int configAt = Array.IndexOf(args, "--config");
        if (configAt >= 0 && configAt + 1 >= args.Length) throw new ConfigException("--config needs a file");
        ServerConfig config = configAt >= 0 ? ServerConfig.Load(args[configAt + 1]) : new ServerConfig();
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            // Help is recognised only where an option name is expected; after "--region" it would
            // be taken as the value. The config file and the options before it have been handled
            // by then, so an error in those is thrown first.
            if (option is "--help" or "-h") return null;
            // An unknown option in last place ends up here rather than in the default case, hence
            // the two readings in the message.
            if (i + 1 >= args.Length) throw new ConfigException($"{option} needs a value (or is unknown); see --help");
            // Taking the value moves i past it, and the loop's own step then lands on the next
            // name: for "--port 6000 --region eu", i is 0, then 2.
            string value = args[++i];
            switch (option)
            {
                // Already loaded above; the case only keeps the option from being refused as
                // unknown.
                case "--config": break;
                case "--bind": config.Bind = value; break;
                case "--port": config.Port = Int(option, value); break;
                case "--chat-port": config.ChatPort = Int(option, value); break;
                case "--region": config.Region = value; break;
                case "--app-id": config.AppId = value; break;
                case "--game-version": config.GameVersion = value; break;
                case "--max-rooms": config.MaxRooms = Int(option, value); break;
                case "--max-players": config.MaxPlayersPerRoom = Int(option, value); break;
                case "--max-connections": config.MaxConnections = Int(option, value); break;
                case "--message-rate": config.MessagesPerSecond = Int(option, value); break;
                case "--byte-rate": config.BytesPerSecond = Int(option, value); break;
                case "--connect-rate": config.ConnectAttemptsPerMinute = Int(option, value); break;
                case "--clients-per-address": config.ClientsPerAddress = Int(option, value); break;
                case "--datagram-rate": config.DatagramsPerSecond = Int(option, value); break;
                case "--chat-rate": config.ChatMessagesPerSecond = Int(option, value); break;
                case "--stats-every": config.StatsEverySeconds = Int(option, value); break;
                case "--stats-full-gc": config.StatsFullCollection = Bool(option, value); break;
                default: throw new ConfigException($"unknown option {option}; see --help");
            }
        }
        // Checked after all options are in, so settings that depend on each other may come in any
        // order.
        config.Validate();
        return config;
    }

    /// <summary>
    /// Letter case does not matter, so "True" passes, but "1" and "yes" are refused.
    /// </summary>
    private static bool Bool(string option, string value) =>
        bool.TryParse(value, out bool parsed) ? parsed : throw new ConfigException($"{option} needs true or false, not '{value}'");

    /// <summary>
    /// Takes a leading sign but no separators or decimals: "-1" parses, while "5,000", "1.5" and a
    /// number too large for an int are refused. No range is checked here.
    /// </summary>
    private static int Int(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed)
            ? parsed
            : throw new ConfigException($"{option} needs a whole number, not '{value}'");
}
