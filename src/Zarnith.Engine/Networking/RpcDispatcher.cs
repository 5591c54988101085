using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Network.Client;

namespace Zarnith.Engine.Networking;

/// <summary>
/// Finds the handlers of an RPC: methods marked <see cref="NetworkRpcAttribute"/> with the RPC's name, on the
/// components of the view's object, whose parameters accept the arguments. Nothing unmarked is ever called.
/// </summary>
internal static class RpcDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Handlers = new();

    /// <summary>
    /// Calls every matching handler. A call from a sender the handler does not take, or with arguments that do not
    /// fit, is reported and not run; so is an RPC no component handles.
    /// </summary>
    public static void Invoke(NetworkView view, string method, object?[] args, RpcInfo info, EngineLog log)
    {
        int found = 0;
        var components = view.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            var handlers = HandlersOf(component.GetType(), method);
            found += handlers.Length;
            for (int h = 0; h < handlers.Length; h++)
            {
                var handler = handlers[h];
                if (!handler.TakesFrom(view, info))
                {
                    log.Warning($"RPC \"{method}\" on \"{view.GameObject.Name}\" (view {view.ViewId}) came from actor {info.SenderActorNumber}, which may not send it ({handler.From}); dropped.");
                    continue;
                }
                if (!handler.Accepts(args))
                {
                    log.Warning($"RPC \"{method}\" on \"{view.GameObject.Name}\" (view {view.ViewId}) has arguments that do not fit {component.GetType().Name}.{method}; dropped.");
                    continue;
                }
                try
                {
                    handler.Call(component, args, info);
                }
                catch (Exception e)
                {
                    view.Runtime.Log.Error($"RPC \"{method}\" on \"{view.GameObject.Name}\" failed in {component.GetType().Name}: {e}");
                }
            }
        }
        if (found == 0) log.Warning($"No handler for RPC \"{method}\" on \"{view.GameObject.Name}\".");
    }

    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Looks up and compiles the handlers of every RPC a component type takes, so that the first call of
    /// each does not do it on the frame it arrives; safe on any thread. Returns how many RPC names it prepared.</summary>
    public static int Prepare(Type componentType)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = componentType; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(DeclaredInstance))
                if (IsHandler(m)) names.Add(m.Name);
        foreach (var name in names) HandlersOf(componentType, name);
        return names.Count;
    }

    private static bool IsHandler(MethodInfo m) => m.IsDefined(typeof(NetworkRpcAttribute), inherit: true) && m.ReturnType == typeof(void);

    private static Handler[] HandlersOf(Type type, string method) => Handlers.GetOrAdd((type, method), static key =>
    {
        var found = new List<Handler>();
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(DeclaredInstance))
                if (m.Name == key.Item2 && IsHandler(m)) found.Add(new Handler(m));
        }
        return found.ToArray();
    });

    /// <summary>
    /// A handler with its parameter types read once and a compiled call that unboxes the arguments straight into
    /// the method's parameters (no argument array, no reflection per call).
    /// </summary>
    private sealed class Handler
    {
        private readonly Type[] _parameterTypes;
        private readonly bool _wantsInfo;

        public Handler(MethodInfo method)
        {
            From = method.GetCustomAttribute<NetworkRpcAttribute>(inherit: true)!.From;
            _parameterTypes = Array.ConvertAll(method.GetParameters(), p => p.ParameterType);
            _wantsInfo = _parameterTypes.Length > 0 && _parameterTypes[^1] == typeof(RpcInfo);
            Call = Compile(method, _parameterTypes, _wantsInfo);
        }

        public Action<Component, object?[], RpcInfo> Call { get; }

        public RpcFrom From { get; }

        /// <summary>A call that did not come over the network (no sender) is always taken.</summary>
        public bool TakesFrom(NetworkView view, RpcInfo info) => info.SenderActorNumber == 0 || From switch
        {
            RpcFrom.Controller => info.SenderActorNumber == view.ControllerActorNumber,
            RpcFrom.MasterClient => info.SenderActorNumber == view.MasterClientActorNumber,
            _ => true,
        };

        public bool Accepts(object?[] args)
        {
            int expected = _wantsInfo ? _parameterTypes.Length - 1 : _parameterTypes.Length;
            if (args.Length != expected) return false;
            for (int i = 0; i < expected; i++)
            {
                var type = _parameterTypes[i];
                if (args[i] is not { } arg)
                {
                    if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) return false;
                }
                else if (!type.IsInstanceOfType(arg))
                {
                    return false;
                }
            }
            return true;
        }

        private static Action<Component, object?[], RpcInfo> Compile(MethodInfo method, Type[] parameterTypes, bool wantsInfo)
        {
            var component = Expression.Parameter(typeof(Component), "component");
            var args = Expression.Parameter(typeof(object[]), "args");
            var info = Expression.Parameter(typeof(RpcInfo), "info");
            var values = new Expression[parameterTypes.Length];
            int fromArgs = wantsInfo ? parameterTypes.Length - 1 : parameterTypes.Length;
            for (int i = 0; i < fromArgs; i++)
            {
                Expression arg = Expression.ArrayIndex(args, Expression.Constant(i));
                // A handler taking a value as object gets its own copy of a boxed value: the sender and the room
                // client reuse their boxes.
                if (!parameterTypes[i].IsValueType) arg = Expression.Call(OwnValue, arg);
                values[i] = Expression.Convert(arg, parameterTypes[i]);
            }
            if (wantsInfo) values[^1] = info;
            var call = Expression.Call(Expression.Convert(component, method.DeclaringType!), method, values);
            return Expression.Lambda<Action<Component, object?[], RpcInfo>>(call, component, args, info).Compile();
        }

        private static readonly MethodInfo OwnValue = typeof(ValueBoxes).GetMethod(nameof(ValueBoxes.Own))!;
    }
}
