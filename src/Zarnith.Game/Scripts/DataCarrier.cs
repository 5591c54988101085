/*
 * Carries menu choices and a message across scene changes: each static property forwards to the
 * one Statics object that the current runtime holds, so a running runtime is needed before any
 * access.
 */
using Zarnith.Engine.Hosting;

namespace Zarnith;

/// <summary>Values that outlive scene changes, kept per running peer.</summary>
public static class DataCarrier
{
    public const string LoadingSceneName = "LoadingScreen";

    public static string message { get => Peer.message; set => Peer.message = value; }
    public static string sceneToLoad { get => Peer.sceneToLoad; set => Peer.sceneToLoad = value; }
    public static int chosenCharacter { get => Peer.chosenCharacter; set => Peer.chosenCharacter = value; }
    public static CharacterData[] characters { get => Peer.characters; set => Peer.characters = value; }
    public static int chosenHat { get => Peer.chosenHat; set => Peer.chosenHat = value; }

    /// <summary>Goes through the loading scene, which then opens <paramref name="sceneName"/>.</summary>
    public static void LoadScene(string sceneName)
    {
        // Stored before the load starts, because the loading scene receives no argument and takes
        // its destination from here. If that load returns null, the value stays set and only an
        // error is logged.
        sceneToLoad = sceneName;
        var runtime = GameRuntime.Current;
        if (runtime.Scenes.LoadScene(LoadingSceneName) is null)
            runtime.Log.Error($"Cannot load the scene \"{LoadingSceneName}\" on the way to \"{sceneName}\".");
    }

    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    private sealed class Statics
    {
        public string message = "";
        public string sceneToLoad = "";
        public int chosenCharacter;
        public CharacterData[] characters = [];
        /// <summary>
        /// Starts at -1, outside any array's range, whereas chosenCharacter starts at 0, the first
        /// index.
        /// </summary>
        public int chosenHat = -1;
    }
}
