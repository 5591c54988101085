using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Scheduling;
using Zarnith.Engine.Storage;

namespace Zarnith.Engine.Hosting;

/// <summary>
/// Everything one running game peer owns: its scenes, objects, physics, time, input, audio, preferences, settings, log and
/// class-wide values. Several runtimes can live in one process (tests run peers side by side); the one whose frame
/// is running is <see cref="Current"/> on that thread.
/// </summary>
public sealed class GameRuntime
{
    [ThreadStatic] private static GameRuntime? _current;

    private readonly Dictionary<Type, object> _services = new();

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new EngineLog();
        Time = new EngineTime();
        Random = new EngineRandom(options.RandomSeed);
        Components = new ComponentRegistry { OnError = ReportComponentError };
        Scheduler = new Scheduler(Time, ReportComponentError);
        Destroyer = new Destroyer(Time);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Audio = new AudioSystem();
        Prefs = options.Prefs ?? PreferenceStore.InMemory(Log);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Input.ApplyBindings(Settings.Current.Bindings);
        Settings.Changed += s => Input.ApplyBindings(s.Bindings);
        Loop = new GameLoop(this);
    }

    /// <summary>The runtime whose frame or setup is running on this thread.</summary>
    public static GameRuntime Current => _current ?? throw new InvalidOperationException("No game runtime is active on this thread; enter one first.");

    public static GameRuntime? CurrentOrNull => _current;

    public EngineLog Log { get; }
    public EngineTime Time { get; }
    public EngineRandom Random { get; }
    public AppSettings App { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public PreferenceStore Prefs { get; }
    /// <summary>The player's settings (bindings, display, name plates); the input follows their bindings.</summary>
    public SettingsStore Settings { get; }
    public PeerStatics Statics { get; } = new();
    public GameLoop Loop { get; }
    internal ComponentRegistry Components { get; }
    internal Destroyer Destroyer { get; }

    /// <summary>Makes this runtime current on this thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    /// <summary>Registers a subsystem the engine core does not know (the network bridge, the UI system).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void ReportComponentError(Exception e, Component c)
    {
        string where = c.IsDestroyed ? c.GetType().Name : $"{c.GetType().Name} on \"{c.GameObject.Name}\"";
        Log.Error($"{where}: {e}");
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GameRuntime? _previous;

        internal Scope(GameRuntime? previous) => _previous = previous;

        public void Dispose() => _current = _previous;
    }
}
