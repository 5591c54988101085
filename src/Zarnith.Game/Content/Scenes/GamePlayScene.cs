using System.Numerics;
using Zarnith.Content.Maps;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;

namespace Zarnith.Content.Scenes;

/// <summary>The objects of a match scene that its other builders (HUD, camera control) attach to.</summary>
public sealed record GamePlayParts(Scene Scene, GameManager Manager, GameObject Camera);

/// <summary>
/// Builds the "GamePlay" match scene: the match manager with its maps in the connector's order, the effects
/// pool, the controls and the camera. Other parts of the game add theirs through <see cref="AddBuilder"/>.
/// </summary>
public sealed class GamePlayScene
{
    public const string SceneName = "GamePlay";
    public const float CameraSize = 9f;

    private readonly GameContent _content;
    private readonly List<Action<GamePlayParts>> _builders = new();

    public GamePlayScene(GameContent content) => _content = content;

    public SceneDefinition Definition => new(SceneName, Build);

    /// <summary>Runs after the scene's own objects exist, before any of them wakes.</summary>
    public void AddBuilder(Action<GamePlayParts> builder) => _builders.Add(builder);

    private void Build(Scene scene)
    {
        var design = _content.Design;
        var managerObject = scene.CreateObject("Game Manager");
        // Scene view: score changes counted on other peers reach the master client through it.
        managerObject.AddComponent<NetworkView>();
        var manager = managerObject.AddComponent<GameManager>();
        design.Apply(manager);

        var mapsRoot = scene.CreateObject("Maps");
        var mapContent = _content.MapContent();
        var warn = scene.Runtime.Log.Warning;
        var maps = new GameMap[_content.Maps.Count];
        for (int i = 0; i < maps.Length; i++) maps[i] = MapBuilder.Build(_content.Maps[i], mapContent, mapsRoot.Transform, warn);
        manager.maps = maps;

        var pooler = scene.CreateObject("Pooler").AddComponent<ObjectPooler>();
        pooler.pools = _content.Combat.CreatePools();
        manager.pooler = pooler;

        var controls = scene.CreateObject("Controls").AddComponent<ControlsManager>();
        design.Apply(controls);
        manager.controlsManager = controls;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = CameraSize;
        var start = maps.Length > 0 ? maps[0].boundOffset : Vector2.Zero;
        cameraObject.Transform.Position = new Vector3(start, -10f);

        var parts = new GamePlayParts(scene, manager, cameraObject);
        foreach (var builder in _builders) builder(parts);
    }
}
