using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>Lets an animation call whatever its object is set up to do: a frame event naming <see cref="DoEvent"/> runs every callback.</summary>
public sealed class AnimationEvent : Component
{
    public List<Action> doEvent = new();

    public void DoEvent()
    {
        for (int i = 0; i < doEvent.Count; i++) doEvent[i]();
    }
}
