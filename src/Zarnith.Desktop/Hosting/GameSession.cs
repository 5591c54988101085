using Zarnith.Desktop.Launch;
using Zarnith.Engine.Hosting;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// The running game behind either host: builds the runtime through the bootstrap, opens the first scene, runs
/// frames and turns --quit-after into a normal quit.
/// </summary>
internal sealed class GameSession
{
    private readonly LaunchOptions _options;
    private string? _firstScene;
    private volatile string? _stopRequest;

    public GameSession(GameRuntime runtime, LaunchOptions options)
    {
        Runtime = runtime;
        _options = options;
    }

    public GameRuntime Runtime { get; }

    public bool QuitRequested => Runtime.App.QuitRequested;

    public int ExitCode => Runtime.App.ExitCode;

    /// <summary>Seconds of real time the game has run (the unscaled clock), which --quit-after and screenshots follow.</summary>
    public double Elapsed => Runtime.Time.UnscaledTime;

    /// <summary>Lets the game register itself; a refused option becomes a <see cref="LaunchException"/>.</summary>
    public void Configure(IGameBootstrap bootstrap)
    {
        using (Runtime.Enter())
        {
            try
            {
                bootstrap.Configure(Runtime, _options);
            }
            catch (ArgumentException e)
            {
                throw new LaunchException(e.Message, e);
            }
        }
        _firstScene = bootstrap.FirstScene;
    }

    /// <summary>Opens the bootstrap's first scene; call once the host's services (text measuring) are in place.</summary>
    public void OpenFirstScene()
    {
        if (_firstScene is null) throw new InvalidOperationException("Configure the session before opening its first scene.");
        using (Runtime.Enter()) Runtime.Scenes.LoadScene(_firstScene);
    }

    /// <summary>Asks for the same quit as the Quit button, from any thread (a signal handler); the next frame carries it out.</summary>
    public void RequestStop(string why) => _stopRequest = why;

    public void RunFrame(float deltaSeconds)
    {
        Runtime.Loop.RunFrame(deltaSeconds);
        if (Runtime.App.QuitRequested) return;
        if (_stopRequest is { } why)
        {
            Runtime.Log.Info($"Quitting on {why}.");
            Runtime.App.Quit(0);
        }
        else if (_options.QuitAfterSeconds is { } limit && Elapsed >= limit)
        {
            Runtime.Log.Info($"Quitting after {limit:0.##} s as asked.");
            Runtime.App.Quit(0);
        }
    }
}
