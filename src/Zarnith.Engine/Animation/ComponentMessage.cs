/*
 * Send resolves the named method by reflection for each component's runtime type and invokes it,
 * while Resolve keeps its results in a static cache shared by all callers.
 */
using System.Reflection;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Animation;

/// <summary>Calls a parameterless method by name on every component of an object that has one (animation events).</summary>
internal static class ComponentMessage
{
    /// <summary>
    /// A null value records that the type has no such method, so misses are not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Send(GameObject target, string methodName)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || Resolve(c.GetType(), methodName) is not { } method) continue;
            try
            {
                method.Invoke(c, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps whatever the method throws, so the inner exception is logged
                // and the loop goes on to the next component.
                target.Runtime.Log.Error($"{c.GetType().Name} on \"{target.Name}\", animation event \"{methodName}\": {e.InnerException}");
            }
        }
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Climbs one declared level at a time because a lookup on a derived type omits private
            // base methods; the most derived match wins.
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Methods[(type, name)] = found;
            return found;
        }
    }
}
