using Zarnith.Engine.Input;

namespace Zarnith.Engine.Storage;

/// <summary>How the window shows the game. The host applies it; <see cref="UiScale"/> multiplies the UI's fit to the window.</summary>
public sealed record DisplaySettings
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxSize = 7680;
    public const float MinUiScale = 0.5f;
    public const float MaxUiScale = 2f;

    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public float UiScale { get; init; } = 1f;
}

/// <summary>The player's settings: input bindings, display and what the match shows.</summary>
public sealed record PlayerSettings
{
    public BindingTable Bindings { get; init; } = BindingTable.Defaults();
    public DisplaySettings Display { get; init; } = new();
    /// <summary>Names above the characters in a match.</summary>
    public bool NamePlates { get; init; } = true;
}
