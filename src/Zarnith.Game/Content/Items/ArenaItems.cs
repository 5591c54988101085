/*
 * Supplies a match with things to pick up and things to move through, built from templates and map
 * data. Load comes first, since the constructor is private: it makes the two portal effects, gives
 * the power-ups their pickup effects and registers both pickup templates. Build then works on a
 * match scene with that same instance, creating the spawner, extending the effect pools and
 * decorating the maps. Spawner and portals refer to templates and pools by name, so the constants
 * here tie registration and use together.
 */
using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Content.Maps;
using Zarnith.Content.Scenes;
using Zarnith.Content.Templates;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Items;

/// <summary>
/// The arena's items: the weapon and power-up pickup templates (network-instantiated by name), the item spawner
/// of the match scene, and on every map its portals and jump pads from the map's layers, with their effects.
/// </summary>
public sealed class ArenaItems
{
    /// <summary>
    /// Used twice: Load registers the template under this name and Build hands the same name to the
    /// spawner, so both must keep using the constant.
    /// </summary>
    public const string WeaponPickupTemplateName = "WeaponPickup";
    public const string PowerUpPickupTemplateName = "PowerUpPickup";
    /// <summary>
    /// Names the pool added in Build and is written into every portal made by AddPortals; the two
    /// must match for a portal to find its effect.
    /// </summary>
    public const string PortalEnterPool = "PortalEnter";
    public const string PortalExitPool = "PortalExit";
    private const string PickupTag = "Pickup";
    private const string PortalTag = "Portal";
    private const string JumpPadTag = "JumpPad";
    /// <summary>
    /// Items sit at 5, while spawn pads and the weapon glow use one less, 4, so they stay behind
    /// the item itself.
    /// </summary>
    private const int ItemSortingOrder = 5;
    private const int PortalSortingOrder = -2;
    private const int EffectSortingOrder = 40;
    /// <summary>
    /// Shared by the trigger, the item graphic and the glow, which keeps them centred on one point.
    /// With a 0.9 tall trigger the touch area runs from 0.15 to 1.05 above the pickup's origin.
    /// </summary>
    private const float PickupHeight = 0.6f;
    private const float EffectHeight = 1.2f;
    private const float EffectSeconds = 0.5f;
    /// <summary>Degrees per second a power-up lying on the map turns about its upright axis.</summary>
    private const float PowerUpTurnSpeed = 120f;
    private static readonly Vector2 PickupSize = new(0.9f, 0.9f);
    private static readonly Vector2 PortalSize = new(1.0f, 2.2f);
    private static readonly Vector2 JumpPadSize = new(1.0f, 0.5f);

    /// <summary>
    /// Looked up by the power-up's exact, case-sensitive name, so renaming a power-up in the combat
    /// content means renaming it here too.
    /// </summary>
    private static readonly (string powerUp, string sound)[] PowerUpSounds =
        [("Health", "pickup_health"), ("Shield", "pickup_shield"), ("Grenades", "pickup_grenade"), ("Ammo", "pickup_ammo")];

    private readonly ContentAssets _assets;
    private readonly DesignValues _design;
    private readonly Template _portalEnter;
    private readonly Template _portalExit;

    private ArenaItems(ContentAssets assets, DesignValues design)
    {
        _assets = assets;
        _design = design;
        // These two go into the object pools in Build, so a finished effect is disabled for reuse
        // instead of destroyed.
        _portalEnter = Effect("Effect.PortalEnter", "fx_portal_enter", "portal", disableOnly: true);
        _portalExit = Effect("Effect.PortalExit", "fx_portal_exit", null, disableOnly: true);
    }

    /// <summary>Registers the pickup templates and gives every power-up's effect its pickup sound.</summary>
    public static ArenaItems Load(GameRuntime runtime, ContentAssets assets, CombatContent combat, DesignValues design)
    {
        var items = new ArenaItems(assets, design);
        foreach (var powerUp in combat.powerUps)
        {
            // With no match, Find returns a default tuple whose sound is null, and Effect then
            // builds a silent effect. A power-up missing from the table therefore still gets its
            // graphic.
            string? sound = Array.Find(PowerUpSounds, s => s.powerUp == powerUp.name).sound;
            powerUp.pickUpEffect = items.Effect("PickUp." + powerUp.name, "fx_pickup", sound, disableOnly: false);
        }
        runtime.Templates.Register(items.WeaponPickupTemplate());
        runtime.Templates.Register(PowerUpPickupTemplate());
        return items;
    }

