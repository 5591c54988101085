using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Engine.Animation;

/// <summary>
/// Plays one clip on its object's <see cref="SpriteRenderer"/>, or on its <see cref="UiImage"/> on a canvas, from
/// the start each time the object is enabled (pooled effects restart on reuse). A clip that does not loop holds
/// its last frame, or hides it with <see cref="HideWhenDone"/>.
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
        var target = Target();
        if (target is not null) target.Enabled = true;
        _playhead.Start(clip, 0f, GameObject, target as IFrameTarget);
    }

    protected internal override void OnEnabled() => Play();

    protected internal override void OnUpdate()
    {
        // A clip given after the object woke starts from its beginning.
        if (_playhead.Clip != Clip) Play(Clip);
        if (_playhead.Clip is null || _playhead.Finished) return;
        var target = Target();
        _playhead.Advance(Time.DeltaTime * Math.Max(0f, Speed), GameObject, target as IFrameTarget);
        if (_playhead.Finished && HideWhenDone && target is not null) target.Enabled = false;
    }

    private Component? Target() => (Component?)GetComponent<SpriteRenderer>() ?? GetComponent<UiImage>();
}
