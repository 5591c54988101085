using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;

namespace Zarnith.Desktop.Demo;

/// <summary>
/// A meadow with the four characters, each playing another animation, on a strip of ground tiles. The camera
/// shows 15 units at 48 px per unit, three screen pixels per art pixel at 1280x720.
/// </summary>
internal sealed class DemoScene
{
    private const float CameraSize = 7.5f;
    private const float GroundTop = -4f;

    private readonly SpriteCatalogue _art;
    private readonly Scene _scene;

    private DemoScene(Scene scene, SpriteCatalogue art)
    {
        _scene = scene;
        _art = art;
    }

    public static string ArtFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Art");

    public static void Build(Scene scene, EngineLog log)
    {
        var art = new SpriteCatalogue(log);
        if (art.LoadFolder(ArtFolder) == 0) log.Warning($"No sprite sheets in {ArtFolder}; the demo shows only its background colour.");
        new DemoScene(scene, art).Build();
    }

    private void Build()
    {
        var camera = _scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.Size = CameraSize;
        cam.BackgroundColor = Color.FromHex("#5B8FC9");

        // 320x180 px layers at 4/3 scale fill exactly the 26.7 x 15 unit view.
        float bgScale = 2f * CameraSize / 11.25f;
        Place("bg_meadow_sky", new Vector2(-CameraSize * 16f / 9f, -CameraSize), -30, bgScale);
        Place("bg_meadow_far", new Vector2(-CameraSize * 16f / 9f, -CameraSize), -20, bgScale);
        Place("bg_meadow_near", new Vector2(-CameraSize * 16f / 9f, -CameraSize), -10, bgScale);

        for (int x = -14; x < 14; x++)
        {
            Place(x == -14 ? "tile_0" : x == 13 ? "tile_2" : "tile_1", new Vector2(x, GroundTop - 1f), 0);
            for (int y = 2; y <= 4; y++) Place(x == -14 ? "tile_8" : x == 13 ? "tile_10" : "tile_9", new Vector2(x, GroundTop - y), 0);
        }
        Place("tile_24", new Vector2(-8f, GroundTop), 1);
        Place("tile_25", new Vector2(-3.5f, GroundTop), 1);
        Place("tile_27", new Vector2(4.5f, GroundTop), 1);
        Place("tile_28", new Vector2(9f, GroundTop), 1);

        Character("rook", "idle", -7.5f, flip: false, offset: 0f);
        Character("brick", "run", -2.5f, flip: false, offset: 0.2f);
        Character("zip", "jump", 2.5f, flip: true, offset: 0.1f);
        Character("hawk", "dead", 7.5f, flip: true, offset: 0f);
        Place("gun_rifle", new Vector2(-7.5f + 2f / 16f, GroundTop + 18f / 16f), 20);
    }

    private void Character(string id, string state, float x, bool flip, float offset)
    {
        var obj = Place($"{id}_{state}_0", new Vector2(x, GroundTop), 10);
        if (obj is null) return;
        obj.GetComponent<SpriteRenderer>()!.FlipX = flip;
        var book = obj.AddComponent<DemoFlipbook>();
        book.Clip = _art.GetClip($"{id}_{state}");
        book.Seconds = offset;
    }

    private GameObject? Place(string spriteName, Vector2 position, int order, float scale = 1f)
    {
        var sprite = _art.GetSprite(spriteName);
        if (sprite is null) return null;
        var obj = _scene.CreateObject(spriteName);
        obj.Transform.Position = new Vector3(position, 0f);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return obj;
    }
}
