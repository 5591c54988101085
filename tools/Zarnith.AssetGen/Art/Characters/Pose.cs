namespace Zarnith.AssetGen.Art.Characters;

/// <summary>
/// One animation frame's body configuration. Offsets are pixels; feet lift upward, bob moves the upper body
/// down, stretch lengthens the legs (negative = squash), arms are hand offsets from their resting place.
/// </summary>
internal readonly record struct Pose(
    int FrontFootX = 0, int FrontFootLift = 0,
    int BackFootX = 0, int BackFootLift = 0,
    int Bob = 0, int Stretch = 0,
    int FrontHandX = 0, int FrontHandY = 0,
    int BackHandX = 0, int BackHandY = 0,
    int Flutter = 0,
    bool EyesClosed = false,
    bool ArmsUp = false);
