using System.Text.Json;
using Zarnith.Content.Cosmetics;
using Zarnith.Content.Data;
using Zarnith.Content.Hud;
using Zarnith.Content.Items;
using Zarnith.Content.Maps;
using Zarnith.Content.Scenes;
using Zarnith.Content.Templates;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content;

/// <summary>
/// Everything the game loads once per runtime: design values (data files plus overrides), sprites and sounds,
/// the combat templates, the maps; and the match scene built from them.
/// </summary>
public sealed class GameContent
{
    /// <summary>Map files in the order of the connector's map names ("Meadow", "Foundry", "Cavern").</summary>
    public static readonly string[] MapFiles = ["meadow", "foundry", "cavern"];

    /// <summary>Data files of design values; later files override earlier ones.</summary>
    public static readonly string[] SettingsFiles = ["settings.json", "connector.json"];

    private GameContent(DesignValues design, SpriteCatalogue sprites, ContentAssets assets, CombatContent combat, MapTileset tileset, MapData[] maps)
    {
        Tiles = tileset;
        Design = design;
        Sprites = sprites;
        Assets = assets;
        Combat = combat;
        Maps = maps;
        GamePlay = new GamePlayScene(this);
    }

    public static string DefaultAssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public DesignValues Design { get; }
    public SpriteCatalogue Sprites { get; }
    public ContentAssets Assets { get; }
    public CombatContent Combat { get; }
    public MapTileset Tiles { get; }
    public IReadOnlyList<MapData> Maps { get; }
    public GamePlayScene GamePlay { get; }

    /// <summary>
    /// Loads the content into <paramref name="runtime"/>, registers its templates and the "GamePlay" scene, and
    /// makes the result the runtime's <see cref="GameContent"/> service. Throws <see cref="ArgumentException"/> for
    /// an override it cannot accept and <see cref="FormatException"/> for a broken data file.
    /// </summary>
    public static GameContent Load(GameRuntime runtime, IReadOnlyList<string> overrides, string? assetsFolder = null)
    {
        string assets = assetsFolder ?? DefaultAssetsFolder;
        var log = runtime.Log;
        var design = LoadDesignValues(Path.Combine(assets, "Data"), overrides);
        var sprites = new SpriteCatalogue(log);
        if (sprites.LoadFolder(Path.Combine(assets, "Art")) == 0) log.Warning("No sprite sheets found; the game draws nothing but text.");
        runtime.SetService(sprites);
        runtime.Audio.LoadFolder(Path.Combine(assets, "Audio"), log);
        var contentAssets = new ContentAssets(sprites, runtime.Audio, log);
        var combat = CombatContent.Load(runtime, Path.Combine(assets, "Data"), contentAssets, design);
        SocialContent.Load(runtime, Path.Combine(assets, "Data"), contentAssets, design);
        var tileset = MapTileset.ReadFile(Path.Combine(assets, "Maps", MapTileset.FileName));
        var maps = new MapData[MapFiles.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            string path = Path.Combine(assets, "Maps", MapFiles[i] + ".tmj");
            maps[i] = TiledMapReader.ReadFile(path);
            if (tileset.Mismatch(maps[i]) is { } mismatch) throw new DataFileException($"{path}: does not fit {MapTileset.FileName}: {mismatch}.");
        }

        var content = new GameContent(design, sprites, contentAssets, combat, tileset, maps);
        content.GamePlay.AddBuilder(new CameraRigBuilder(design).Build);
        content.GamePlay.AddBuilder(ArenaItems.Load(runtime, contentAssets, combat, design).Build);
        content.GamePlay.AddBuilder(new HudBuilder(contentAssets, design).Build);
        runtime.SetService(design);
        runtime.SetService(sprites);
        runtime.SetService(content);
        runtime.Scenes.Register(content.GamePlay.Definition);
        return content;
    }

    public static DesignValues LoadDesignValues(string dataFolder, IReadOnlyList<string> overrides)
    {
        var design = new DesignValues(new ValueBinder());
        foreach (string file in SettingsFiles)
        {
            string path = Path.Combine(dataFolder, file);
            DataFile.Load(path, document =>
            {
                design.Load(document);
                return design;
            });
        }
        foreach (string assignment in overrides) design.Override(assignment);
        return design;
    }

    /// <summary>What a map of the match scene is built with.</summary>
    internal MapContent MapContent() => new()
    {
        tileset = Sprites.GetSheetTexture("tiles") is { } texture ? new Tileset(texture, Tiles.TileWidth, Tiles.TileHeight) : null,
        spawnableWeapons = Combat.weapons,
        spawnablePowerUps = Combat.powerUps,
        weaponNamed = Combat.Weapon,
        powerUpNamed = Combat.PowerUp,
        sprite = Assets.SpriteOrFirstFrame,
    };
}
