namespace Zarnith.Content.Bootstrap;

/// <summary>What a host hands the game at start-up.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>Room server to use; null: the local default, started inside this process when none answers.</summary>
    public string? ServerHost { get; init; }
    public int? ServerPort { get; init; }
    /// <summary>Replaces the stored player name for this run.</summary>
    public string? NickName { get; init; }
    public bool Touch { get; init; }
    /// <summary>Enter quick matchmaking and play with scripted input; print the result of each match.</summary>
    public bool Autoplay { get; init; }
    /// <summary>A replay file to play instead of opening the menu; nothing connects to a server.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>No window: a replay plays to its end, prints its result and quits.</summary>
    public bool Headless { get; init; }
    /// <summary>"Class.field=VALUE" design-value overrides, in order.</summary>
    public IReadOnlyList<string> Overrides { get; init; } = [];
}
