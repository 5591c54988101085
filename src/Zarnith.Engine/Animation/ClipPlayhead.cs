using Zarnith.Engine.Core;

namespace Zarnith.Engine.Animation;

/// <summary>Playback position in one clip: shows the current frame and fires the events of every frame reached.</summary>
internal sealed class ClipPlayhead
{
    private long _lastStep = -1;

    public AnimationClip? Clip { get; private set; }
    /// <summary>Seconds of playback at speed 1 since the clip started.</summary>
    public float Time { get; private set; }
    public float NormalizedTime => Clip is null ? 0f : Time / Clip.Length;
    public int Frame => Clip?.FrameAt(Time) ?? 0;
    /// <summary>A clip that does not loop has shown its last frame for its full duration.</summary>
    public bool Finished => Clip is { Loop: false } && Time >= Clip.Length;

    public void Start(AnimationClip? clip, float normalizedTime, GameObject owner, IFrameTarget? target)
    {
        Clip = clip;
        Time = clip is null ? 0f : Math.Max(0f, normalizedTime) * clip.Length;
        _lastStep = -1;
        Advance(0f, owner, target);
    }

    public void Advance(float seconds, GameObject owner, IFrameTarget? target)
    {
        var clip = Clip;
        if (clip is null) return;
        Time += Math.Max(0f, seconds);
        if (target is not null) target.Sprite = clip.GetFrame(clip.FrameAt(Time));
        long step = (long)MathF.Floor(Time * clip.Fps);
        if (!clip.Loop) step = Math.Min(step, clip.FrameCount - 1);
        if (step == _lastStep) return;
        // After a long frame, fire at most one pass of events rather than every lap missed.
        long from = Math.Max(_lastStep + 1, step - clip.FrameCount + 1);
        _lastStep = step;
        if (clip.Events.Count == 0) return;
        for (long s = from; s <= step && Clip == clip; s++) FireEvents(clip, (int)(s % clip.FrameCount), owner);
    }

    private static void FireEvents(AnimationClip clip, int frame, GameObject owner)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Frame == frame) ComponentMessage.Send(owner, events[i].MethodName);
    }
}
