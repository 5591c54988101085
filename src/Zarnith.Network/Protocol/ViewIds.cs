namespace Zarnith.Network.Protocol;

/// <summary>
/// How view ids are shared out. Each actor allocates from its own block, so two clients never pick the same id and a
/// server can tell whose id it is: actor a owns [a * PerActor + 1, (a + 1) * PerActor). Ids below PerActor belong to
/// objects built into a scene, which the master client controls.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 100_000;

    /// <summary>The largest actor number that still has a whole block of ids.</summary>
    public const int MaxActorNumber = int.MaxValue / PerActor - 1;

    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < PerActor;

    public static int BlockOwner(int viewId) => viewId / PerActor;
}
