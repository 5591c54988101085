using Zarnith.Content.Data;

namespace Zarnith;

/// <summary>
/// One bot difficulty, as factors on the bots' base values: how long a bot takes to open fire once it has a target,
/// how fast its aim turns, how far it sees, and how often its aim is off the target for a whole decision step.
/// </summary>
public sealed class BotLevel
{
    public string name = "";
    /// <summary>Multiplies the time from seeing a target to firing.</summary>
    [DesignRange(0.05, 20)] public float reactionTime = 1f;
    [DesignRange(0.05, 20)] public float aimSpeed = 1f;
    [DesignRange(0.05, 20)] public float sightRange = 1f;
    /// <summary>Chance, at each decision step, that the bot aims beside its target until the next step.</summary>
    [DesignRange(0, 1)] public float missChance;
    /// <summary>How far beside the target a missing bot aims, world units.</summary>
    [DesignRange(0, 20)] public float missDistance = 1.5f;

    /// <summary>The factors that leave a bot as its base values make it.</summary>
    public static readonly BotLevel Neutral = new() { name = "Normal" };

    public const int Easy = 0;
    public const int Normal = 1;
    public const int Hard = 2;

    /// <summary>The levels a host can choose, by index.</summary>
    public static readonly string[] Names = ["Easy", "Normal", "Hard"];

    /// <summary>The room's bot level; a room that names none (quick matchmaking) plays Normal.</summary>
    public static int Of(PropertyTable roomProperties) =>
        PropertyReader.Int(roomProperties, PropertyKeys.BotLevel, Normal) is var level && level >= 0 && level < Names.Length ? level : Normal;
}
