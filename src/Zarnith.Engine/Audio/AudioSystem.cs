using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Audio;

/// <summary>
/// The clips of a runtime by name, its master volume and the host's <see cref="Backend"/>. Without a backend every
/// source is silent but keeps time exactly as if it played.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new();
    private float _masterVolume = 1f;

    /// <summary>The host's output; null plays silently. Set it before sources start playing.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Multiplies every source's volume, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < _sources.Count; i++) _sources[i].ApplyVolume();
        }
    }

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>Loads the header of every *.wav file of <paramref name="folder"/>; damaged files are logged and skipped.</summary>
    public int LoadFolder(string folder, EngineLog log)
    {
        if (!Directory.Exists(folder))
        {
            log.Error($"Audio folder \"{folder}\" does not exist.");
            return 0;
        }
        var files = Directory.GetFiles(folder, "*.wav");
        Array.Sort(files, StringComparer.Ordinal);
        int loaded = 0;
        foreach (var file in files)
        {
            try
            {
                AddClip(AudioClip.FromWavFile(file));
                loaded++;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Error($"Sound \"{file}\" skipped: {e.Message}");
            }
        }
        return loaded;
    }

    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>The clip named <paramref name="name"/>; null (reported once) when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_reportedMissing.Add(name)) GameRuntime.CurrentOrNull?.Log.Error($"Sound \"{name}\" is not loaded.");
        return null;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);
}
