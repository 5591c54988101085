/*
 * Turns the combat data files into registered templates, gun prototypes, character data and
 * power-ups for one runtime. Load is the only way to create an instance, and it reads weapons
 * first, then characters, then power-ups, because later files may refer to guns by name. While
 * loading, AddPool also records a recipe for each effect, projectile and the damage popup.
 * CreatePools later turns those recipes into records for a scene's object pooler.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Content.Data;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Templates;

/// <summary>
/// The characters, guns, projectiles, effects, grenade and power-ups of one runtime, read from
/// Assets/Data/characters.json, weapons.json and powerups.json. Registers every template by name (the character
/// and grenade are network-instantiated by name) and keeps one inactive prototype per gun, whose settings are
/// what the damage lookups and pickups read.
/// </summary>
public sealed class CombatContent
{
    public const string PlayerTemplateName = "Player";
    public const string GrenadeTemplateName = "Grenade";
    /// <summary>
    /// Also the pool name AddPool uses for an entry without a "name" property.
    /// </summary>
    public const string DamagePopupPool = "DamagePopup";

    /// <summary>
    /// Guns by template name, matched with exact case. The binder's Weapon resolver reads it too,
    /// so it has to be filled before data that refers to guns is bound.
    /// </summary>
    private readonly Dictionary<string, Weapon> _weapons = new(StringComparer.Ordinal);
    /// <summary>
    /// Recipes in the order they were added: effects, the damage popup, then projectiles.
    /// </summary>
    private readonly List<PoolRecipe> _pools = new();

    private CombatContent() { }

    /// <summary>
    /// Entry i belongs with entry i of characterLooks; both are filled in the same loop and must
    /// keep the same order.
    /// </summary>
    public CharacterData[] characters { get; private set; } = [];
    /// <summary>Each character's art, by the same index: the prefix of its animation clips.</summary>
    public string[] characterLooks { get; private set; } = [];
    public Weapon[] weapons { get; private set; } = [];
    public PowerUp[] powerUps { get; private set; } = [];

    /// <summary>
    /// Returns the shared prototype, or null for an unknown name. Changing a setting on it changes
    /// what every other reader sees.
    /// </summary>
    public Weapon? Weapon(string name) => _weapons.GetValueOrDefault(name);

    /// <summary>
    /// Exact match on the name; the first match wins and an unknown name gives null.
    /// </summary>
    public PowerUp? PowerUp(string name) => Array.Find(powerUps, p => p.name == name);

    /// <summary>Fresh pool records for a match scene's pooler: every projectile and effect, and the damage popups.</summary>
    public ObjectPooler.Pool[] CreatePools()
    {
        // New records are made on each call, so changes to one scene's pool entries do not reach
        // the recipes or another scene. The templates inside them are shared.
        var pools = new ObjectPooler.Pool[_pools.Count];
        for (int i = 0; i < pools.Length; i++)
            pools[i] = new ObjectPooler.Pool { poolName = _pools[i].Name, poolTemplate = _pools[i].Template, startingQuantity = _pools[i].Size };
        return pools;
    }

    /// <summary>Reads the data files in <paramref name="dataFolder"/> and registers the templates in the runtime.</summary>
    public static CombatContent Load(GameRuntime runtime, string dataFolder, ContentAssets assets, DesignValues design)
    {
        var content = new CombatContent();
        var binder = new ValueBinder();
        binder.AddResolver(assets.Sound);
        binder.AddResolver(assets.Sprite);
        // Registered while the gun list is still empty, which works because the resolver is a
        // method that looks the name up when a value is bound.
        binder.AddResolver<Weapon>(content.Weapon);
        // The loaders create game objects and templates, so they run while this runtime is
        // entered.
        using (runtime.Enter())
        {
            var effects = new EffectTemplates(assets, binder);
            // Must come before the other two files: a gun named in them resolves through _weapons,
            // which only LoadWeapons fills.
            DataFile.Load(Path.Combine(dataFolder, "weapons.json"), weaponsDoc => content.LoadWeapons(runtime, weaponsDoc, effects, design));
            DataFile.Load(Path.Combine(dataFolder, "characters.json"), charactersDoc => content.LoadCharacters(runtime, charactersDoc, assets, binder, design, effects));
            DataFile.Load(Path.Combine(dataFolder, "powerups.json"), powerDoc => content.LoadPowerUps(powerDoc, binder, effects));
        }
        return content;
    }

    private int LoadWeapons(GameRuntime runtime, JsonElement weaponsDoc, EffectTemplates effects, DesignValues design)
    {
        // The holder is already inactive when the prototypes are instantiated under it, so they
        // are never active in the hierarchy.
        var prototypes = PrototypeHolder(runtime);
        foreach (var fx in weaponsDoc.Items("effects"))
            AddPool(runtime, effects.Effect(fx), fx);
        var popup = weaponsDoc.Required("damagePopup");
        AddPool(runtime, effects.DamagePopup(DamagePopupPool, popup), popup);
        foreach (var p in weaponsDoc.Items("projectiles"))
            AddPool(runtime, effects.Projectile(p), p);
        var list = new List<Weapon>();
        foreach (var w in weaponsDoc.Items("weapons"))
        {
            var template = effects.Weapon(w);
            runtime.Templates.Register(template);
            // A prototype is a real instance of the template, so its Weapon component carries the
            // configured settings that lookups read.
            var weapon = runtime.Templates.Instantiate(template, Vector3.Zero, 0f, prototypes).GetComponent<Weapon>()!;
            // Links the prototype back to its template, so code holding the prototype's settings
            // can also reach what to instantiate.
            weapon.template = template;
            _weapons[template.Name] = weapon;
            list.Add(weapon);
        }
        weapons = list.ToArray();
        // The grenade is registered by its fixed name but gets no pool recipe.
        runtime.Templates.Register(effects.Grenade(GrenadeTemplateName, weaponsDoc.Required("grenade"), design));
        return weapons.Length;
    }

    private int LoadCharacters(GameRuntime runtime, JsonElement charactersDoc, ContentAssets assets, ValueBinder binder, DesignValues design, EffectTemplates effects)
    {
        var looks = new List<string>();
        var chars = new List<CharacterData>();
        foreach (var c in charactersDoc.Items("characters"))
        {
            var data = new CharacterData();
            // "sprite" is left out because it is no field of CharacterData; it names the art and
            // goes to looks instead.
            var fields = Fields(c, except: "sprite");
            binder.Apply(data, fields, $"characters.json: {c.Text("name")}");
            chars.Add(data);
            looks.Add(c.Text("sprite"));
        }
        characters = chars.ToArray();
        characterLooks = looks.ToArray();
        var recipe = charactersDoc.Required("template");
        var spawn = recipe.Required("spawnEffect");
        var spawnEffect = effects.OneShot("Effect.Spawn", spawn.Text("animation"), spawn.Number("duration"),
            sound: spawn.Text("sound"));
        // Runs after the character loop because the template takes the finished character and look
        // arrays.
        runtime.Templates.Register(new CharacterTemplate(assets, binder, design, recipe, characters, looks.ToArray(), spawnEffect).Build(PlayerTemplateName));
        return characters.Length;
    }

    private int LoadPowerUps(JsonElement powerDoc, ValueBinder binder, EffectTemplates effects)
    {
        var powers = new List<PowerUp>();
        foreach (var p in powerDoc.Items("powerUps"))
        {
            var powerUp = new PowerUp();
            // Binding comes first, because the effect template below is named after powerUp.name:
            // a power-up called "Shield" gets "PickUp.Shield".
            binder.Apply(powerUp, Fields(p, except: "effect"), $"powerups.json: {p.Text("name")}");
            // The effect is optional. When present it names an animation and becomes a one-shot
            // template of 0.5 duration, which is why it is kept out of the bound fields.
            if (p.TryGetProperty("effect", out var fx)) powerUp.pickUpEffect = effects.OneShot("PickUp." + powerUp.name, fx.GetString() ?? "", 0.5f);
            powers.Add(powerUp);
        }
        powerUps = powers.ToArray();
        return powerUps.Length;
    }

    /// <summary>
    /// Registers the template and records its pool. An entry without "pool" gets size 10, and one
    /// without "name" is filed under DamagePopupPool, so effects and projectiles need a name to get
    /// a pool of their own. For example, { "pool": 25 } becomes a "DamagePopup" pool of 25.
    /// </summary>
    private void AddPool(GameRuntime runtime, Template template, JsonElement entry)
    {
        runtime.Templates.Register(template);
        int size = entry.TryGetProperty("pool", out var pool) ? pool.GetInt32() : 10;
        string name = entry.TryGetProperty("name", out var n) ? n.GetString() ?? template.Name : DamagePopupPool;
        _pools.Add(new PoolRecipe(name, template, size));
    }

    // Prototypes sit under an inactive object that survives scene loads, so nothing of them ever wakes.
    private static Transform PrototypeHolder(GameRuntime runtime)
    {
        var holder = new GameObject("WeaponPrototypes");
        holder.SetActive(false);
        // Keeps the prototypes alive across scene changes, as this object goes on handing them out
        // through Weapon and weapons.
        holder.DontDestroyOnLoad();
        return holder.Transform;
    }

    /// <summary>
    /// Copies an object's properties except the named ones, matching names exactly; a repeated
    /// property keeps its last value. The values still belong to their JSON document, so use them
    /// before it is disposed.
    /// </summary>
    internal static Dictionary<string, JsonElement> Fields(JsonElement obj, params string[] except)
    {
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(except, p.Name) < 0) fields[p.Name] = p.Value;
        return fields;
    }

    /// <summary>
    /// What CreatePools needs to make one pool record.
    /// </summary>
    private sealed record PoolRecipe(string Name, Template Template, int Size);
}
