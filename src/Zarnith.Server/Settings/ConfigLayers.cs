/*
 * Merges the config file, environment and command line into one checked ServerConfig. Load turns
 * each source into a configuration provider, reads it at once so that errors can name it, and then
 * picks every setting from the highest layer that has it. Content mistakes become a
 * ConfigException and unreadable files a StartupException, while unknown names go to the warn
 * callback. The same providers are returned as a configuration root for the host.
 */
using System.Collections;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;

namespace Zarnith.Server.Settings;

/// <summary>
/// The server's configuration in layers, each later one winning: the JSON config file, ZARNITH_ environment
/// variables, the command line. Each value is checked as it is read, and a mistake names where it came from.
/// </summary>
public static class ConfigLayers
{
    /// <summary>The settings, and the layers for the host's own configuration.</summary>
    public static (ServerConfig Config, IConfigurationRoot Layers) Load(string? configFile, IDictionary environment,
        IReadOnlyDictionary<string, string> commandLine, Action<string> warn)
    {
        var configuration = new ConfigurationBuilder();
        // List order is precedence, lowest first; both the search below and the returned root rely
        // on it.
        var layers = new List<(string Source, IConfigurationSource Layer)>();
        if (configFile is not null) layers.Add(($"config file '{configFile}'", JsonFile(configFile)));
        layers.Add(("environment", new MemoryConfigurationSource { InitialData = FromEnvironment(environment, warn) }));
        layers.Add(("command line", new MemoryConfigurationSource { InitialData = commandLine.Select(p => KeyValuePair.Create(p.Key, (string?)p.Value)) }));

        var providers = new List<(string Source, IConfigurationProvider Provider)>();
        foreach (var (source, layer) in layers)
        {
            var provider = layer.Build(configuration);
            Read(provider, source);
            providers.Add((source, provider));
        }
        // The file was added first, so it is at index 0, but only when one was given.
        if (configFile is not null) CheckFileShape(providers[0].Provider, providers[0].Source, warn);

        var config = new ServerConfig();
        foreach (var setting in ServerSettings.All)
        {
            // Searches from the command line downwards and stops at the first text found. With
            // port 5055 in the file and 6000 in the environment, the result is 6000 and the file's
            // text is not even checked. If no layer has the setting, the default in ServerConfig
            // stays.
            for (int i = providers.Count - 1; i >= 0; i--)
            {
                if (!providers[i].Provider.TryGet(setting.Key, out string? text) || text is null) continue;
                if (!setting.TryAssign(config, text))
                    throw new ConfigException($"{NameIn(providers[i].Source, setting)} must be {setting.Expected}, not \"{text}\"");
                break;
            }
        }
        // Rules between settings need all values in place: port 65535 is valid alone, but with
        // chat port 0 it implies 65536 and is rejected.
        config.Validate();
        // ConfigurationRoot also lets the last provider win, so lookups by the host follow the
        // same precedence.
        return (config, new ConfigurationRoot(providers.Select(p => p.Provider).ToList()));
    }

    /// <summary>
    /// Names the setting as the operator wrote it: variable, flag, or file and key. The cases match
    /// the source labels set in Load, so a label changed there must change here too.
    /// </summary>
    private static string NameIn(string source, Setting setting) => source switch
    {
        "environment" => setting.EnvironmentVariable,
        "command line" => setting.Flag,
        _ => $"{source}: {setting.Key}",
    };

    private static IConfigurationSource JsonFile(string path)
    {
        // The file provider below needs an absolute directory; a relative path is resolved against
        // the current directory.
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new StartupException($"config file '{path}' is a directory");
        if (!File.Exists(full)) throw new StartupException($"config file '{path}' does not exist");
        try
        {
            // Opened and closed at once, just to report a locked or forbidden file before the
            // configuration library meets it.
            using var probe = File.OpenRead(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read config file '{path}': {e.Message}");
        }
        return new Microsoft.Extensions.Configuration.Json.JsonConfigurationSource
        {
            Path = Path.GetFileName(full),
            FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetDirectoryName(full)!),
            Optional = false,
        };
    }

    private static void Read(IConfigurationProvider provider, string source)
    {
        try
        {
            provider.Load();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            // The JSON reader's own words say where: "'}' is invalid after a value... LineNumber: 2".
            var innermost = e;
            while (innermost.InnerException is { } inner) innermost = inner;
            // The library wraps the parser's error, so the innermost message is the useful one;
            // line breaks are flattened to keep the report on one line.
            string detail = innermost.Message.ReplaceLineEndings(" ");
            throw new ConfigException($"{source} is not a valid JSON object of settings: {detail}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read {source}: {e.Message}");
        }
    }

    /// <summary>Names not of any setting are a warning (a typo shows); a setting given an object or a list is an error.</summary>
    private static void CheckFileShape(IConfigurationProvider file, string source, Action<string> warn)
    {
        var unknown = new List<string>();
        // A key holding an object is returned once per child, hence Distinct: {"port": {"a": 1,
        // "b": 2}} lists "port" twice.
        foreach (string key in file.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var setting = ServerSettings.ByKey(key);
            // Unknown names are gathered for a single warning. A known one with children is
            // rejected: {"port": [1]} is stored as "port:0", so "port" has a child key.
            if (setting is null) unknown.Add(key);
            else if (file.GetChildKeys([], key).Any())
                throw new ConfigException($"{source}: {setting.Key} must be {setting.Expected}, not an object or a list");
        }
        if (unknown.Count > 0) warn($"config.unknown_keys source=\"{source}\" keys=\"{string.Join(", ", unknown)}\" action=ignored");
    }

    private static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IDictionary environment, Action<string> warn)
    {
        // Filled eagerly, so warnings are raised during this call and not whenever the sequence is
        // enumerated.
        var values = new List<KeyValuePair<string, string?>>();
        foreach (DictionaryEntry entry in environment)
        {
            // Variables without the prefix belong to other programs and are passed over silently.
            // Case counts here and in the lookup below, so ZARNITH_port is warned about, not
            // applied.
            if (entry.Key is not string name || !name.StartsWith("ZARNITH_", StringComparison.Ordinal)) continue;
            var setting = ServerSettings.All.FirstOrDefault(s => s.EnvironmentVariable == name);
            if (setting is null) warn($"config.unknown_variable name={name} action=ignored");
            else values.Add(KeyValuePair.Create(setting.Key, entry.Value as string));
        }
        return values;
    }
}
