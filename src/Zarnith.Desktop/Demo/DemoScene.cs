/*
 * Fills a scene with the demo's content in one pass: Build loads sprites and sounds, BuildWorld
 * places the camera, backdrop, floor, props and characters, and DemoPanel adds the widgets. Both
 * use the same SpriteCatalogue, so loading has to come first. Props and characters go through
 * Place, which answers null for a missing sprite; callers then skip what depended on it, so
 * incomplete art gives a thinner scene instead of a failure.
 */
using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;

namespace Zarnith.Desktop.Demo;

/// <summary>
/// A meadow with parallax layers, a tiled floor, crates falling onto it and the four characters, each playing
/// another animation, with a panel of widgets over it. The camera shows 15 units at 48 px per unit: three screen pixels per art pixel at
/// 1280x720.
/// </summary>
internal sealed class DemoScene
{
    private const float CameraSize = 7.5f;
    private const float GroundTop = -4f;
    /// <summary>
    /// One tile is one unit, so the floor spans x -20 to 20 and y -8 to -4, just past the view's
    /// bottom at -7.5. DemoCrates.Build writes the same 40 by 4 into its collider and must change
    /// along with these two constants.
    /// </summary>
    private const int FloorColumns = 40;
    private const int FloorRows = 4;
    private const int CrateCount = 6;

    private readonly SpriteCatalogue _art;
    private readonly Scene _scene;

    private DemoScene(Scene scene, SpriteCatalogue art)
    {
        _scene = scene;
        _art = art;
    }

    public static string ArtFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Art");
    public static string AudioFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Audio");

    public static void Build(Scene scene, EngineLog log)
    {
        var art = new SpriteCatalogue(log);
        if (art.LoadFolder(ArtFolder) == 0) log.Warning($"No sprite sheets in {ArtFolder}; the demo shows only its background colour and widgets.");
        // The panel asks for its clips by name while it is being built, so the sounds must be
        // loaded by then.
        scene.Runtime.Audio.LoadFolder(AudioFolder, log);
        var demo = new DemoScene(scene, art);
        demo.BuildWorld();
        new DemoPanel(scene, art).Build();
    }

    private void BuildWorld()
    {
        var camera = _scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.Size = CameraSize;
        cam.BackgroundColor = Color.FromHex("#5B8FC9");
        camera.AddComponent<DemoCameraDrift>();

        var background = _scene.CreateObject("Background").AddComponent<ParallaxBackground>();
        background.SortingOrder = -100;
        (string Name, float Factor)[] layers = { ("bg_meadow_sky", 0f), ("bg_meadow_far", 0.2f), ("bg_meadow_near", 0.5f) };
        foreach (var (name, factor) in layers)
            if (_art.GetSprite(name) is { } sprite)
                background.Layers.Add(new ParallaxLayer(sprite) { Factor = factor, VerticalFactor = 0f, FitViewHeight = true });

        if (_art.GetSheetTexture("tiles") is { } tilesTexture)
        {
            var floor = _scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(-FloorColumns / 2f, GroundTop - FloorRows, 0f);
            var layer = floor.AddComponent<TileLayerRenderer>();
            layer.Tileset = new Tileset(tilesTexture, 16, 16);
            layer.SetTiles(FloorColumns, FloorRows, FloorTiles());
            // Kept inside this branch because the floor object carries the collider the crates
            // land on: without the tiles texture there is neither.
            DemoCrates.Build(floor, _art.GetSprite("tile_23"), GroundTop, CrateCount);
        }

        Place("tile_24", new Vector2(-8f, GroundTop), 1);
        Place("tile_25", new Vector2(-3.5f, GroundTop), 1);
        Place("tile_27", new Vector2(4.5f, GroundTop), 1);
        Place("tile_28", new Vector2(9f, GroundTop), 1);

        Character("rook", "idle", -7.5f, flip: false);
        Character("brick", "run", -2.5f, flip: false);
        Character("zip", "jump", 2.5f, flip: true);
        Character("hawk", "dead", 7.5f, flip: true);
        // Sixteen art pixels make a unit, so the rifle sits 2 pixels right of and 11 above rook's
        // position, with order 20 over the characters' 10. It is a separate object and would not
        // follow if rook moved.
        Place("gun_rifle", new Vector2(-7.5f + 2f / 16f, GroundTop + 11f / 16f), 20);
        var portal = Place("portal_0", new Vector2(11.5f, GroundTop), 5);
        if (portal is not null) Animate(portal, "portal", 0f);
    }

    /// <summary>Grass on top, earth under it; the contract's tile numbers (row * 8 + column of tiles.png).</summary>
    private static int[] FloorTiles()
    {
        var tiles = new int[FloorColumns * FloorRows];
        for (int row = 0; row < FloorRows; row++)
            for (int col = 0; col < FloorColumns; col++)
            {
                // 0, 1 and 2 mean left end, middle and right end: the top row reads 0, then 1s,
                // then 2, and the rows under it 8, then 9s, then 10.
                int edge = col == 0 ? 0 : col == FloorColumns - 1 ? 2 : 1;
                tiles[row * FloorColumns + col] = row == 0 ? edge : 8 + edge;
            }
        return tiles;
    }

    private void Character(string id, string state, float x, bool flip)
    {
        // Frame 0 stays on show if the clip is missing, since Animate then returns without adding
        // anything.
        var obj = Place($"{id}_{state}_0", new Vector2(x, GroundTop), 10);
        if (obj is null) return;
        obj.GetComponent<SpriteRenderer>()!.FlipX = flip;
        Animate(obj, $"{id}_{state}", x);
    }

    /// <summary>
    /// The seed gives a speed from 0.9 to just under 1.1: rook's x of -7.5 leaves 3.5 after
    /// remainder and sign, so 0.9 + 0.175 = 1.075.
    /// </summary>
    private void Animate(GameObject obj, string clipName, float seed)
    {
        var clip = _art.GetClip(clipName);
        if (clip is null) return;
        var animation = obj.AddComponent<SpriteAnimation>();
        animation.Clip = clip;
        // Not every character on the same frame: vary the speed a little.
        animation.Speed = 0.9f + 0.05f * MathF.Abs(seed % 4f);
        // A clip that does not loop is slowed further; with a seed of 7.5 it ends at 1.075 * 0.4 =
        // 0.43.
        if (!clip.Loop) animation.Speed *= 0.4f;
        animation.Play();
    }

    private GameObject? Place(string spriteName, Vector2 position, int order)
    {
        var sprite = _art.GetSprite(spriteName);
        if (sprite is null) return null;
        var obj = _scene.CreateObject(spriteName);
        obj.Transform.Position = new Vector3(position, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return obj;
    }
}
