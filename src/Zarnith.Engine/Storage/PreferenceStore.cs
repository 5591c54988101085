using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Storage;

/// <summary>String, int and float values by key.</summary>
public sealed class PreferenceStore
{
    private readonly EngineLog _log;

    private PreferenceStore(EngineLog log) => _log = log;

    public static PreferenceStore InMemory(EngineLog log) => new(log);

    internal EngineLog Log => _log;
}
