/*
 * Plays looping music and one-shot effects looked up by name. The first live instance claims a
 * slot in the current runtime's Statics and survives scene changes. OnCreate copies both lists
 * into dictionaries, and the play methods search only those, so entries added to the lists later
 * are not found.
 */
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

/// <summary>Named background tracks and one-shot effects. Lives across scenes; a second copy destroys itself.</summary>
public sealed class SoundManager : Component
{
    public List<Sound> backgroundMusic = new();
    public List<Sound> sfxSounds = new();
    public AudioSource? bgmSource;
    public AudioSource? sfxSource;

    /// <summary>
    /// Ordinal comparison makes the names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _bgmDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _sfxDictionary = new(StringComparer.Ordinal);

    public static SoundManager? Instance { get => Peer.instance; set => Peer.instance = value; }

    /// <summary>
    /// Fetched through the current runtime on each access, so the instance belongs to that runtime
    /// and not to the whole process.
    /// </summary>
    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    private sealed class Statics
    {
        public SoundManager? instance;
    }

    protected override void OnCreate()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            // Leaves before the dictionaries are filled, so a duplicate finds no name and plays
            // nothing.
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad();
        Fill(_bgmDictionary, backgroundMusic);
        Fill(_sfxDictionary, sfxSounds);
    }

    protected override void OnDestroyed()
    {
        // A duplicate passes through here too; the comparison keeps it from clearing the slot of
        // the instance that stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts a looping track unless it is the one already set.</summary>
    public void PlayBackgroundMusic(string name)
    {
        if (!_bgmDictionary.TryGetValue(name, out var clip))
        {
            Runtime.Log.Warning("BGM '" + name + "' not found!");
            return;
        }
        // Compares the clip that is set, not whether it is playing, so asking again neither
        // restarts the track nor resumes a stopped one.
        if (bgmSource is null || bgmSource.Clip == clip) return;
        bgmSource.Clip = clip;
        bgmSource.Loop = true;
        bgmSource.Play();
    }

    public void PlaySFX(string name)
    {
        if (!_sfxDictionary.TryGetValue(name, out var clip))
        {
            Runtime.Log.Warning("SFX '" + name + "' not found!");
            return;
        }
        sfxSource?.PlayOneShot(clip);
    }

    private static void Fill(Dictionary<string, AudioClip> dictionary, List<Sound> sounds)
    {
        // Entries lacking a name or clip are skipped; when a name occurs twice, the later entry
        // wins.
        foreach (var sound in sounds)
            if (!string.IsNullOrEmpty(sound.name) && sound.clip is not null) dictionary[sound.name] = sound.clip;
    }

    public sealed class Sound
    {
        public string name = "";
        public AudioClip? clip;
    }
}
