using System.Globalization;
using System.Net;

namespace Zarnith.Server.Settings;

/// <summary>
/// One setting of the server under one name: "max-players" is --max-players on the command line, "maxPlayers" in the
/// config file and ZARNITH_MAX_PLAYERS in the environment. It checks a value given as text and stores it in the config.
/// </summary>
public abstract class Setting(string name, string description)
{
    public string Name { get; } = name;
    public string Description { get; } = description;
    public string Flag => "--" + Name;
    public string Key { get; } = string.Concat(name.Split('-').Select((part, i) => i == 0 ? part : char.ToUpperInvariant(part[0]) + part[1..]));
    public string EnvironmentVariable => "ZARNITH_" + Name.Replace('-', '_').ToUpperInvariant();

    /// <summary>False for a secret, which a command line would show to every user of the machine.</summary>
    public bool OnCommandLine { get; init; } = true;

    /// <summary>What the value must be, for an error line: "a whole number within 1..255".</summary>
    public abstract string Expected { get; }

    /// <summary>Reads <paramref name="text"/> into the config; false when it is not a value of this setting.</summary>
    public abstract bool TryAssign(ServerConfig config, string text);

    /// <summary>The value in <paramref name="config"/> as text (--help shows the defaults this way).</summary>
    public abstract string ValueText(ServerConfig config);
}

public sealed class IntSetting(string name, string description, int min, int max, Func<ServerConfig, int> get, Action<ServerConfig, int> set)
    : Setting(name, description)
{
    public override string Expected => max == int.MaxValue ? $"a whole number from {min} up" : $"a whole number within {min}..{max}";

    public override bool TryAssign(ServerConfig config, string text)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max) return false;
        set(config, value);
        return true;
    }

    public override string ValueText(ServerConfig config) => get(config).ToString(CultureInfo.InvariantCulture);
}

public sealed class BoolSetting(string name, string description, Func<ServerConfig, bool> get, Action<ServerConfig, bool> set)
    : Setting(name, description)
{
    public override string Expected => "true or false";

    public override bool TryAssign(ServerConfig config, string text)
    {
        if (!bool.TryParse(text.Trim(), out bool value)) return false;
        set(config, value);
        return true;
    }

    public override string ValueText(ServerConfig config) => get(config) ? "true" : "false";
}

/// <summary>Text, optionally one of a fixed set of words, or an IP address.</summary>
public sealed class TextSetting(string name, string description, Func<ServerConfig, string?> get, Action<ServerConfig, string> set)
    : Setting(name, description)
{
    public string[]? OneOf { get; init; }
    public bool IsAddress { get; init; }

    public override string Expected => OneOf is { } words ? "one of " + string.Join(", ", words) : IsAddress ? "an IP address" : "a non-empty text";

    public override bool TryAssign(ServerConfig config, string text)
    {
        text = text.Trim();
        if (text.Length == 0 || (OneOf is { } words && !words.Contains(text)) || (IsAddress && !IPAddress.TryParse(text, out _))) return false;
        set(config, text);
        return true;
    }

    public override string ValueText(ServerConfig config) => get(config) ?? "none";
}
