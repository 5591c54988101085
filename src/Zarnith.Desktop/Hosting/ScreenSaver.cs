using System.Runtime.InteropServices;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// Follows <see cref="AppSettings.SleepTimeout"/> through SDL, which MonoGame runs on: <see cref="AppSettings.SleepNever"/>
/// keeps the screen awake, anything else hands sleeping back to the system (SDL cannot set a timeout of its own).
/// </summary>
internal sealed class ScreenSaver
{
    private readonly EngineLog _log;
    private bool? _keptAwake;
    private bool _unavailable;

    public ScreenSaver(EngineLog log) => _log = log;

    public void Apply(int sleepTimeout)
    {
        bool keepAwake = sleepTimeout == AppSettings.SleepNever;
        if (_unavailable || _keptAwake == keepAwake) return;
        _keptAwake = keepAwake;
        try
        {
            if (keepAwake) SDL_DisableScreenSaver();
            else SDL_EnableScreenSaver();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            _log.Warning($"Cannot control screen sleep here ({e.Message}); the system decides.");
        }
    }

    [DllImport(SdlLibrary.Name)]
    private static extern void SDL_DisableScreenSaver();

    [DllImport(SdlLibrary.Name)]
    private static extern void SDL_EnableScreenSaver();
}
