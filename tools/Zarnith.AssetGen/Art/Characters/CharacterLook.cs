using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Characters;

/// <summary>What makes one character look like itself: hand-drawn head and torso, leg build, colours and extras.</summary>
internal sealed record CharacterLook(
    string Id,
    PixelMap Head,
    PixelMap Torso,
    int LegLength,
    int LegWidth,
    int HipSpread,
    int HeadOffsetX,
    int HeadOverlap,
    Rgba Pants,
    Rgba PantsShade,
    Rgba Boot,
    Rgba Sleeve,
    Rgba SleeveShade,
    Rgba Hand,
    Rgba[] Ramp,
    CharacterExtra Extra,
    PixelMap ClosedEyesHead);

/// <summary>Procedural pieces drawn behind the torso that give a silhouette its shape.</summary>
internal enum CharacterExtra { Backpack, ShoulderPads, Scarf, CoatTail }