    /// <summary>Match-scene builder: the item spawner, the portal effect pools, and each map's portals and pads.</summary>
    public void Build(GamePlayParts parts)
    {
        var manager = parts.Manager;
        var spawner = parts.Scene.CreateObject("Item Spawner").AddComponent<ItemSpawner>();
        spawner.weaponPickupTemplate = WeaponPickupTemplateName;
        spawner.powerUpPickupTemplate = PowerUpPickupTemplateName;
        _design.Apply(spawner);
        spawner.gm = manager;
        // Spawner and manager each hold the other, so both links have to be set here.
        manager.itemSpawner = spawner;

        if (manager.pooler is { } pooler)
        {
            // Assigns a new array that keeps the pools already there and appends the portal ones.
            // Without a pooler this step is skipped, though the portals still carry the pool
            // names.
            pooler.pools =
            [
                .. pooler.pools,
                new ObjectPooler.Pool { poolName = PortalEnterPool, poolTemplate = _portalEnter, startingQuantity = 4 },
                new ObjectPooler.Pool { poolName = PortalExitPool, poolTemplate = _portalExit, startingQuantity = 4 },
            ];
        }

        var warn = parts.Scene.Runtime.Log.Warning;
        foreach (var map in manager.maps)
        {
            // A map without a layout or without data is passed over entirely, so it gets no spawn
            // pads either, even if it has spawn points.
            if (map.GameObject.GetComponent<MapLayout>()?.data is not { } data) continue;
            AddSpawnPads(map);
            AddPortals(map.GameObject, data, warn);
            AddJumpPads(map.GameObject, data);
        }
    }

    /// <summary>
    /// Marks the places where weapons and power-ups can appear. Without the sprite no point gets a
    /// renderer, and nothing else is affected.
    /// </summary>
    private void AddSpawnPads(GameMap map)
    {
        var pad = _assets.Sprite("spawn_pad");
        if (pad is null) return;
        foreach (var point in map.weaponSpawnPoints) AddSprite(point.point, pad);
        foreach (var point in map.powerUpSpawnPoints) AddSprite(point.point, pad);
    }

    private static void AddSprite(Transform? at, Sprite sprite)
    {
        // A spawn point may have no transform; it is skipped. Otherwise the renderer goes straight
        // onto the point's own object rather than a child.
        if (at is null) return;
        var renderer = at.GameObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = ItemSortingOrder - 1;
    }

    /// <summary>
    /// Works in two passes: the first creates the portals and indexes them by id, the second links
    /// exits. A portal can thus lead to one listed after it, for example 1 to 2 while 2 is still to
    /// come.
    /// </summary>
    private void AddPortals(GameObject mapRoot, MapData data, Action<string> warn)
    {
        if (data.Portals.Count == 0) return;
        var root = mapRoot.CreateChild("Portals");
        var byId = new Dictionary<int, Portal>();
        var normal = _assets.Clip("portal");
        var exitOnly = _assets.Clip("portal_exit");
        foreach (var entry in data.Portals)
        {
            var obj = root.CreateChild("Portal " + entry.Id);
            obj.Tag = PortalTag;
            obj.Transform.LocalPosition = new Vector3(entry.Position, 0f);
            obj.AddComponent<NetworkView>();
            AddTrigger(obj, PortalSize);
            var portal = obj.AddComponent<Portal>();
            portal.portalEnterVFX = PortalEnterPool;
            portal.portalExitVFX = PortalExitPool;
            _design.Apply(portal);
            portal.normal = Animated(obj, "Normal", normal, PortalSortingOrder);
            portal.exitOnly = Animated(obj, "ExitOnly", exitOnly, PortalSortingOrder);
            // If two entries share an id, both objects exist but the index keeps the later one,
            // and the second pass writes exits to that one.
            byId[entry.Id] = portal;
        }
        foreach (var entry in data.Portals)
        {
            // An entry with no exit id keeps its exit field as it was. An id that matches no
            // portal is logged and leaves the field alone too, so one bad link does not stop the
            // map from loading.
            if (entry.ExitId is not { } exitId) continue;
            if (byId.TryGetValue(exitId, out var exit)) byId[entry.Id].exit = [exit];
            else warn($"Map \"{data.Name}\": portal {entry.Id} exits to {exitId}, which is not a portal; it only receives.");
        }
    }

