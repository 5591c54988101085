namespace Zarnith.EndToEnd.Tests.Cluster;

/// <summary>The cluster tests start a Redis and several server processes each; they run on their own, after the others,
/// so their load does not slow the window tests' X input beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster processes";
}
