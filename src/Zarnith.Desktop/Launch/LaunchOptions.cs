namespace Zarnith.Desktop.Launch;

/// <summary>Everything the command line chose. Defaults describe a plain windowed start.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Room server host from --server HOST:PORT; null means the embedded local default.</summary>
    public string? ServerHost { get; init; }
    public int? ServerPort { get; init; }
    public string? Name { get; init; }
    public string? PrefsPath { get; init; }
    public bool Touch { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless only: run frames back to back instead of at real-time pace.</summary>
    public bool Fast { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>A replay file to play (--replay); with --headless it plays to the end and prints the result.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Open the host's own check scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>"Class.field=VALUE" overrides in the order given; the game layer checks and applies them.</summary>
    public IReadOnlyList<string> Settings { get; init; } = Array.Empty<string>();
    public double? QuitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 1.0;
    /// <summary>With a value, screenshots go on at this interval into numbered files beside <see cref="ScreenshotPath"/>.</summary>
    public double? ScreenshotEverySeconds { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>--width or --height was given: this run's window has that size, not the one in the settings.</summary>
    public bool WindowSizeGiven { get; init; }
    public string? LogPath { get; init; }
    /// <summary>Log lines as one JSON object each (--log-format json), for a log shipper.</summary>
    public bool JsonLog { get; init; }
}