    private void AddJumpPads(GameObject mapRoot, MapData data)
    {
        if (data.JumpPads.Count == 0) return;
        var root = mapRoot.CreateChild("JumpPads");
        var idle = _assets.Sprite("jumppad");
        var launch = _assets.Sound("jumppad");
        for (int i = 0; i < data.JumpPads.Count; i++)
        {
            var entry = data.JumpPads[i];
            // Pads have no id of their own here, so the position in the list names them: "JumpPad
            // 0", "JumpPad 1" and so on.
            var obj = root.CreateChild("JumpPad " + i);
            obj.Tag = JumpPadTag;
            obj.Transform.LocalPosition = new Vector3(entry.Position, 0f);
            obj.AddComponent<NetworkView>();
            AddTrigger(obj, JumpPadSize);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = idle;
            renderer.SortingOrder = ItemSortingOrder;
            var pad = obj.AddComponent<JumpPad>();
            // Force comes from the map entry, so pads on one map can differ, while the sprite and
            // sound are looked up once and shared.
            pad.force = entry.Force;
            pad.launch = launch;
            pad.aus = obj.AddComponent<AudioSource>();
            _design.Apply(pad);
        }
    }

    private Template WeaponPickupTemplate()
    {
        // Clip and effect are fetched outside the lambda, so they are made once with the template
        // and shared by the pickups built from it.
        var glow = _assets.Clip("pickup_glow");
        var effect = Effect("PickUp.Weapon", "fx_pickup", "pickup_weapon", disableOnly: false);
        return new Template(WeaponPickupTemplateName, o =>
        {
            var pickup = o.AddComponent<WeaponPickup>();
            pickup.itemGraphic = PickupBody(o);
            var halo = Animated(o, "Glow", glow, ItemSortingOrder - 1);
            halo.Transform.LocalPosition = new Vector3(0f, PickupHeight, 0f);
            pickup.pickUpEffect = effect;
        });
    }

    /// <summary>A power-up turns slowly about its upright axis, so it reads apart from the guns lying about.</summary>
    private static Template PowerUpPickupTemplate() =>
        new(PowerUpPickupTemplateName, static o =>
        {
            // The spin goes on the child graphic, so the trigger and network view on the root stay
            // still. At 120 degrees per second a full turn takes 3 seconds.
            var body = PickupBody(o);
            o.AddComponent<PowerUpPickup>().itemGraphic = body;
            body.GameObject.AddComponent<AutoSpin>().speed = new Vector3(0f, PowerUpTurnSpeed, 0f);
        });

    /// <summary>Network view, trigger tagged "Pickup" and the floating item graphic, which it returns.</summary>
    private static SpriteRenderer PickupBody(GameObject o)
    {
        o.Tag = PickupTag;
        o.AddComponent<NetworkView>();
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = PickupSize;
        trigger.Offset = new Vector2(0f, PickupHeight);
        var graphic = o.CreateChild("Item");
        graphic.Transform.LocalPosition = new Vector3(0f, PickupHeight, 0f);
        var renderer = graphic.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = ItemSortingOrder;
        return renderer;
    }

    private static void AddTrigger(GameObject obj, Vector2 size)
    {
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        // Half the height lifts the box so its lower edge rests on the object's origin: a portal
        // 2.2 tall is offset by 1.1, a jump pad 0.5 tall by 0.25.
        trigger.Offset = new Vector2(0f, size.Y / 2f);
    }

    private static GameObject Animated(GameObject parent, string name, AnimationClip? clip, int order)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<SpriteRenderer>().SortingOrder = order;
        obj.AddComponent<SpriteAnimation>().Clip = clip;
        return obj;
    }

    /// <summary>A one-shot effect a little above its spot, with an optional sound.</summary>
    private Template Effect(string name, string animation, string? sound, bool disableOnly)
    {
        // Assets are resolved when the template is made, not when an effect appears; the lambda
        // reuses the captured clip and sound.
        var clip = _assets.Clip(animation);
        var audio = sound is null ? null : _assets.Sound(sound);
        return new Template(name, o =>
        {
            var graphic = o.CreateChild("Graphic");
            // Half of 1.2 is 0.6, the same height as a pickup's item, so the pickup effect plays
            // centred on it.
            graphic.Transform.LocalPosition = new Vector3(0f, EffectHeight / 2f, 0f);
            graphic.AddComponent<SpriteRenderer>().SortingOrder = EffectSortingOrder;
            var anim = graphic.AddComponent<SpriteAnimation>();
            anim.Clip = clip;
            anim.HideWhenDone = true;
            if (audio is not null)
            {
                var aus = o.AddComponent<AudioSource>();
                aus.Clip = audio;
                aus.PlayOnAwake = true;
            }
            var auto = o.AddComponent<AutoDestroy>();
            // Decides the end after half a second: true for the pooled portal effects, false for
            // the pickup effects, which are not put in a pool here.
            auto.disableOnly = disableOnly;
            auto.delay = EffectSeconds;
        });
    }
}
