using System.Collections.Concurrent;
using System.Reflection;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Networking;

/// <summary>
/// Finds the handlers of an RPC: methods marked <see cref="NetworkRpcAttribute"/> with the RPC's name, on the
/// components of the view's object, whose parameters accept the arguments. Nothing unmarked is ever called.
/// </summary>
internal static class RpcDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Handlers = new();

    /// <summary>Calls every matching handler; returns how many ran. Mismatched arguments are reported, not run.</summary>
    public static int Invoke(NetworkView view, string method, object?[] args, RpcInfo info, Action<string> warn)
    {
        int called = 0;
        var components = view.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            foreach (var handler in HandlersOf(component.GetType(), method))
            {
                var call = BindArguments(handler, args, info);
                if (call is null)
                {
                    warn($"RPC \"{method}\" on \"{view.GameObject.Name}\" (view {view.ViewId}) has arguments that do not fit {component.GetType().Name}.{method}; dropped.");
                    continue;
                }
                try
                {
                    handler.Invoke(component, call);
                }
                catch (TargetInvocationException e)
                {
                    view.Runtime.Log.Error($"RPC \"{method}\" on \"{view.GameObject.Name}\" failed in {component.GetType().Name}: {e.InnerException}");
                }
                called++;
            }
        }
        return called;
    }

    private static MethodInfo[] HandlersOf(Type type, string method) => Handlers.GetOrAdd((type, method), static key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.IsDefined(typeof(NetworkRpcAttribute), inherit: true) && m.ReturnType == typeof(void)) found.Add(m);
        }
        return found.ToArray();
    });

    private static object?[]? BindArguments(MethodInfo handler, object?[] args, RpcInfo info)
    {
        var parameters = handler.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcInfo);
        int expected = wantsInfo ? parameters.Length - 1 : parameters.Length;
        if (args.Length != expected) return null;
        var call = new object?[parameters.Length];
        for (int i = 0; i < expected; i++)
        {
            var type = parameters[i].ParameterType;
            var arg = args[i];
            if (arg is null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) return null;
            }
            else if (!type.IsInstanceOfType(arg))
            {
                return null;
            }
            call[i] = arg;
        }
        if (wantsInfo) call[^1] = info;
        return call;
    }
}
