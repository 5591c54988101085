using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Animation;

/// <summary>What an animation shows its frames on: a world sprite renderer or an image on a canvas.</summary>
public interface IFrameTarget
{
    Sprite? Sprite { get; set; }
}
