/*
 * Builds one option per command-line setting from ServerSettings.All and parses the arguments
 * against them. The option table and root command are made once, in static initialisers, and
 * shared by Parse and WriteHelp. Option validators test each value against its setting, but the
 * result keeps the raw text, which ConfigLayers later merges with the other sources.
 */
using System.CommandLine;
using System.CommandLine.Help;

namespace Zarnith.Server.Settings;

/// <summary>The server's command line: --config FILE and one option per setting, each value checked as it is parsed.</summary>
public static class CommandLine
{
    private static readonly Option<string?> ConfigFile = new("--config")
    {
        Description = "JSON config file of settings by their camelCase names, e.g. {\"port\": 5055, \"maxPlayers\": 8}",
        HelpName = "FILE",
    };

    /// <summary>
    /// Settings with OnCommandLine false get no option, so passing one is a parse error.
    /// </summary>
    private static readonly (Setting Setting, Option<string> Option)[] Options = ServerSettings.All
        .Where(s => s.OnCommandLine)
        .Select(s => (s, Build(s)))
        .ToArray();

    /// <summary>
    /// Must stay below ConfigFile and Options: static fields initialise in textual order and
    /// BuildRoot reads both.
    /// </summary>
    private static readonly RootCommand Root = BuildRoot();

    /// <summary>What the command line asked for: help, a usage error, or the config file and the settings it gave.</summary>
    public sealed record Request(bool Help, string? Error, string? ConfigFile, IReadOnlyDictionary<string, string> Values);

    public static Request Parse(IReadOnlyList<string> args)
    {
        // Help is tested before errors, and of several errors only the first is reported.
        var result = Root.Parse(args);
        if (result.Action is HelpAction) return new Request(true, null, null, new Dictionary<string, string>());
        if (result.Errors.Count > 0) return new Request(false, result.Errors[0].Message, null, new Dictionary<string, string>());
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // An option that was not given yields null and no entry, which lets the environment or the
        // file decide. "--port 6000" alone leaves one entry, with the text "6000".
        foreach (var (setting, option) in Options)
            if (result.GetValue(option) is { } value) values[setting.Key] = value;
        return new Request(false, null, result.GetValue(ConfigFile), values);
    }

    public static void WriteHelp(TextWriter output) => Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    private static Option<string> Build(Setting setting)
    {
        // A fresh config supplies the default shown in the help, so the two cannot drift apart.
        var defaults = new ServerConfig();
        // The placeholder depends on the wording of Expected: text starting with "a whole number"
        // shows N, anything else VALUE.
        var option = new Option<string>(setting.Flag)
        {
            Description = $"{setting.Description} [default: {setting.ValueText(defaults)}]",
            HelpName = setting.Expected.StartsWith("a whole number", StringComparison.Ordinal) ? "N" : "VALUE",
        };
        // The value is assigned to a throwaway config purely to learn whether it is acceptable;
        // nothing is kept from it.
        option.Validators.Add(result =>
        {
            // An option without a value is checked as empty text.
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (!setting.TryAssign(new ServerConfig(), text)) result.AddError($"{setting.Flag} must be {setting.Expected}, not \"{text}\"");
        });
        return option;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand(
            "Zarnith dedicated server: room service (UDP) and chat service (UDP, next port). Each setting can also be given in the " +
            "--config file (camelCase name) or as an environment variable (ZARNITH_ and the name in capitals, e.g. ZARNITH_MAX_PLAYERS); " +
            "the command line wins over the environment, which wins over the file. chat-token-secret is read from the file or " +
            "ZARNITH_CHAT_TOKEN_SECRET only.");
        root.Options.Add(ConfigFile);
        foreach (var (_, option) in Options) root.Options.Add(option);
        return root;
    }
}
