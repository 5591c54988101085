namespace Zarnith.Desktop.Hosting;

/// <summary>The SDL 2 library MonoGame's desktop platform runs on, for the few calls MonoGame does not offer.</summary>
internal static class SdlLibrary
{
    public const string Name = "libSDL2-2.0.so.0";
}
