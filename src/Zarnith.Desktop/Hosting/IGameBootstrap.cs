using Zarnith.Desktop.Launch;
using Zarnith.Engine.Hosting;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// What a game contributes to the host: its scenes, templates and services, and the scene to open first. The
/// demo is one implementation, the real game another; the host is the same for both.
/// </summary>
public interface IGameBootstrap
{
    /// <summary>
    /// Registers everything with <paramref name="runtime"/> (which is current while this runs). Throws
    /// <see cref="ArgumentException"/> for options it cannot accept, such as an unknown --set name.
    /// </summary>
    void Configure(GameRuntime runtime, LaunchOptions options);

    string FirstScene { get; }
}
