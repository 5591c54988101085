/*
 * Builds, once, a case-sensitive table of this assembly's top-level types, from which settings and
 * overrides find a class.
 */
using System.Reflection;

namespace Zarnith.Content.Data;

/// <summary>Looks up the game's classes by their short name, for settings and overrides.</summary>
public static class GameTypes
{
    private static readonly Dictionary<string, Type> ByName = Build();

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    private static Dictionary<string, Type> Build()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(GameTypes).Assembly.GetTypes())
        {
            if (t.IsNested || t.Name.Contains('<')) continue;
            // The namespace must be absent or exactly "Zarnith"; one below it does not match. Of
            // two equal names, the first stays.
            if (t.Namespace is null or "Zarnith") map.TryAdd(t.Name, t);
        }
        return map;
    }
}
