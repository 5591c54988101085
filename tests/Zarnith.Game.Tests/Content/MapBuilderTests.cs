/*
 * Reads the shipped meadow map and builds it into game objects, then compares the result with the
 * data it came from. Expected values are taken from the MapData, so most edits to the map need no
 * change here. The content handed to the builder knows a single item, Health, which exercises both
 * a fixed item that is found and ones that are not.
 */
using System.Numerics;
using Zarnith.Content.Maps;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Game.Tests.Content;

/// <summary>A shipped map built into objects: its GameMap, colliders, tile layers and item points.</summary>
public class MapBuilderTests
{
    [Fact]
    public void TheMeadowBecomesAGameMapWithCollidersTilesAndItemPoints()
    {
        var data = TiledMapReader.ReadFile(Path.Combine(AppContext.BaseDirectory, "Assets", "Maps", "meadow.tmj"));
        var health = new PowerUp { name = "Health" };
        var warnings = new List<string>();
        var runtime = new GameRuntime();
        GameMap map;
        using (runtime.Enter())
        {
            // Any name but Health resolves to null, as an item missing from the content would.
            map = MapBuilder.Build(data, new MapContent
            {
                spawnablePowerUps = [health],
                powerUpNamed = name => name == "Health" ? health : null,
            }, null, warnings.Add);
        }

        // Compares in order, so spawn points must keep the sequence of the map file.
        Assert.Equal(data.PlayerSpawns, map.playerSpawnPoints.Select(t => new Vector2(t.Position.X, t.Position.Y)));
        Assert.Equal(data.PowerUpSpawns.Count, map.powerUpSpawnPoints.Length);
        Assert.Contains(map.powerUpSpawnPoints, p => p.onlySpawnThisHere == health);
        // Fixed items the content does not have fall back to random, with a warning each.
        Assert.All(map.weaponSpawnPoints, p => Assert.Null(p.onlySpawnThisHere));
        // Spawns without a fixed item are random by design and give no warning. Two named weapons
        // and one named power-up other than Health would make three.
        Assert.Equal(data.WeaponSpawns.Count(s => s.Item is not null) + data.PowerUpSpawns.Count(s => s.Item is not null and not "Health"), warnings.Count);

        var bounds = data.CameraBounds!.Value;
        // The map keeps half sizes around a centre: a camera area 40 wide and 20 high gives bounds
        // of (20, 10).
        Assert.Equal(new Vector2(bounds.Width / 2, bounds.Height / 2), map.bounds);
        Assert.Equal(bounds.Center, map.boundOffset);
        Assert.True(map.hasDeadZone);
        Assert.Equal(data.DeadZone!.Value.Top, map.deadZoneTop);

        var boxes = new List<BoxCollider>();
        map.GameObject.GetComponentsInChildren(boxes, includeInactive: true);
        // Equal counts also mean that no other object under the map may carry a BoxCollider.
        Assert.Equal(data.CollisionRects.Count, boxes.Count);
        var first = data.CollisionRects[0];
        Assert.Equal(new Vector2(first.Width, first.Height), boxes[0].Size);
        Assert.Equal(first.Center, new Vector2(boxes[0].Transform.Position.X, boxes[0].Transform.Position.Y));
        var slopes = new List<PolygonCollider>();
        map.GameObject.GetComponentsInChildren(slopes, includeInactive: true);
        Assert.Equal(data.CollisionPolygons.Count, slopes.Count);

        var layers = new List<TileLayerRenderer>();
        map.GameObject.GetComponentsInChildren(layers, includeInactive: true);
        Assert.Equal(["Background", "Ground", "Decor"], layers.Select(l => l.GameObject.Name));
        // Sorting orders must rise strictly, so that Ground draws over Background and Decor over
        // both.
        Assert.True(layers[0].SortingOrder < layers[1].SortingOrder && layers[1].SortingOrder < layers[2].SortingOrder);
    }
}
