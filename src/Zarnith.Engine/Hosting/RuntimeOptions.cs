/*
 * Carries a caller's optional choices into the GameRuntime constructor, which fills the gaps.
 */
using Zarnith.Engine.Logging;
using Zarnith.Engine.Storage;

namespace Zarnith.Engine.Hosting;

public sealed class RuntimeOptions
{
    public EngineLog? Log { get; init; }
    /// <summary>
    /// Null gives an in-memory store.
    /// </summary>
    public PreferenceStore? Prefs { get; init; }
    public SettingsStore? Settings { get; init; }
    public int? RandomSeed { get; init; }
}
