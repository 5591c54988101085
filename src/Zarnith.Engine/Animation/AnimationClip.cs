using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Animation;

/// <summary>
/// Frames of sprites shown at a frame rate, looping or holding the last frame, with optional events: when a frame
/// is shown, the named parameterless method is called on every component of the animated object. Clips from the
/// catalogue are shared by everything that plays them, so events are added once, for every user.
/// </summary>
public sealed class AnimationClip
{
    private readonly Sprite[] _frames;
    private readonly List<FrameEvent> _events = new();

    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float fps, bool loop)
    {
        if (frames.Count == 0) throw new ArgumentException("A clip needs at least one frame.", nameof(frames));
        Name = name;
        _frames = frames.ToArray();
        Fps = fps > 0f ? fps : throw new ArgumentOutOfRangeException(nameof(fps), "Frames per second must be positive.");
        Loop = loop;
    }

    public string Name { get; }
    public float Fps { get; }
    public bool Loop { get; }
    public int FrameCount => _frames.Length;
    /// <summary>Seconds for one pass through the frames at speed 1.</summary>
    public float Length => _frames.Length / Fps;
    public IReadOnlyList<FrameEvent> Events => _events;

    public Sprite GetFrame(int index) => _frames[Math.Clamp(index, 0, _frames.Length - 1)];

    /// <summary>The frame shown after <paramref name="seconds"/> of playback at speed 1.</summary>
    public int FrameAt(float seconds)
    {
        int frame = (int)MathF.Floor(seconds * Fps);
        if (frame < 0) frame = 0;
        return Loop ? frame % _frames.Length : Math.Min(frame, _frames.Length - 1);
    }

    /// <summary>Calls <paramref name="methodName"/> on the animated object's components whenever <paramref name="frame"/> is shown.</summary>
    public void AddEvent(int frame, string methodName)
    {
        if (frame < 0 || frame >= _frames.Length)
            throw new ArgumentOutOfRangeException(nameof(frame), $"Clip \"{Name}\" has frames 0 to {_frames.Length - 1}.");
        _events.Add(new FrameEvent(frame, methodName));
    }

    public override string ToString() => Name;
}

public readonly record struct FrameEvent(int Frame, string MethodName);
