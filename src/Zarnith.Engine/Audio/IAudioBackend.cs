namespace Zarnith.Engine.Audio;

/// <summary>
/// The host's sound output. Voices are ids the backend hands out; an id it no longer knows is ignored.
/// Volumes are final (source volume × master volume), pitch 1 = normal speed.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip from <paramref name="offsetSeconds"/>; returns the voice id, or -1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
}
