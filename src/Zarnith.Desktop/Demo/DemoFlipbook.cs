using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Desktop.Demo;

/// <summary>Plays one clip on the object's sprite renderer, starting at a chosen offset so neighbours do not move in step.</summary>
internal sealed class DemoFlipbook : Component
{
    private SpriteRenderer? _renderer;

    public AnimationClip? Clip { get; set; }
    public float Seconds { get; set; }

    protected override void OnStart() => _renderer = GetComponent<SpriteRenderer>();

    protected override void OnUpdate()
    {
        if (Clip is null || _renderer is null) return;
        Seconds += Time.DeltaTime;
        _renderer.Sprite = Clip.GetFrame(Clip.FrameAt(Seconds));
    }
}
