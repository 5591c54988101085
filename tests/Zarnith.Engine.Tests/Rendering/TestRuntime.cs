/*
 * Gives a test a complete engine runtime that is stepped by hand, with a fixed frame length and a
 * fixed random seed so that runs repeat. It is its own log sink: messages arrive through Write,
 * gather in Lines and are counted per level. Disposing it leaves the runtime scope that the
 * constructor entered.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Testing;

namespace Zarnith.Engine.Tests.Rendering;

/// <summary>A runtime with a headless host, entered for the test's lifetime, and its log captured.</summary>
internal sealed class TestRuntime : IDisposable, ILogSink
{
    private readonly GameRuntime.Scope _scope;

    public TestRuntime(float frameSeconds = 0.1f)
    {
        var log = new EngineLog();
        // Attached before the runtime exists, so messages logged while it is being built are
        // captured too.
        log.AddSink(this);
        Runtime = new GameRuntime(new RuntimeOptions { Log = log, RandomSeed = 1 });
        Host = new HeadlessHost(Runtime, frameSeconds);
        _scope = Runtime.Enter();
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public EngineLog Log => Runtime.Log;

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    /// <summary>
    /// The object is given no runtime, so it relies on the scope entered in the constructor.
    /// </summary>
    public GameObject Create(string name = "obj") => new(name);

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public void Dispose() => _scope.Dispose();

    /// <summary>The repository's folder, found by walking up to the solution file.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zarnith.sln"))) return dir.FullName;
        return "/work/main";
    }
}
