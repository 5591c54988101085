using System.Collections.Concurrent;
using System.Reflection;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;

namespace Zarnith.Engine.Networking;

/// <summary>
/// Finds the handlers of an RPC: methods marked <see cref="NetworkRpcAttribute"/> with the RPC's name, on the
/// components of the view's object, whose parameters accept the arguments. Nothing unmarked is ever called.
/// </summary>
internal static class RpcDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Handlers = new();

    /// <summary>Calls every matching handler; returns how many ran. Mismatched arguments are reported, not run.</summary>
    public static int Invoke(NetworkView view, string method, object?[] args, RpcInfo info, EngineLog log)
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
                    log.Warning($"RPC \"{method}\" on \"{view.GameObject.Name}\" (view {view.ViewId}) has arguments that do not fit {component.GetType().Name}.{method}; dropped.");
                    continue;
                }
                try
                {
                    handler.Method.Invoke(component, call);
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

    private static Handler[] HandlersOf(Type type, string method) => Handlers.GetOrAdd((type, method), static key =>
    {
        var found = new List<Handler>();
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.IsDefined(typeof(NetworkRpcAttribute), inherit: true) && m.ReturnType == typeof(void)) found.Add(new Handler(m));
        }
        return found.ToArray();
    });

    private static object?[]? BindArguments(Handler handler, object?[] args, RpcInfo info)
    {
        var parameters = handler.ParameterTypes;
        bool wantsInfo = handler.WantsInfo;
        int expected = wantsInfo ? parameters.Length - 1 : parameters.Length;
        if (args.Length != expected) return null;
        var call = new object?[parameters.Length];
        for (int i = 0; i < expected; i++)
        {
            var type = parameters[i];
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

    /// <summary>A handler with its parameter types read once (reading them from the method allocates every time).</summary>
    private sealed class Handler(MethodInfo method)
    {
        public MethodInfo Method { get; } = method;
        public Type[] ParameterTypes { get; } = Array.ConvertAll(method.GetParameters(), p => p.ParameterType);
        public bool WantsInfo => ParameterTypes.Length > 0 && ParameterTypes[^1] == typeof(RpcInfo);
    }
}
