/*
 * Stands in for the audio device: it records the name of each clip played and makes no sound, so
 * tests can count clips.
 */
using Zarnith.Engine.Audio;

namespace Zarnith.Game.Tests.Character;

/// <summary>Every clip played, by name, in order.</summary>
internal sealed class SoundLog : IAudioBackend
{
    public readonly List<string> Played = new();
    private int _next;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
    {
        Played.Add(clip.Name);
        // Voice numbers start at 1 and are not reused.
        return ++_next;
    }

    public int Count(string name) => Played.Count(p => p == name);
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    /// <summary>
    /// A voice never finishes, not even after Stop.
    /// </summary>
    public bool IsPlaying(int voice) => true;
}
