namespace Zarnith.Engine.Audio;

/// <summary>Plays clips through the host's backend; silent without one.</summary>
public sealed class AudioSystem
{
}
