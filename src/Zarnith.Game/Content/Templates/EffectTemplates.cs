/*
 * Turns weapons.json entries into templates for guns, projectiles, effects, popups and the
 * grenade. Each public method works in two stages: it first resolves sprites, clips, sounds and
 * settings through the asset store and the value binder, then returns a Template whose callback
 * adds and wires components on the object it is given. The resolved values are captured by the
 * callback, so objects built from one template share them, and the JSON is not read again while
 * building. Effect and Grenade both build on OneShot.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Content.Data;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Templates;

/// <summary>Recipes for guns, projectiles, pooled effects, the damage popup and the grenade, from weapons.json.</summary>
internal sealed class EffectTemplates
{
    /// <summary>
    /// The orders rank the layers: gun 12, its muzzle flash 13, projectiles and grenades 30,
    /// effects 40. Keep their relation when changing one.
    /// </summary>
    private const int EffectSortingOrder = 40;
    private const int ProjectileSortingOrder = 30;
    private const int GunSortingOrder = 12;
    // Above the world, below the HUD's panels.
    private const int PopupCanvasOrder = -10;

    private readonly ContentAssets _assets;
    private readonly ValueBinder _binder;

    public EffectTemplates(ContentAssets assets, ValueBinder binder)
    {
        _assets = assets;
        _binder = binder;
    }

    /// <summary>A pooled one-shot effect that returns to its pool when it has played.</summary>
    public Template Effect(JsonElement entry) =>
        OneShot("Effect." + entry.Text("name"), entry.Text("animation"), entry.Number("duration"),
            disableOnly: true, sound: entry.TryGetProperty("sound", out var s) ? s.GetString() : null);

    /// <summary>An animation (and optional sound) played once each time the object is activated.</summary>
    public Template OneShot(string templateName, string animation, float duration, bool disableOnly = false, string? sound = null)
    {
        // Looked up outside the callback, so the search happens once per template and not once per
        // object.
        var clip = _assets.Clip(animation);
        // Without a sound name, audio stays null and the callback adds no AudioSource at all.
        var audio = sound is null ? null : _assets.Sound(sound);
        return new Template(templateName, o =>
        {
            if (audio is not null)
            {
                var source = o.AddComponent<AudioSource>();
                source.Clip = audio;
                source.PlayOnAwake = true;
            }
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = EffectSortingOrder;
            var anim = o.AddComponent<SpriteAnimation>();
            anim.Clip = clip;
            // The object lives for the given duration, not for the clip's length, so a clip that
            // ends early must not leave its last frame showing.
            anim.HideWhenDone = true;
            var auto = o.AddComponent<AutoDestroy>();
            // Effect passes true because its objects are reused from a pool; the grenade explosion
            // keeps the default of false.
            auto.disableOnly = disableOnly;
            auto.delay = duration;
        });
    }

    public Template DamagePopup(string templateName, JsonElement entry)
    {
        float duration = entry.Number("duration");
        // The binder returns a boxed value, so a null result would fail at this cast, when the
        // template is made, rather than later in the callback.
        var randomPos = (Vector2)_binder.Convert(entry.Required("randomPos"), typeof(Vector2), "damagePopup.randomPos")!;
        return new Template(templateName, o =>
        {
            var canvas = o.CreateChild("Canvas");
            canvas.AddComponent<Canvas>().SortOrder = PopupCanvasOrder;
            var number = canvas.CreateChild("Number");
            var rect = number.AddComponent<RectTransform>();
            // The rectangle is small; horizontal overflow below lets a number wider than 60 still
            // be drawn in full.
            rect.SizeDelta = new Vector2(60, 24);
            var text = number.AddComponent<UiText>();
            text.FontSize = 16;
            text.Bold = true;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Color = Color.FromHex("#FFE14D");
            var popup = o.AddComponent<DamagePopup>();
            popup.damageText = text;
            popup.randomPos = randomPos;
            var auto = o.AddComponent<AutoDestroy>();
            // Popups are pooled like the effects, so the end of the delay disables the object
            // instead of destroying it.
            auto.disableOnly = true;
            auto.delay = duration;
        });
    }

    public Template Projectile(JsonElement entry)
    {
        string name = entry.Text("name");
        var sprite = _assets.Sprite(entry.Text("sprite"));
        // Binds the "Projectile" block to the component type once; the text names the entry being
        // bound. The callback then only applies the result to each new component.
        var settings = _binder.BindObject(typeof(Projectile), entry.Required("Projectile"), $"weapons.json: projectile {name}");
        return new Template("Projectile." + name, o =>
        {
            var picture = o.CreateChild("Sprite");
            var renderer = picture.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = ProjectileSortingOrder;
            var projectile = o.AddComponent<Projectile>();
            settings.Apply(projectile);
            // Set after Apply, so the reference to this object's own child wins over anything the
            // settings assign.
            projectile.spriteObj = picture;
        });
    }

    public Template Weapon(JsonElement entry)
    {
        string name = entry.Text("name");
        var sprite = _assets.Sprite(entry.Text("sprite"));
        var muzzle = Vec(entry, "muzzle");
        var flash = Vec(entry, "flash");
        var flashClip = _assets.Clip("fx_muzzle");
        // Like the projectile's settings, these are bound once and applied to each gun built from
        // the template.
        var settings = _binder.BindObject(typeof(Weapon), entry.Required("Weapon"), $"weapons.json: weapon {name}");
        return new Template(name, o =>
        {
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = GunSortingOrder;
            var weapon = o.AddComponent<Weapon>();
            // Apply comes before the wiring below: spriteRenderer, shootPoint and muzzleFlash must
            // point at parts of this very object, and the later assignment wins.
            settings.Apply(weapon);
            weapon.spriteRenderer = renderer;
            var shootPoint = o.CreateChild("Muzzle");
            // Muzzle and flash are separate offsets from the gun's origin, so the shot's starting
            // point can differ from where the flash is drawn.
            shootPoint.Transform.LocalPosition = new Vector3(muzzle, 0f);
            weapon.shootPoint = shootPoint.Transform;
            var flashObj = o.CreateChild("MuzzleFlash");
            flashObj.Transform.LocalPosition = new Vector3(flash, 0f);
            // One above the gun (13 against 12), so the flash is not hidden behind the barrel.
            flashObj.AddComponent<SpriteRenderer>().SortingOrder = GunSortingOrder + 1;
            var anim = flashObj.AddComponent<SpriteAnimation>();
            anim.Clip = flashClip;
            anim.HideWhenDone = true;
            weapon.muzzleFlash = flashObj;
        });
    }

    public Template Grenade(string templateName, JsonElement entry, DesignValues design)
    {
        var sprite = _assets.Sprite(entry.Text("sprite"));
        float radius = entry.Number("radius");
        float gravityScale = entry.Number("gravityScale");
        float bounciness = entry.Number("bounciness");
        float friction = entry.Number("friction");
        // Built once beside the grenade's template and shared by its grenades. The entry names
        // only the clip and an optional sound; the 0.6 delay is fixed here, so a longer explosion
        // clip would be cut off.
        var explosion = OneShot("Effect.GrenadeExplosion", entry.Text("explosionEffect"), 0.6f,
            sound: entry.TryGetProperty("explosionSound", out var s) ? s.GetString() : null);
        var settings = _binder.BindObject(typeof(GrenadeController), entry.Required("GrenadeController"), "weapons.json: grenade");
        return new Template(templateName, o =>
        {
            o.AddComponent<NetworkView>().StreamRate = 16f;
            var body = o.AddComponent<Rigidbody>();
            body.GravityScale = gravityScale;
            var collider = o.AddComponent<CircleCollider>();
            collider.Radius = radius;
            collider.Bounciness = bounciness;
            collider.Friction = friction;
            // Needs the Rigidbody added above: NetworkBodySync looks it up once in OnCreate, and
            // with no body found its stream method returns without sending or reading anything.
            o.AddComponent<NetworkBodySync>();
            var aus = o.AddComponent<AudioSource>();
            var graphic = o.CreateChild("Graphic");
            var renderer = graphic.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = ProjectileSortingOrder;
            var grenade = o.AddComponent<GrenadeController>();
            settings.Apply(grenade);
            // Order matters: design values override weapons.json where both set the same member,
            // and the references assigned below override both.
            design.Apply(grenade);
            grenade.aus = aus;
            grenade.rg = body;
            grenade.graphic = graphic;
            grenade.explosionEffect = explosion;
        });
    }

    /// <summary>
    /// The name serves both as the JSON key and as the label handed to the binder for the
    /// conversion.
    /// </summary>
    private Vector2 Vec(JsonElement entry, string name) => (Vector2)_binder.Convert(entry.Required(name), typeof(Vector2), name)!;
}
