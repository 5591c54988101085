/*
 * Looks up sprites, animation clips and sounds by name for the template builders. Each lookup asks
 * the catalogue or audio system whether the name exists before fetching it, and otherwise goes
 * through Missing, which logs and returns null, so callers must handle null.
 */
using Zarnith.Engine.Animation;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Templates;

/// <summary>Named art and sound the templates are built from; a missing name is logged once and left empty.</summary>
public sealed class ContentAssets
{
    private readonly SpriteCatalogue _sprites;
    private readonly AudioSystem _audio;
    private readonly Engine.Logging.EngineLog _log;
    /// <summary>
    /// Keys already logged, as kind and name together: "sprite:foo" and "sound:foo" are reported
    /// separately.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ContentAssets(SpriteCatalogue sprites, AudioSystem audio, Engine.Logging.EngineLog log)
    {
        _sprites = sprites;
        _audio = audio;
        _log = log;
    }

    public Sprite? Sprite(string name) => _sprites.HasSprite(name) ? _sprites.GetSprite(name) : Missing<Sprite>("sprite", name);

    public AnimationClip? Clip(string name) => _sprites.HasClip(name) ? _sprites.GetClip(name) : Missing<AnimationClip>("animation", name);

    public AudioClip? Sound(string name) => _audio.HasClip(name) ? _audio.GetClip(name) : Missing<AudioClip>("sound", name);

    /// <summary>First frame of an animation, or the sprite of that name.</summary>
    public Sprite? SpriteOrFirstFrame(string name) =>
        _sprites.HasSprite(name) ? _sprites.GetSprite(name) : _sprites.HasClip(name) ? _sprites.GetClip(name)!.GetFrame(0) : Missing<Sprite>("sprite", name);

    private T? Missing<T>(string kind, string name) where T : class
    {
        // Add returns false for a key already present, so asking repeatedly for the same missing
        // name logs one warning and still returns null.
        if (_reported.Add(kind + ":" + name)) _log.Warning($"Content: no {kind} named \"{name}\"; drawn or played as nothing.");
        return null;
    }
}
