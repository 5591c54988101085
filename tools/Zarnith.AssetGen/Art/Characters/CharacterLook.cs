using Zarnith.AssetGen.Art.Core;

namespace Zarnith.AssetGen.Art.Characters;

/// <summary>
/// What makes one character look like itself: hand-drawn head and torso, leg build, colours and extras, and the
/// head row (from its top) on which a hat's bottom edge rests.
/// </summary>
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
    PixelMap ClosedEyesHead,
    int HatRow);

/// <summary>Procedural pieces drawn behind the torso that give a silhouette its shape.</summary>
internal enum CharacterExtra { Backpack, ShoulderPads, Scarf, CoatTail }
