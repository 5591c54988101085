using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Animation;

/// <summary>
/// Plays one clip on its object's <see cref="SpriteRenderer"/> from the start each time the object is enabled
/// (pooled effects restart on reuse). A clip that does not loop holds its last frame, or hides it with
/// <see cref="HideWhenDone"/>.
/// </summary>
public sealed class SpriteAnimation : Component
{
    private readonly ClipPlayhead _playhead = new();

    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public bool HideWhenDone { get; set; }
    public bool IsPlaying => _playhead.Clip is not null && !_playhead.Finished;
    public float NormalizedTime => _playhead.NormalizedTime;

    public void Play() => Play(Clip);

    public void Play(AnimationClip? clip)
    {
        Clip = clip;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.Enabled = true;
        _playhead.Start(clip, 0f, GameObject, renderer);
    }

    protected internal override void OnEnabled() => Play();

    protected internal override void OnUpdate()
    {
        if (_playhead.Clip is null || _playhead.Finished) return;
        var renderer = GetComponent<SpriteRenderer>();
        _playhead.Advance(Time.DeltaTime * Math.Max(0f, Speed), GameObject, renderer);
        if (_playhead.Finished && HideWhenDone && renderer is not null) renderer.Enabled = false;
    }
}
