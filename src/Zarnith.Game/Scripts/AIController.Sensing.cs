/*
 * Answers the bot's questions about terrain and sight: ground, walls, gaps, ceilings, platforms,
 * landing spots and a clear line to the target. Each probe sends its rays through Cast, which
 * refills the one shared hit list, and then filters that list by owner, trigger, tag or distance.
 * The movement code calls the probes to choose between walking, jumping and turning back, and
 * reads the heights and points some of them leave behind. The probes depend on limits fitted and a
 * body height measured when the bot starts.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// The bot's terrain probes, all built from ray casts. Rules every probe shares: the bot's own body and trigger
/// areas (pickups, portals, pads) never count; a collider that contains a ray's start counts only for rays that
/// point downward (the ground the feet sink into), never for sideways or upward ones.
/// </summary>
public sealed partial class AIController
{
    /// <summary>
    /// Spacing of the parallel rays in the wall, gap and platform scans. Halving it doubles their
    /// rays; raising it lets thinner obstacles slip between two rays.
    /// </summary>
    private const float ScanStep = 0.05f;
    private const float GroundProbeLift = 0.01f;
    private const float PlatformEdgeInset = 0.01f;
    private static readonly Vector2 Down = new(0f, -1f);
    private static readonly Vector2 Up = new(0f, 1f);

    // Terrain-probe settings
    public float maxJumpHeight;
    /// <summary>
    /// Limits the gap scan. FitProbesToCharacter may lower it to what the character can really
    /// jump, but never raises it.
    /// </summary>
    public float maxJumpDistance;
    public float sideGroundCheckerOffset;
    public float maxFloorAngle = 40f;
    public float wallCheckerDistance;
    public Vector2 colliderHeightChecker = new(0f, 1f);
    public string worldTag = "Untagged";
    public string pickupsTag = "Pickup";

    // Sensing state
    public float colliderHeight;
    /// <summary>
    /// Recomputed each frame of play from the bot's own range plus its gun's, times the
    /// difficulty's factor.
    /// </summary>
    public float curSightRange;
    /// <summary>
    /// Written by CanLandSide and cleared on the ground; in the air DoMove steers toward it.
    /// </summary>
    public Vector2? lastLandHitPos;
    /// <summary>
    /// Written by CanJumpUpOntoAPlatform; in the air DoMove waits until the feet reach this height
    /// before it looks for a landing.
    /// </summary>
    public float? lastFoundPlatformHeight;
    /// <summary>
    /// The bounds are the map's offset plus or minus its half size: offset 2 and bounds 10 give 12
    /// and -8.
    /// </summary>
    public float worldBoundXPos;
    public float worldBoundXNeg;
    public float worldBoundYPos;
    public float worldBoundYNeg;

    /// <summary>
    /// Overwritten by each Cast, so indices and counts from one cast are invalid after the next.
    /// The probes rely on the hits being ordered nearest first.
    /// </summary>
    private readonly List<RaycastHit> _hits = new(16);

    /// <summary>Rays this brain has cast (benchmarks).</summary>
    public long raysCast { get; private set; }

    private Vector2 Feet => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>
    /// Casts down from above the feet and takes the point where the ray meets the bot's own body:
    /// feet at 2 and a hit at 2.8 give 0.8. With no such hit the old height stays, and at 0
    /// SideHasWall reports no wall.
    /// </summary>
    public void GetPlayerColliderHeight()
    {
        var feet = Feet;
        int n = Cast(feet + colliderHeightChecker, Down, float.PositiveInfinity);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            if (hit.Collider.GameObject == GameObject && hit.Collider.GameObject.CompareTag("Player")) colliderHeight = hit.Point.Y - feet.Y;
        }
    }

    public bool CanSeeTargetPlayer()
    {
        if (player is null || !Alive(nearestPlayer)) return false;
        var from = player.weaponHandler.Position;
        var to = nearestPlayer!.weaponHandler.Position;
        var dir = new Vector2(to.X - from.X, to.Y - from.Y);
        if (dir.LengthSquared() <= 1e-10f) return false;
        int n = Cast(new Vector2(from.X, from.Y), Vector2.Normalize(dir), curSightRange);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            // The first solid hit decides: the target itself means a clear view, anything else
            // blocks it.
            if (IsOwn(hit) || hit.Collider.IsTrigger) continue;
            return hit.Collider.GameObject == nearestPlayer.GameObject;
        }
        return false;
    }

    public bool SideHasGround(int whichSide)
    {
        var feet = Feet;
        // Starts slightly above the feet so that ground level with them is still met. Side 0
        // probes directly below the bot.
        int n = Cast(new Vector2(feet.X + sideGroundCheckerOffset * whichSide, feet.Y + GroundProbeLift), Down, maxJumpHeight);
        return FirstWorldHit(n, insideCounts: true) >= 0;
    }

    public bool SideHasWall(int whichSide)
    {
        if (colliderHeight <= 0f) return false;
        var feet = Feet;
        float radians = Transform.Rotation * Angles.DegreesToRadians;
        var dir = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * whichSide;
        if (dir == Vector2.Zero) return false;
        // One ray per step up the body: a height of 0.12 gives rays at 0, 0.05 and 0.10. Any solid
        // collider blocks, whatever its tag.
        for (int i = 0; i * ScanStep < colliderHeight; i++)
        {
            int n = Cast(new Vector2(feet.X, feet.Y + i * ScanStep), dir, wallCheckerDistance);
            for (int k = 0; k < n; k++)
            {
                var hit = _hits[k];
                if (IsOwn(hit) || hit.Collider.IsTrigger || hit.Distance <= 0f) continue;
                return true;
            }
        }
        return false;
    }

    public bool SideHasGap(int whichSide)
    {
        if (maxJumpDistance <= 0f) return false;
        var feet = Feet;
        for (int i = 0; i * ScanStep < maxJumpDistance; i++)
        {
            // From the side's own checker point on either side: an offset added unchanged would start the scan
            // on the left over the ledge the bot stands on, and every left edge would look like a jumpable gap.
            float x = feet.X + (i * ScanStep + sideGroundCheckerOffset) * whichSide;
            // One downward ray per column; the first to find ground within jump height proves
            // there is somewhere to land.
            int n = Cast(new Vector2(x, feet.Y), Down, maxJumpHeight);
            if (FirstWorldHit(n, insideCounts: true) >= 0) return true;
        }
        return false;
    }

    /// <summary>The nearest level geometry straight above the bot within <paramref name="height"/>.</summary>
    public RaycastHit? CheckCeiling(float height)
    {
        int n = Cast(Feet, Up, height);
        int first = FirstWorldHit(n, insideCounts: false);
        return first >= 0 ? _hits[first] : null;
    }

    public bool CanJumpUpOntoAPlatform(int whichSide)
    {
        var feet = Feet;
        // Without a ceiling over the bot there is no limit to the room above a platform.
        float clearanceTop = CheckCeiling(MathF.Round(maxJumpHeight, MidpointRounding.ToEven)) is { } ceiling ? ceiling.Point.Y : float.PositiveInfinity;
        if (maxJumpHeight < 0f) return false;
        var dir = new Vector2(whichSide, 0f);
        Vector2? wall = null;
        float freeHeight = 0f;
        // The small tolerance keeps rounding from dropping the row at exactly maxJumpHeight.
        for (int i = 0; i * ScanStep <= maxJumpHeight + 1e-4f; i++)
        {
            float h = i * ScanStep;
            int n = Cast(new Vector2(feet.X, feet.Y + h), dir, wallCheckerDistance);
            int seen = 0, firstWorld = -1;
            for (int k = 0; k < n; k++)
            {
                var hit = _hits[k];
                if (IsOwn(hit) || hit.Collider.IsTrigger || hit.Distance <= 0f) continue;
                seen++;
                if (firstWorld < 0 && hit.Collider.GameObject.CompareTag(worldTag)) firstWorld = k;
            }
            // The lowest row that meets level geometry sets the wall; each empty row after it
            // raises freeHeight, which ends at the highest one. A wall 0.5 high with a reach of
            // 0.7 gives 0.7.
            if (seen == 0 && wall is not null) freeHeight = h;
            else if (firstWorld >= 0 && wall is null) wall = _hits[firstWorld].Point;
        }
        if (wall is not { } wallPoint || freeHeight == 0f) return false;
        // Moved just past the wall's face, so the ray comes down on the platform's top instead of
        // running along its side.
        int down = Cast(new Vector2(wallPoint.X + whichSide * PlatformEdgeInset, feet.Y + freeHeight), Down, float.PositiveInfinity);
        float? top = null;
        for (int k = 0; k < down && top is null; k++)
        {
            var hit = _hits[k];
            if (!IsOwn(hit) && !hit.Collider.IsTrigger) top = hit.Point.Y;
        }
        if (top is not { } platformTop || platformTop > feet.Y + maxJumpHeight) return false;
        // Stored before the headroom test, so it is set even when the answer is false.
        lastFoundPlatformHeight = platformTop;
        // The body must fit between platform and ceiling: 0.8 of room suits a height of 0.7 but
        // not 0.9. The second test still demands some room when the height is 0.
        return clearanceTop - platformTop >= colliderHeight && clearanceTop > platformTop;
    }

    public bool CanLandSide(int whichSide)
    {
        int n = Cast(Feet, Vector2.Normalize(new Vector2(whichSide, -1f)), float.PositiveInfinity);
        int first = FirstWorldHit(n, insideCounts: true);
        if (first < 0) return false;
        // Recorded even if the surface proves too steep; with no hit the earlier point stays.
        lastLandHitPos = _hits[first].Point;
        return IsFloor(_hits[first]);
    }

    public bool HasGroundBelow()
    {
        int n = Cast(Feet, Down, float.PositiveInfinity);
        for (int k = 0; k < n; k++)
        {
            var hit = _hits[k];
            // Looks past surfaces that are too steep, whereas CanLandSide judges only the first
            // hit.
            if (IsWorld(hit, insideCounts: true) && IsFloor(hit)) return true;
        }
        return false;
    }

    /// <summary>Degrees between the hit's surface normal and straight up; 0 for a zero normal.</summary>
    public static float SlopeAngle(Vector2 normal)
    {
        float length = normal.Length();
        if (length <= 0f) return 0f;
        // Rounding can push the ratio just past 1, where Acos gives NaN and flat ground would fail
        // IsFloor. A normal of (1, 1) gives 45 degrees, too steep for the default limit of 40.
        return MathF.Acos(Math.Clamp(normal.Y / length, -1f, 1f)) * Angles.RadiansToDegrees;
    }

    private bool IsFloor(in RaycastHit hit) => SlopeAngle(hit.Normal) <= maxFloorAngle;

    private bool IsOwn(in RaycastHit hit) => hit.Collider.GameObject == GameObject;

    private bool IsWorld(in RaycastHit hit, bool insideCounts) =>
        !hit.Collider.IsTrigger && (insideCounts || hit.Distance > 0f) && hit.Collider.GameObject.CompareTag(worldTag) && !IsOwn(hit);

    /// <summary>
    /// Returns an index into the current hit list, or -1 if none qualifies; count must come from
    /// the latest Cast.
    /// </summary>
    private int FirstWorldHit(int count, bool insideCounts)
    {
        for (int k = 0; k < count; k++)
            if (IsWorld(_hits[k], insideCounts)) return k;
        return -1;
    }

    private int Cast(Vector2 origin, Vector2 direction, float length)
    {
        raysCast++;
        return Runtime.Physics.RaycastAll(origin, direction, length, _hits);
    }
}
