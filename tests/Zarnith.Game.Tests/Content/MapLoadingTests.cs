/*
 * Tests what a match reads at load: the shipped maps, the conversion of map files into game units,
 * the errors for broken maps, and the design settings with their overrides. Map tests go through
 * TiledMapReader, either from a file or, through MapFrom, from inline JSON whose expected numbers
 * can be worked out by hand. Settings tests go through GameContent.LoadDesignValues, which takes
 * the data folder and a list of "Class.field=VALUE" overrides.
 */
using System.Text.Json;
using Zarnith.Content;
using Zarnith.Content.Data;
using Zarnith.Content.Maps;

namespace Zarnith.Game.Tests.Content;

/// <summary>The shipped maps, read as the match scene reads them, and the settings with their overrides.</summary>
public class MapLoadingTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "Assets");

    private static MapData Load(string name) => TiledMapReader.ReadFile(Path.Combine(Assets, "Maps", name + ".tmj"));

    [Theory]
    [InlineData("meadow", "Meadow")]
    [InlineData("foundry", "Foundry")]
    [InlineData("cavern", "Cavern")]
    public void EveryMapHasWhatAMatchNeeds(string file, string displayName)
    {
        var map = Load(file);
        Assert.Equal(displayName, map.DisplayName);
        // The theme must equal the file name without its extension.
        Assert.Equal(file, map.Theme);
        Assert.True(map.PlayerSpawns.Count >= 6);
        Assert.InRange(map.WeaponSpawns.Count, 3, 6);
        Assert.InRange(map.PowerUpSpawns.Count, 3, 6);
        Assert.NotNull(map.CameraBounds);
        Assert.NotNull(map.DeadZone);
        Assert.Equal(["Background", "Ground", "Decor"], map.TileLayers.Select(l => l.Name));
        Assert.NotEmpty(map.CollisionRects);
        // Spawn points stand inside the camera area and above the dead zone.
        foreach (var p in map.PlayerSpawns)
        {
            // Only x is held to the camera area; the height is checked against the dead zone
            // alone.
            Assert.InRange(p.X, map.CameraBounds!.Value.Left, map.CameraBounds.Value.Left + map.CameraBounds.Value.Width);
            Assert.True(p.Y > map.DeadZone!.Value.Top);
        }
    }

    [Fact]
    public void PixelsWithYDownBecomeUnitsWithYUp()
    {
        // The map is 3 rows of 16 px, 48 px high, so a pixel point becomes (x / 16, (48 - y) /
        // 16). The spawn at (8, 31) thus lands at (0.5, 17 / 16 = 1.0625).
        var map = MapFrom("""
        {"width": 4, "height": 3, "tilewidth": 16, "tileheight": 16, "tilesets": [{"firstgid": 1, "source": "tiles.tsj"}],
         "properties": [{"name": "displayName", "type": "string", "value": "Test"}],
         "layers": [
          {"name": "Ground", "type": "tilelayer", "width": 4, "height": 3, "data": [0,0,0,0, 0,0,0,0, 2,3,2147483650,0]},
          {"name": "Collision", "type": "objectgroup", "objects": [
            {"id": 1, "x": 0, "y": 32, "width": 48, "height": 16},
            {"id": 2, "x": 48, "y": 48, "polygon": [{"x": 0, "y": 0}, {"x": 16, "y": -16}, {"x": 16, "y": 0}]}]},
          {"name": "Spawns", "type": "objectgroup", "objects": [{"id": 3, "type": "PlayerSpawn", "x": 8, "y": 31, "point": true}]},
          {"name": "Portals", "type": "objectgroup", "objects": [
            {"id": 4, "type": "Portal", "x": 16, "y": 16, "properties": [{"name": "exit", "type": "int", "value": 5}]},
            {"id": 5, "type": "Portal", "x": 40, "y": 16}]},
          {"name": "JumpPads", "type": "objectgroup", "objects": [{"id": 6, "type": "JumpPad", "x": 24, "y": 32, "properties": [{"name": "force", "type": "float", "value": 14.5}]}]},
          {"name": "Items", "type": "objectgroup", "objects": [{"id": 7, "type": "WeaponSpawn", "x": 0, "y": 0, "properties": [{"name": "weapon", "type": "string", "value": "Rifle"}]}, {"id": 8, "type": "PowerUpSpawn", "x": 0, "y": 0}]},
          {"name": "Zones", "type": "objectgroup", "objects": [{"id": 9, "type": "DeadZone", "x": -16, "y": 48, "width": 96, "height": 16}]}
         ]}
        """);
        // Tile numbers become indexes by subtracting firstgid 1, so 0, an empty cell, turns into
        // -1. 2147483650 is 2^31 + 2: the top bit, Tiled's horizontal flip flag, is dropped and 2
        // becomes 1. Rows stay in file order, top row first.
        Assert.Equal([-1, -1, -1, -1, -1, -1, -1, -1, 1, 2, 1, -1], map.TileLayers[0].Tiles);
        // A box's y in the file is its top edge. From 32 and 16 high it reaches 48, the bottom of
        // the map, so its lower edge is 0.
        Assert.Equal(new MapRect(0, 0, 3, 1), map.CollisionRects[0]);
        // Polygon points are relative to their object: (16, -16) from (48, 48) is pixel (64, 32),
        // which gives (4, 1).
        Assert.Equal([new(3, 0), new(4, 1), new(4, 0)], map.CollisionPolygons[0]);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1.0625f), map.PlayerSpawns[0]);
        // A portal without an exit property gets a null exit, not an error.
        Assert.Equal([new MapPortal(4, new(1, 2), 5), new MapPortal(5, new(2.5f, 2), null)], map.Portals);
        Assert.Equal(14.5f, map.JumpPads[0].Force);
        // An item spawn that names no item yields null.
        Assert.Equal(["Rifle", null], map.WeaponSpawns.Concat(map.PowerUpSpawns).Select(s => s.Item));
        // The zone starts at pixel 48, the map's lower edge, so its top is at 0.
        Assert.Equal(0f, map.DeadZone!.Value.Top);
        Assert.Null(map.CameraBounds);
        Assert.Equal("Test", map.DisplayName);
    }

    /// <summary>
    /// Each case is valid JSON with one fault: no tileset, 1 tile where 2 x 1 needs 2, and tiles of
    /// 16 x 8.
    /// </summary>
    [Theory]
    [InlineData("""{"width": 2, "height": 1, "tilewidth": 16, "tileheight": 16, "tilesets": [], "layers": []}""", "no tileset")]
    [InlineData("""{"width": 2, "height": 1, "tilewidth": 16, "tileheight": 16, "tilesets": [{"firstgid": 1}], "layers": [{"name": "Ground", "type": "tilelayer", "data": [1]}]}""", "has 1 tiles")]
    [InlineData("""{"width": 2, "height": 1, "tilewidth": 16, "tileheight": 8, "tilesets": [{"firstgid": 1}], "layers": []}""", "square tiles")]
    public void ABrokenMapFileIsAClearError(string json, string reason)
    {
        // The unique name keeps cases that run at the same time apart, and the finally block
        // removes the file even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.tmj");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<DataFileException>(() => TiledMapReader.ReadFile(path));
            Assert.Contains(reason, e.Message);
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void SettingsComeFromTheDataFileAndOverridesWin()
    {
        // The data file sets gameLength too, so reading 20 below shows that the override wins.
        var design = GameContent.LoadDesignValues(Path.Combine(Assets, "Data"), ["GameManager.gameLength=20"]);
        var gm = new GameManager();
        design.Apply(gm);
        Assert.Equal(20, gm.gameLength);
        Assert.Equal("Player", gm.playerTemplate);
        Assert.Equal("Double Kill!", gm.multiKillMessages[1].message);
        // The entry at index 0 carries no bonus, while every later one must.
        Assert.Equal(0, gm.multiKillMessages[0].bonusScore);
        Assert.True(gm.multiKillMessages.Skip(1).All(k => k.bonusScore > 0));
    }

    /// <summary>
    /// The cases run from unknown names to bad values. 1e400 overflows a double and so counts as
    /// not finite, while 1e39 is finite and fails on range. 3000000000 is too big for an int, yet
    /// the message still gives the field's own range of 1 to 10. Weapon.damage has the whole int
    /// range, and its case is one above the maximum.
    /// </summary>
    [Theory]
    [InlineData("Nobody.gameLength=3", "Unknown class")]
    [InlineData("GameManager.noSuchField=3", "no setting")]
    [InlineData("GameManager.gameLength=soon", "gameLength")]
    [InlineData("gameLength=3", "Class.field=VALUE")]
    [InlineData("GameManager.gameLength=NaN", "GameManager.gameLength expects a finite number, got \"NaN\"")]
    [InlineData("GameManager.gameLength=-Infinity", "expects a finite number")]
    [InlineData("GameManager.gameLength=1e400", "expects a finite number")]
    [InlineData("GameManager.gameLength=1e39", "GameManager.gameLength must be within")]
    [InlineData("GameManager.showEnemyHealth=yes", "GameManager.showEnemyHealth expects true or false")]
    [InlineData("AIController.aggressiveness=11", "AIController.aggressiveness must be within 1..10, got \"11\"")]
    [InlineData("AIController.aggressiveness=2.5", "AIController.aggressiveness expects a whole number")]
    [InlineData("AIController.aggressiveness=3000000000", "must be within 1..10")]
    [InlineData("ControlsManager.jumpingThreshold=0.05", "ControlsManager.jumpingThreshold must be within 0.1..1")]
    [InlineData("Connector.requiredPlayers=256", "Connector.requiredPlayers must be within 1..255")]
    [InlineData("Weapon.damage=2147483648", "Weapon.damage must be within -2147483648..2147483647")]
    public void ABadOverrideIsAnError(string assignment, string reason)
    {
        var e = Assert.Throws<OverrideException>(() => GameContent.LoadDesignValues(Path.Combine(Assets, "Data"), [assignment]));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Limits are inclusive: 10 and 0.1 are the very ends of the ranges that the rejected cases
    /// above report.
    /// </summary>
    [Theory]
    [InlineData("AIController", "aggressiveness", "10")]
    [InlineData("ControlsManager", "jumpingThreshold", "0.1")]
    [InlineData("GameManager", "deadZoneOffset", "-4.5")]
    public void AnOverrideAtTheEdgeOfItsRangeIsTaken(string className, string field, string value)
    {
        var design = GameContent.LoadDesignValues(Path.Combine(Assets, "Data"), [$"{className}.{field}={value}"]);
        Assert.True(design.TryGet(className, field, out var taken));
        // Compares the raw text, so the value must be kept as written and no float rounding
        // enters.
        Assert.Equal(value, taken.GetRawText());
    }

    private static MapData MapFrom(string json)
    {
        // The document is disposed on return, so the MapData must not hold on to any of its JSON
        // elements.
        using var doc = JsonDocument.Parse(json);
        return TiledMapReader.Read("test", doc.RootElement);
    }
}
