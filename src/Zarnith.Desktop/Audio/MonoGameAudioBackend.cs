using Microsoft.Xna.Framework.Audio;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Logging;

namespace Zarnith.Desktop.Audio;

/// <summary>
/// Plays the engine's clips with MonoGame sound effects, decoded from their WAV files on first use. Without audio
/// hardware (or when the first sound cannot be made) it logs one warning and stays silent: every Play answers -1,
/// and the engine's sources then run on the clips' durations. SoundEffectInstance cannot seek, so a start offset
/// plays from the beginning.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly EngineLog _log;
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice;
    private bool _silent;
    private bool _anyLoaded;

    public MonoGameAudioBackend(EngineLog log) => _log = log;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
    {
        if (_silent) return -1;
        var effect = Effect(clip);
        if (effect is null) return -1;
        ReapFinished();
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = ToOctaves(pitch);
            instance.Play();
            int voice = _nextVoice++;
            _voices[voice] = instance;
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            return -1; // too many sounds at once: this one is dropped, the next may play
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var instance)) return;
        instance.Stop();
        instance.Dispose();
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var instance)) instance.Pause();
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var instance) && instance.State == SoundState.Paused) instance.Resume();
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var instance)) instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var instance)) instance.Pitch = ToOctaves(pitch);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var instance) && instance.State == SoundState.Playing;

    public void Dispose()
    {
        foreach (var instance in _voices.Values) instance.Dispose();
        _voices.Clear();
        foreach (var effect in _effects.Values) effect?.Dispose();
        _effects.Clear();
    }

    /// <summary>The engine's pitch is a speed ratio; MonoGame's is in octaves, -1 to 1.</summary>
    private static float ToOctaves(float ratio) => ratio > 0f ? Math.Clamp(MathF.Log2(ratio), -1f, 1f) : 0f;

    /// <summary>Reads and decodes a clip now, so its first play does not.</summary>
    public void Preload(AudioClip clip)
    {
        if (!_silent) Effect(clip);
    }

    /// <summary>Sound files read and decoded so far.</summary>
    public int Loads { get; private set; }

    private SoundEffect? Effect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        Loads++;
        effect = null;
        byte[]? wav = null;
        try
        {
            wav = clip.Path is null ? null : File.ReadAllBytes(clip.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot read sound \"{clip.Path}\": {e.Message}");
        }
        if (wav is not null)
        {
            try
            {
                effect = SoundEffect.FromStream(new MemoryStream(wav, writable: false));
                _anyLoaded = true;
            }
            catch (NoAudioHardwareException e)
            {
                GoSilent(e.Message);
            }
            catch (Exception e) when (!_anyLoaded)
            {
                GoSilent(e.Message); // no sound has ever worked: treat it as having no device rather than failing on every clip
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or InvalidDataException)
            {
                _log.Warning($"Cannot decode sound \"{clip.Path}\": {e.Message}");
            }
        }
        _effects[clip] = effect;
        return effect;
    }

    private void GoSilent(string reason)
    {
        _silent = true;
        _log.Warning($"No audio output ({reason}); the game runs silent.");
    }

    private void ReapFinished()
    {
        foreach (var (voice, instance) in _voices)
            if (instance.State == SoundState.Stopped) _finished.Add(voice);
        foreach (int voice in _finished) Stop(voice);
        _finished.Clear();
    }
}
