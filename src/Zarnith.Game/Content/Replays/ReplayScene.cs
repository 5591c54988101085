using System.Numerics;
using Zarnith.Content.Maps;
using Zarnith.Content.Scenes;
using Zarnith.Content.Templates;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;

namespace Zarnith.Content.Replays;

/// <summary>
/// Builds the "Replay" scene for the replay handed to <see cref="Play"/>: the recorded map, one figure per
/// participant in its character's art, the camera, the player and its controls. Works with no network at all.
/// </summary>
public sealed class ReplayScene
{
    public const string SceneName = "Replay";
    private const float CameraZoom = 7f;
    private const int FigureSortingOrder = 10;

    private readonly MenuUi _ui;
    private readonly GameContent _content;
    private Replay? _replay;

    public ReplayScene(MenuUi ui, GameContent content)
    {
        _ui = ui;
        _content = content;
    }

    public SceneDefinition Definition => new(SceneName, Build);

    /// <summary>Set for a replay started from the command line: the result line goes here at the end.</summary>
    public Action<string>? resultOutput;
    /// <summary>Quit when the replay ends (a headless run).</summary>
    public bool quitAtEnd;

    /// <summary>Opens the replay scene on <paramref name="replay"/>.</summary>
    public void Play(GameRuntime runtime, Replay replay)
    {
        Prepare(replay);
        runtime.Scenes.LoadScene(SceneName);
    }

    /// <summary>The replay the scene plays the next time it opens.</summary>
    public void Prepare(Replay replay) => _replay = replay;

    private void Build(Scene scene)
    {
        var replay = _replay ?? throw new InvalidOperationException("The replay scene opens through ReplayScene.Play or Prepare.");
        int mapIndex = replay.Summary.MapIndex;
        if (mapIndex >= 0 && mapIndex < _content.Maps.Count) MapBuilder.Build(_content.Maps[mapIndex], _content.MapContent(), null, scene.Runtime.Log.Warning);
        else scene.Runtime.Log.Warning($"The replay's map ({mapIndex}) is not one of this game's; the figures play on an empty field.");

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = CameraZoom;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);

        var looks = _content.Combat.characterLooks.Select(id => CharacterLook.Load(_content.Assets, id)).ToArray();
        var figures = new ReplayFigure[replay.Participants.Count];
        for (int i = 0; i < figures.Length; i++) figures[i] = Figure(scene, replay.Participants[i], looks);

        var player = scene.CreateObject("Replay Player").AddComponent<ReplayPlayer>();
        player.replay = replay;
        player.figures = figures;
        player.camera = camera;
        player.resultOutput = resultOutput;
        player.quitAtEnd = quitAtEnd;
        new ReplayControlsBuilder(_ui).Build(scene, player);
    }

    private static ReplayFigure Figure(Scene scene, ReplayParticipant participant, CharacterLook[] looks)
    {
        var obj = scene.CreateObject("Figure " + participant.Name);
        var figure = obj.AddComponent<ReplayFigure>();
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = FigureSortingOrder;
        if (looks.Length > 0)
        {
            var animator = obj.AddComponent<Animator>();
            looks[Math.Clamp(participant.Look, 0, looks.Length - 1)].AddStates(animator);
            figure.animator = animator;
        }
        obj.SetActive(false);
        return figure;
    }
}
