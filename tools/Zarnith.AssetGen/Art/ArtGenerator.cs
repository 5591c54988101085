/*
 * Builds all the sheets in memory and writes them only once their names have passed the uniqueness
 * check, so a clash stops the run before any sheet is written. BuildSheets lets each art class add
 * its sprites to a sheet; Run then writes the finished list to the given folder.
 */
using Zarnith.AssetGen.Art.Characters;
using Zarnith.AssetGen.Art.Core;
using Zarnith.AssetGen.Art.Effects;
using Zarnith.AssetGen.Art.Items;
using Zarnith.AssetGen.Art.Backgrounds;
using Zarnith.AssetGen.Art.Tiles;
using Zarnith.AssetGen.Art.Ui;

namespace Zarnith.AssetGen;

/// <summary>Generates every sprite sheet of the game (PNG + JSON atlas) into <c>Assets/Art</c>.</summary>
public static class ArtGenerator
{
    public static void Run(string outDir)
    {
        // Does nothing if the folder exists.
        Directory.CreateDirectory(outDir);
        foreach (var sheet in BuildSheets())
            sheet.Write(outDir);
        Console.WriteLine($"Art written to {outDir}");
    }

    internal static IReadOnlyList<SpriteSheet> BuildSheets()
    {
        var characters = new SpriteSheet("characters", maxWidth: 512);
        CharacterArt.AddTo(characters);

        var items = new SpriteSheet("items", maxWidth: 256);
        GunArt.AddTo(items);
        ProjectileArt.AddTo(items);
        PickupSprites.AddTo(items);
        ArenaObjectArt.AddTo(items);
        HatArt.AddTo(items);
        EmoteArt.AddTo(items);

        var effects = new SpriteSheet("effects", maxWidth: 512);
        EffectArt.AddTo(effects);

        // Tiles sit on an exact 8-column grid with no spacing, as the map editor's tileset expects.
        var tiles = new SpriteSheet("tiles", maxWidth: TileArt.Size * 8, padding: 0);
        TileArt.AddTo(tiles);

        // The width holds three layers side by side, the number each map theme has.
        var backgrounds = new SpriteSheet("backgrounds", maxWidth: BackgroundArt.Width * 3, padding: 0);
        BackgroundArt.AddTo(backgrounds);

        var ui = new SpriteSheet("ui", maxWidth: 512);
        UiArt.AddTo(ui);

        var sheets = new List<SpriteSheet> { characters, items, effects, tiles, backgrounds, ui };
        EnsureUniqueNames(sheets);
        return sheets;
    }

    /// <summary>The game merges every sheet into one catalogue, so a name may appear only once overall.</summary>
    private static void EnsureUniqueNames(IEnumerable<SpriteSheet> sheets)
    {
        // Sprites and animations share this one set, so a sprite and an animation of the same name
        // clash too, even across sheets. Comparison is case-sensitive: "hat" and "Hat" would count
        // as different names.
        var seen = new HashSet<string>();
        foreach (var sheet in sheets)
        {
            foreach (var sprite in sheet.Sprites)
                if (!seen.Add(sprite.Name)) throw new InvalidOperationException($"Sprite name '{sprite.Name}' used twice.");
            foreach (var anim in sheet.Animations)
                if (!seen.Add(anim.Name)) throw new InvalidOperationException($"Animation name '{anim.Name}' used twice.");
        }
    }
}
