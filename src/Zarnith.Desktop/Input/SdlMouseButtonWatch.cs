using System.Numerics;
using System.Runtime.InteropServices;
using Zarnith.Desktop.Hosting;

namespace Zarnith.Desktop.Input;

/// <summary>
/// Reports every mouse button press and release in SDL's event stream as SDL queues it. MonoGame only offers the buttons'
/// state at the moment it is read, which misses a click whose press and release both fall between two frames (a
/// touchpad tap, a quick click); its own event loop pumps SDL on the game's thread, so the reports come there too.
/// </summary>
internal sealed class SdlMouseButtonWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16;
    private const int XOffset = 20;
    private const int YOffset = 24;

    private readonly Action<int, bool, Vector2> _changed;
    private readonly EventFilter _filter; // held here so the collector leaves the callback SDL keeps alive
    private bool _watching;

    private SdlMouseButtonWatch(Action<int, bool, Vector2> changed)
    {
        _changed = changed;
        _filter = OnEvent;
    }

    /// <summary>Reports SDL's button number (1 left, 2 middle, 3 right), pressed or released, and the window position.</summary>
    public static SdlMouseButtonWatch? TryStart(Action<int, bool, Vector2> changed, out string? problem)
    {
        var watch = new SdlMouseButtonWatch(changed);
        try
        {
            SDL_AddEventWatch(watch._filter, IntPtr.Zero);
            watch._watching = true;
            problem = null;
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        if (!_watching) return;
        _watching = false;
        SDL_DelEventWatch(_filter, IntPtr.Zero);
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type is MouseButtonDown or MouseButtonUp)
        {
            int button = Marshal.ReadByte(sdlEvent, ButtonOffset);
            var position = new Vector2(Marshal.ReadInt32(sdlEvent, XOffset), Marshal.ReadInt32(sdlEvent, YOffset));
            _changed(button, type == MouseButtonDown, position);
        }
        return 1;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(SdlLibrary.Name)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(SdlLibrary.Name)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);
}
