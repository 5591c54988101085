/*
 * Checks stored volumes, scene music, the coin grant and sounds played by name in a single
 * headless runtime, without a network. StartMenu registers three scenes, loads "MainMenu" and
 * hands back a Menu, through which a test enters the runtime, changes scene and reads preferences.
 * Passing one menu's preference store to another StartMenu plays the part of a later run, because
 * settings reach the new runtime through that store. The music controller outlives scene changes,
 * so tests can follow the same audio source from one scene to the next.
 */
using Zarnith.Engine.Audio;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Storage;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Match;

/// <summary>The music controller's volumes and scene music, the sound manager, and the starting coins.</summary>
public class AudioAndPreferenceTests
{
    /// <summary>
    /// Shared instances, so Assert.Same can tell by reference which of the two tracks is playing.
    /// </summary>
    private static readonly AudioClip MenuClip = new("music_menu", 30f);
    private static readonly AudioClip MatchClip = new("music_match", 30f);

    private sealed class Menu
    {
        public required HeadlessHost Host { get; init; }
        public GameRuntime Runtime => Host.Runtime;
        public PreferenceStore Prefs => Runtime.Prefs;
        /// <summary>
        /// Looked up again on each access, so a test would notice if another controller had taken
        /// over the static instance.
        /// </summary>
        public MusicController Music => In(() => MusicController.instance!);

        /// <summary>
        /// There is no overload for actions, so calls without a result end in "return 0".
        /// </summary>
        public T In<T>(Func<T> read)
        {
            using var _ = Runtime.Enter();
            return read();
        }

        public void Load(string scene)
        {
            // The runtime is entered just for the request. The steps that follow run after it has
            // been left, and let the new scene's objects wake before the test looks at them.
            using (Runtime.Enter()) Runtime.Scenes.LoadScene(scene);
            Host.Step(2);
        }
    }

