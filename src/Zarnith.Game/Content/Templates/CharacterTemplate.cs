/*
 * Builds the template from which player and bot characters are made, using the "template" section
 * of characters.json. The constructor binds the component values early, and Build reads the shared
 * numbers, clips and looks once before handing Template a lambda that assembles the object. The
 * lambda adds components and children, applies settings through Configure and only then links the
 * components to each other. Configure puts design values over template values, and ValuesFor
 * caches the bound values by component type.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Content.Cosmetics;
using Zarnith.Content.Data;
using Zarnith.Content.Items;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Templates;

/// <summary>
/// The one character template used for humans and bots: body collider tagged "Player" on the root, ground
/// checker, weapon handler with the grenade point, melee weapon with its box, invulnerability indicator, one
/// graphic (with its hat point, which follows the head in the art) per playable character, and an audio source.
/// </summary>
internal sealed class CharacterTemplate
{
    private const string PlayerTag = "Player";
    /// <summary>
    /// Body 10, melee 14 and shield 20 set the layering between the three sprites; a sprite meant
    /// to go between them needs a value in the gaps.
    /// </summary>
    private const int BodySortingOrder = 10;
    private const int MeleeSortingOrder = 14;
    private const int ShieldSortingOrder = 20;
    /// <summary>
    /// Name of the marked point in the art that each hat's AttachPoint looks for.
    /// </summary>
    private const string HatPointName = "hat";

    private readonly ContentAssets _assets;
    private readonly ValueBinder _binder;
    private readonly DesignValues _design;
    private readonly JsonElement _settings;
    // The template's values per component type, applied to every build.
    private readonly Dictionary<Type, ValueBinder.Binding?> _templateValues = new();
    /// <summary>
    /// Runs parallel to _looks: entry i of both describes the same character, and Build indexes
    /// this array by the position in _looks.
    /// </summary>
    private readonly CharacterData[] _characters;
    private readonly string[] _looks;

    /// <summary>
    /// Passed to each character as its spawnVFX; may be null.
    /// </summary>
    private readonly Template? _spawnEffect;

    /// <summary>
    /// Fields are assigned before the loop because ValuesFor reads _settings and _binder. Entries
    /// that do not name a component type, such as plain positions, are skipped there and read by
    /// Build instead.
    /// </summary>
    public CharacterTemplate(ContentAssets assets, ValueBinder binder, DesignValues design, JsonElement settings, CharacterData[] characters, string[] looks, Template? spawnEffect)
    {
        _spawnEffect = spawnEffect;
        _assets = assets;
        _binder = binder;
        _design = design;
        _settings = settings;
        _characters = characters;
        _looks = looks;
        // The game's components are bound now, so a value that does not fit fails while the file loads.
        foreach (var p in settings.EnumerateObject())
            if (GameTypes.Find(p.Name) is { } type && typeof(Component).IsAssignableFrom(type)) ValuesFor(type);
    }

    public Template Build(string name)
    {
        // These values are read here, outside the lambda, so a missing or malformed entry shows up
        // when Build is called and not when a character is being assembled.
        var bodySettings = _settings.Required("body");
        var rigidbody = _settings.Required("Rigidbody");
        float gravityScale = rigidbody.Number("gravityScale");
        float mass = rigidbody.Number("mass");
        var bodySize = Vec(bodySettings, "size");
        var bodyOffset = Vec(bodySettings, "offset");
        var handlerAt = Vec(_settings, "weaponHandler");
        var grenadeAt = Vec(_settings, "grenadePoint");
        var meleeAt = Vec(_settings, "melee");
        var shieldAt = Vec(_settings, "shieldBubble");
        // A clip or sprite that is not found is logged by ContentAssets and comes back as null, so
        // the character is still built without that piece of art.
        var shieldClip = _assets.Clip("shield_bubble");
        var slashClip = _assets.Clip("fx_slash");
        var blade = _assets.Sprite("melee_blade");
        var looks = new CharacterLook[_looks.Length];
        // Loading also adds the footstep events to the run clip, but only if it has none yet, so
        // two characters sharing the same art do not step twice.
        for (int i = 0; i < looks.Length; i++) looks[i] = CharacterLook.Load(_assets, _looks[i]);

        // The lambda captures the values read above, so all objects built from this template share
        // the same clips, looks and character data.
        return new Template(name, o =>
        {
            o.Tag = PlayerTag;
            o.AddComponent<NetworkView>();
            var body = o.AddComponent<Rigidbody>();
            // Keeps collisions from tipping the character over, so the body box stays upright.
            body.FreezeRotation = true;
            body.GravityScale = gravityScale;
            body.Mass = mass;
            var collider = o.AddComponent<BoxCollider>();
            collider.Size = bodySize;
            collider.Offset = bodyOffset;
            collider.Friction = 0f;
            var aus = o.AddComponent<AudioSource>();

            var movement = o.AddComponent<MovementController>();
            // Configure follows AddComponent directly here and for the other configured
            // components, so that references assigned afterwards are not overwritten by bound
            // values.
            Configure(movement);

            // One figure per look, all created under the same root. PlayerController receives the
            // whole array in the same order as the character list.
            var graphics = new PlayerController.Character[looks.Length];
            for (int i = 0; i < looks.Length; i++)
            {
                var look = o.CreateChild(_looks[i]);
                var figure = look.AddComponent<SpriteRenderer>();
                figure.SortingOrder = BodySortingOrder;
                var animator = look.AddComponent<Animator>();
                // Adds no states at all if the idle, run, fall or dead clip is missing; a missing
                // jump clip only leaves out the Jump state.
                looks[i].AddStates(animator);
                // The art marks where the head is in every frame; the hat follows it.
                var hat = look.CreateChild("HatPoint");
                var attach = hat.AddComponent<AttachPoint>();
                // The hat reads its position from this renderer's current frame, so the source
                // must be the same figure the look's animator drives.
                attach.Source = figure;
                attach.PointName = HatPointName;
                graphics[i] = new PlayerController.Character { data = _characters[i], animator = animator, hatPoint = hat.Transform };
            }

            var handler = o.CreateChild("WeaponHandler");
            // The weapon handler's position is relative to the character's root, whereas the
            // grenade point's is relative to the handler and moves with it.
            handler.Transform.LocalPosition = new Vector3(handlerAt, 0f);
            var grenadePoint = handler.CreateChild("GrenadePoint");
            grenadePoint.Transform.LocalPosition = new Vector3(grenadeAt, 0f);

            var meleeObj = o.CreateChild("Melee");
            meleeObj.Transform.LocalPosition = new Vector3(meleeAt, 0f);
            var slash = meleeObj.AddComponent<SpriteRenderer>();
            slash.SortingOrder = MeleeSortingOrder;
            // The strike's renderer starts off and the blade object starts inactive, so neither
            // shows on a character that has not attacked.
            slash.Enabled = false;
            var meleeAnimator = meleeObj.AddComponent<Animator>();
            var bladeObj = meleeObj.CreateChild("Blade");
            bladeObj.AddComponent<SpriteRenderer>().Sprite = blade;
            bladeObj.SetActive(false);
            var melee = meleeObj.AddComponent<MeleeWeaponController>();
            Configure(melee);
            // The animator, blade and audio source are linked by hand, since they are objects of
            // this particular character and cannot come from a settings file.
            melee.animator = meleeAnimator;
            melee.weaponGraphic = bladeObj;
            melee.aus = aus;
            // Without the slash clip the melee animator has no "Rest" or "MeleeAttack" state, and
            // the blade's show and hide events are not added.
            if (slashClip is not null) CharacterLook.AddStrikeStates(meleeAnimator, slashClip);

            var shield = o.CreateChild("InvulnerabilityIndicator");
            shield.Transform.LocalPosition = new Vector3(shieldAt, 0f);
            shield.AddComponent<SpriteRenderer>().SortingOrder = ShieldSortingOrder;
            var shieldAnim = shield.AddComponent<SpriteAnimation>();
            shieldAnim.Clip = shieldClip;

            var ai = o.AddComponent<AIController>();
            // Off until the character knows it is a bot.
            ai.Enabled = false;
            Configure(ai);
            ai.botSpawnerTemplate = BotContent.SpawnerTemplate;
            var player = o.AddComponent<PlayerController>();
            Configure(player);
            // Player and AI controller refer to each other, so both must exist before either link
            // can be made.
            player.ai = ai;
            ai.player = player;
            player.characters = graphics;
            player.aus = aus;
            player.movementController = movement;
            player.weaponHandler = handler.Transform;
            player.grenadePoint = grenadePoint.Transform;
            player.meleeWeapon = melee;
            player.invulnerabilityIndicator = shield;
            player.spawnVFX = _spawnEffect;
            player.cosmeticsManager = o.AddComponent<CosmeticsManager>();
            // Looked up when the lambda runs, not when Build is called, so the popup template may
            // be registered later than this one. It is null when no such template exists.
            player.emotePopupTemplate = o.Runtime.Templates.TryGet(SocialContent.EmotePopupTemplateName, out var emotePopup) ? emotePopup : null;

            // On each look, where its run animation's footfall events arrive.
            foreach (var look in graphics) look.animator!.GameObject.AddComponent<FootstepsAudioManager>().player = player;
        });
    }

    // Template values first, then the settings file and command-line overrides on top.
    private void Configure(Component component)
    {
        // Order matters: both calls write to the same component, so the design values applied
        // second win wherever the two set the same field.
        ValuesFor(component.GetType())?.Apply(component);
        _design.Apply(component);
    }

    /// <summary>
    /// Finds values by the class name, so the JSON key must match it exactly: MovementController
    /// reads "template.MovementController". A type without an entry is cached as null, which
    /// Configure skips, leaving only the design values.
    /// </summary>
    private ValueBinder.Binding? ValuesFor(Type type)
    {
        if (!_templateValues.TryGetValue(type, out var values))
        {
            values = _settings.TryGetProperty(type.Name, out var json) ? _binder.BindObject(type, json, $"characters.json: template.{type.Name}") : null;
            _templateValues[type] = values;
        }
        return values;
    }

    /// <summary>
    /// Converts with the same binder as the component fields, so positions here are written in the
    /// same JSON form as Vector2 values elsewhere.
    /// </summary>
    private Vector2 Vec(JsonElement entry, string name) => (Vector2)_binder.Convert(entry.Required(name), typeof(Vector2), name)!;
}
