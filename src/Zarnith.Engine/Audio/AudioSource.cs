using Zarnith.Engine.Core;

namespace Zarnith.Engine.Audio;

/// <summary>
/// Plays a clip on its object: one main voice (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>) plus any
/// number of overlapping one-shots. Time runs in real (unscaled) seconds times <see cref="Pitch"/>, so a clip plays for
/// its duration divided by the pitch; a looping clip plays until stopped. Disabling the object stops everything.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _oneShots = new();
    private Voice _main;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>0..1, before the master volume.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed (and pitch); at least 0.01.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0.01f, value);
            if (!HasVoices) return;
            var backend = Backend;
            if (backend is null) return;
            if (_main.Active && _main.BackendId >= 0) backend.SetPitch(_main.BackendId, _pitch);
            foreach (var v in _oneShots) if (v.BackendId >= 0) backend.SetPitch(v.BackendId, _pitch);
        }
    }

    /// <summary>The main voice is playing (not paused, not finished).</summary>
    public bool IsPlaying => _main.Active && !_paused && IsAlive(_main);

    public bool IsPaused => _main.Active && _paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Seconds into the main clip (wrapping when it loops).</summary>
    public float PlaybackTime
    {
        get
        {
            if (!_main.Active || _main.Clip.Duration <= 0f) return 0f;
            return _main.Loop ? _main.Elapsed % _main.Clip.Duration : Math.Min(_main.Elapsed, _main.Clip.Duration);
        }
    }

    private bool HasVoices => _main.Active || _oneShots.Count > 0;

    private IAudioBackend? Backend => Runtime.Audio.Backend;

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice, replacing what it played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled) return;
        _main = new Voice(Clip, Loop, 1f, StartVoice(Clip, 1f, Loop));
        _paused = false;
    }

    public void Stop()
    {
        StopMain();
        if (_oneShots.Count == 0) return;
        var backend = Backend;
        foreach (var v in _oneShots) if (backend is not null && v.BackendId >= 0) backend.Stop(v.BackendId);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!_main.Active || _paused) return;
        _paused = true;
        if (_main.BackendId >= 0) Backend?.Pause(_main.BackendId);
    }

    public void UnPause()
    {
        if (!_main.Active || !_paused) return;
        _paused = false;
        if (_main.BackendId >= 0) Backend?.Resume(_main.BackendId);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        volumeScale = Math.Max(0f, volumeScale);
        _oneShots.Add(new Voice(clip, false, volumeScale, StartVoice(clip, volumeScale, false)));
    }

    protected internal override void OnEnabled()
    {
        Runtime.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Runtime.Audio.Unregister(this);
    }

    protected internal override void OnUpdate()
    {
        float step = Runtime.Time.UnscaledDeltaTime * _pitch;
        if (_main.Active && !_paused)
        {
            _main.Elapsed += step;
            if (!IsAlive(_main)) _main = default;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Elapsed += step;
            if (IsAlive(v)) _oneShots[i] = v;
            else _oneShots.RemoveAt(i);
        }
    }

    internal void ApplyVolume()
    {
        if (!HasVoices) return;
        var backend = Backend;
        if (backend is null) return;
        if (_main.Active && _main.BackendId >= 0) backend.SetVolume(_main.BackendId, FinalVolume(1f));
        foreach (var v in _oneShots) if (v.BackendId >= 0) backend.SetVolume(v.BackendId, FinalVolume(v.VolumeScale));
    }

    private float FinalVolume(float scale) => _volume * scale * Runtime.Audio.MasterVolume;

    private int StartVoice(AudioClip clip, float volumeScale, bool loop) =>
        Backend?.Play(clip, FinalVolume(volumeScale), _pitch, loop, 0f) ?? -1;

    /// <summary>With a backend that took the voice, it decides; otherwise the clip's duration does.</summary>
    private bool IsAlive(in Voice v)
    {
        if (v.BackendId >= 0 && Backend is { } backend) return backend.IsPlaying(v.BackendId);
        return v.Loop || v.Elapsed < v.Clip.Duration;
    }

    private void StopMain()
    {
        if (!_main.Active) return;
        if (_main.BackendId >= 0) Backend?.Stop(_main.BackendId);
        _main = default;
        _paused = false;
    }

    private struct Voice
    {
        public Voice(AudioClip clip, bool loop, float volumeScale, int backendId)
        {
            Clip = clip;
            Loop = loop;
            VolumeScale = volumeScale;
            BackendId = backendId;
            Elapsed = 0f;
        }

        public AudioClip Clip;
        public bool Loop;
        public float VolumeScale;
        public int BackendId;
        public float Elapsed;
        public readonly bool Active => Clip is not null;
    }
}
