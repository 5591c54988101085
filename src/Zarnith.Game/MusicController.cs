/*
 * Plays background music and interface sounds and keeps their volumes in step with sliders and
 * stored preferences. The first live controller registers itself in OnCreate and survives scene
 * changes; OnStart then binds the sliders, loads and saves the volumes, and subscribes to scene
 * loads, which choose the music. Slider changes go to the audio source first and are saved from
 * there, so the sources hold the current volumes.
 */
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

/// <summary>
/// The one music player and the shared button click, with the two stored volumes. Lives across scenes; a
/// second copy brought by a scene destroys itself.
/// </summary>
public sealed class MusicController : Component
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string ButtonSoundVolumeKey = "ButtonSoundVolume";
    public const float DefaultVolume = 0.3f;
    public const string MainMenuScene = "MainMenu";
    public const string GamePlayScene = "GamePlay";

    public AudioSource? backgroundMusic;
    public AudioSource? buttonSound;
    public UiSlider? musicVolumeSlider;
    public UiSlider? buttonSoundVolumeSlider;
    public AudioClip? menuBackgroundClip;
    public AudioClip? gameplayBackgroundClip;
    public AudioClip? congratesClip;
    public AudioClip? notEnoughClip;
    public AudioClip? winLevelClip;
    public AudioClip? failClip;

    /// <summary>
    /// Keys are compared by exact case: "congrates" is lower case while "WinLevel" is not.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _soundClips = new(StringComparer.Ordinal);
    /// <summary>
    /// True only after OnStart has subscribed, so a duplicate destroyed earlier does not try to
    /// unsubscribe.
    /// </summary>
    private bool _listeningToScenes;

    /// <summary>
    /// Kept in the current runtime's Statics and not in a C# static field, so the value belongs to
    /// that runtime.
    /// </summary>
    public static MusicController? instance { get => Peer.instance; set => Peer.instance = value; }

    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    private sealed class Statics
    {
        public MusicController? instance;
    }

    protected override void OnCreate()
    {
        // A reference to a destroyed controller counts as none, so a new one can take over.
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            GameObject.DontDestroyOnLoad();
        }
        else
        {
            Destroy(GameObject);
        }
        // Copies the clip references as they are now; assigning a clip field later does not change
        // what PlaySound plays. A null clip is stored too and is reported when requested.
        _soundClips["congrates"] = congratesClip;
        _soundClips["NotEnough"] = notEnoughClip;
        _soundClips["WinLevel"] = winLevelClip;
        _soundClips["Fail"] = failClip;
    }

    protected override void OnStart()
    {
        // A duplicate may still reach this point after Destroy; it must not bind sliders or listen
        // to scenes.
        if (instance != this) return;
        BindSlider(musicVolumeSlider, MusicVolumeKey, backgroundMusic, OnMusicVolumeChanged);
        BindSlider(buttonSoundVolumeSlider, ButtonSoundVolumeKey, buttonSound, OnButtonVolumeChanged);
        // Sets the source volumes even when no slider exists. The save that follows writes the
        // defaults on a first run, so both keys exist afterwards.
        LoadSettings();
        SaveSettings();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        _listeningToScenes = true;
        // The subscription only covers later loads; the scene that is already active needs this
        // direct call.
        SetBackgroundMusic(Runtime.Scenes.ActiveScene.Name);
    }

    protected override void OnDestroyed()
    {
        if (_listeningToScenes) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        // The check keeps a dying duplicate from clearing the registered controller.
        if (instance == this) instance = null;
    }

    public void PlayButtonSound() => buttonSound?.Play();

    /// <summary>Plays a named jingle over the click source, which keeps the click as its own clip.</summary>
    public void PlaySound(string soundName)
    {
        if (!_soundClips.TryGetValue(soundName, out var clip) || clip is null)
        {
            Runtime.Log.Warning("Sound not found: " + soundName);
            return;
        }
        buttonSound?.PlayOneShot(clip);
    }

    public void LoadSettings()
    {
        LoadVolume(MusicVolumeKey, backgroundMusic, musicVolumeSlider);
        LoadVolume(ButtonSoundVolumeKey, buttonSound, buttonSoundVolumeSlider);
    }

    /// <summary>
    /// Reads the volumes from the sources, not the sliders, so a handler must update its source
    /// before calling this.
    /// </summary>
    public void SaveSettings()
    {
        var prefs = Runtime.Prefs;
        prefs.SetFloat(MusicVolumeKey, backgroundMusic?.Volume ?? DefaultVolume);
        prefs.SetFloat(ButtonSoundVolumeKey, buttonSound?.Volume ?? DefaultVolume);
        prefs.Save();
    }

    /// <summary>Re-binds the volume sliders of a newly loaded menu, found by their object names.</summary>
    public void FindAndAssignSliders()
    {
        musicVolumeSlider = FindSlider("MusicVolumeSlider");
        buttonSoundVolumeSlider = FindSlider("ButtonSoundVolumeSlider");
        if (musicVolumeSlider is not null)
        {
            // Clearing first keeps repeated calls from stacking handlers, but it also drops
            // listeners that other code added to this slider.
            musicVolumeSlider.OnValueChanged.RemoveAllListeners();
            musicVolumeSlider.OnValueChanged.AddListener(OnMusicVolumeChanged);
            musicVolumeSlider.Value = backgroundMusic?.Volume ?? DefaultVolume;
        }
        if (buttonSoundVolumeSlider is not null)
        {
            buttonSoundVolumeSlider.OnValueChanged.RemoveAllListeners();
            buttonSoundVolumeSlider.OnValueChanged.AddListener(OnButtonVolumeChanged);
            buttonSoundVolumeSlider.Value = buttonSound?.Volume ?? DefaultVolume;
        }
    }

    private void OnMusicVolumeChanged(float value)
    {
        if (backgroundMusic is not null) backgroundMusic.Volume = value;
        SaveSettings();
    }

    private void OnButtonVolumeChanged(float value)
    {
        if (buttonSound is not null) buttonSound.Volume = value;
        SaveSettings();
    }

    private void BindSlider(UiSlider? slider, string key, AudioSource? source, Action<float> handler)
    {
        if (slider is null) return;
        var prefs = Runtime.Prefs;
        // Set before the listener is added, so restoring the stored value does not trigger a save.
        slider.Value = prefs.HasKey(key) ? prefs.GetFloat(key) : DefaultVolume;
        if (source is not null) source.Volume = slider.Value;
        slider.OnValueChanged.AddListener(handler);
    }

    private void LoadVolume(string key, AudioSource? source, UiSlider? slider)
    {
        var prefs = Runtime.Prefs;
        float volume = prefs.HasKey(key) ? prefs.GetFloat(key) : DefaultVolume;
        if (source is not null) source.Volume = volume;
        // With no stored key the slider keeps its own position. Setting it without notification
        // avoids running the change handler, which would save again.
        if (prefs.HasKey(key)) slider?.SetValueWithoutNotify(volume);
    }

    private void OnSceneLoaded(Scene scene) => SetBackgroundMusic(scene.Name);

    private void SetBackgroundMusic(string sceneName)
    {
        if (backgroundMusic is null) return;
        // Any other scene name keeps the current clip, which the Stop and Play below start again
        // from the beginning.
        var clip = sceneName switch
        {
            MainMenuScene => menuBackgroundClip,
            GamePlayScene => gameplayBackgroundClip,
            _ => backgroundMusic.Clip,
        };
        if (sceneName is MainMenuScene or GamePlayScene)
        {
            backgroundMusic.Clip = clip;
            // This controller outlives scenes but a slider may not, so a reference left from an
            // earlier menu has to be checked.
            if (musicVolumeSlider is not null && !musicVolumeSlider.IsDestroyed) musicVolumeSlider.GameObject.SetActive(true);
        }
        backgroundMusic.Stop();
        backgroundMusic.Play();
    }

    private UiSlider? FindSlider(string name)
    {
        var found = new List<UiSlider>();
        // Inactive objects are included so that sliders on a closed settings panel are found; the
        // first with a matching name wins.
        Runtime.Scenes.ActiveScene.FindComponents(found, includeInactive: true);
        foreach (var slider in found)
            if (slider.GameObject.Name == name) return slider;
        return null;
    }
}
