using Zarnith.Engine.Core;

namespace Zarnith.Engine.Networking;

/// <summary>
/// Builds the RPC handlers of component types ahead of play (a host does it on a background thread at start-up):
/// finding a handler and compiling its call takes milliseconds, and the first one loads the expression compiler.
/// </summary>
public static class RpcWarmUp
{
    /// <summary>Prepares the handlers of a component type; returns how many RPC names it takes (0 for other types).</summary>
    public static int Prepare(Type type) =>
        type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && !type.ContainsGenericParameters ? RpcDispatcher.Prepare(type) : 0;
}