    /// <summary>A runtime whose "MainMenu" holds the music controller (with a music slider) and the coin grant.</summary>
    private static Menu StartMenu(PreferenceStore? prefs = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Prefs = prefs });
        var host = new HeadlessHost(runtime, 0.05f);
        using (runtime.Enter())
        {
            // The builder runs on each load of the scene, so loading "MainMenu" again creates a
            // second controller, which the duplicate test depends on.
            runtime.Scenes.Register(new SceneDefinition("MainMenu", scene =>
            {
                var obj = scene.CreateObject("Music");
                var music = obj.AddComponent<MusicController>();
                music.backgroundMusic = obj.AddComponent<AudioSource>();
                music.buttonSound = obj.CreateChild("Click").AddComponent<AudioSource>();
                music.menuBackgroundClip = MenuClip;
                music.gameplayBackgroundClip = MatchClip;
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                music.musicVolumeSlider = canvas.CreateChild("MusicVolumeSlider").AddComponent<UiSlider>();
                scene.CreateObject("Coins").AddComponent<CurrencyData>();
            }));
            // These two scenes are empty: any music heard in them must come from the controller
            // that survived from the menu.
            runtime.Scenes.Register(new SceneDefinition("LoadingScreen", _ => { }));
            runtime.Scenes.Register(new SceneDefinition("GamePlay", _ => { }));
            runtime.Scenes.LoadScene("MainMenu");
        }
        host.Step(2);
        return new Menu { Host = host };
    }

    [Fact]
    public void TheFirstRunStoresBothVolumesAtTheirDefaultAndGrantsOneHundredCoins()
    {
        var menu = StartMenu();
        Assert.Equal(0.3f, menu.Prefs.GetFloat("MusicVolume"));
        Assert.Equal(0.3f, menu.Prefs.GetFloat("ButtonSoundVolume"));
        Assert.Equal(100, menu.Prefs.GetInt("coins"));
        Assert.Equal(0.3f, menu.Music.backgroundMusic!.Volume);
        // The grant shows in the stored value only; the component's own count is still 0 in this
        // run.
        Assert.Equal(0, menu.In(() => menu.Runtime.Scenes.ActiveScene.FindComponent<CurrencyData>()!.coins));
        // Granting coins does not set the marker that blocks a further grant. The next test sets
        // it by hand.
        Assert.False(menu.Prefs.HasKey("firstTry"));
        Assert.False(menu.Prefs.HasKey("name"));
    }

    [Fact]
    public void OnceAMatchWasStartedTheCoinsAreNeverGrantedAgain()
    {
        var prefs = PreferenceStore.InMemory(new Zarnith.Engine.Logging.EngineLog());
        prefs.SetInt("firstTry", 1);
        // Seven differs from both 0 and the granted 100, so a reset or a new grant would be
        // visible.
        prefs.SetInt("coins", 7);
        var menu = StartMenu(prefs);
        Assert.Equal(7, menu.Prefs.GetInt("coins"));
        Assert.Equal(7, menu.In(() => menu.Runtime.Scenes.ActiveScene.FindComponent<CurrencyData>()!.coins));
    }

    [Fact]
    public void MovingTheMusicSliderToZeroIsStoredAtOnceAndTheNextRunStartsSilent()
    {
        var menu = StartMenu();
        menu.In(() => menu.Music.musicVolumeSlider!.Value = 0f);
        // No step is run between moving the slider and these checks, which is what proves the
        // change is applied and saved at once.
        Assert.Equal(0f, menu.Music.backgroundMusic!.Volume);
        Assert.Equal(0f, menu.Prefs.GetFloat("MusicVolume"));

        // A stored zero must not be mistaken for a missing value, or the second run would start at
        // the default of 0.3.
        var nextRun = StartMenu(menu.Prefs);
        Assert.Equal(0f, nextRun.Music.backgroundMusic!.Volume);
        Assert.Equal(0f, nextRun.Music.musicVolumeSlider!.Value);
    }

    [Fact]
    public void TheMenuAndTheMatchHaveTheirOwnMusicAndTheLoadingScreenRestartsTheCurrentTrack()
    {
        var menu = StartMenu();
        var music = menu.Music.backgroundMusic!;
        Assert.Same(MenuClip, music.Clip);
        Assert.True(music.IsPlaying);

        menu.Host.StepSeconds(2f);
        menu.Load("LoadingScreen");
        Assert.Same(MenuClip, music.Clip);
        // The track had played for two seconds, so a position near zero can only mean a restart;
        // 0.2 leaves room for the steps that Load runs.
        Assert.InRange(music.PlaybackTime, 0f, 0.2f);

        menu.Load("GamePlay");
        Assert.Same(MatchClip, music.Clip);
        Assert.True(music.IsPlaying);
        // The source is the one fetched before both scene changes, so the clip was swapped on it
        // rather than on a replacement.
        Assert.Same(music, menu.Music.backgroundMusic);
    }

    [Fact]
    public void ASecondMusicControllerBroughtByASceneDestroysItself()
    {
        var menu = StartMenu();
        var first = menu.Music;
        menu.Load("MainMenu");
        Assert.Same(first, menu.Music);
        // The surviving controller lives among the persistent objects and a duplicate would be in
        // the active scene, so both are searched into one list.
        Assert.Single(menu.In(() =>
        {
            var all = new List<MusicController>();
            menu.Runtime.Scenes.Persistent.FindComponents(all);
            menu.Runtime.Scenes.ActiveScene.FindComponents(all);
            return all;
        }));
    }

    [Fact]
    public void JinglesAndTracksByNameWarnWhenUnknownAndTheCurrentTrackIsNotRestarted()
    {
        var menu = StartMenu();
        var warnings = new List<string>();
        // Attached after the menu has started, so warnings logged during start-up do not enter the
        // list.
        menu.Runtime.Log.AddSink(new WarningSink(warnings));
        using (menu.Runtime.Enter())
        {
            var obj = new Zarnith.Engine.Core.GameObject("Sounds");
            obj.SetActive(false); // filled in before it wakes, as a scene builder does
            var sounds = obj.AddComponent<SoundManager>();
            sounds.backgroundMusic = [new SoundManager.Sound { name = "calm", clip = MenuClip }, new SoundManager.Sound { name = "", clip = MatchClip }];
            sounds.bgmSource = obj.AddComponent<AudioSource>();
            sounds.sfxSource = obj.AddComponent<AudioSource>();
            obj.SetActive(true);
        }
        menu.Host.Step();
        var manager = menu.In(() => SoundManager.Instance!);
        menu.In(() => { manager.PlayBackgroundMusic("calm"); return 0; });
        menu.Host.StepSeconds(1f);
        menu.In(() => { manager.PlayBackgroundMusic("calm"); manager.PlayBackgroundMusic("loud"); manager.PlaySFX("boom"); return 0; });
        // After one second of play a restarted track would be back near zero, so half a second
        // separates the two cases.
        Assert.True(manager.bgmSource!.PlaybackTime > 0.5f, "the track was not restarted");
        menu.In(() => { menu.Music.PlaySound("Nope"); return 0; });
        // The whole list is compared in order, so asking for the known track must add no warning.
        // The last line is worded differently because it comes from the music controller, not the
        // sound manager.
        Assert.Equal(["BGM 'loud' not found!", "SFX 'boom' not found!", "Sound not found: Nope"], warnings);
    }

    private sealed class WarningSink(List<string> lines) : Zarnith.Engine.Logging.ILogSink
    {
        public void Write(Zarnith.Engine.Logging.LogLevel level, string message)
        {
            // Other levels are dropped, so unrelated log output cannot upset the exact comparison.
            if (level == Zarnith.Engine.Logging.LogLevel.Warning) lines.Add(message);
        }
    }
}
