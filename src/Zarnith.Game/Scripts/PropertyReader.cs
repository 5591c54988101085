using System.Numerics;

namespace Zarnith;

/// <summary>
/// Typed reads of shared properties. A missing key or a value of another type gives the fallback, so a
/// malformed write from a peer cannot break the match.
/// </summary>
public static class PropertyReader
{
    public static int Int(PropertyTable? table, string key, int fallback = 0) =>
        table is not null && table.TryGetValue(key, out var v) ? v switch
        {
            int i => i,
            byte b => b,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            _ => fallback,
        } : fallback;

    public static double Double(PropertyTable? table, string key, double fallback = 0) =>
        table is not null && table.TryGetValue(key, out var v) ? v switch
        {
            double d => d,
            float f => f,
            int i => i,
            long l => l,
            _ => fallback,
        } : fallback;

    public static bool Bool(PropertyTable? table, string key, bool fallback = false) =>
        table is not null && table.TryGetValue(key, out var v) && v is bool b ? b : fallback;

    public static bool Has(PropertyTable? table, string key) => table is not null && table.ContainsKey(key);

    public static string[] Strings(PropertyTable? table, string key) =>
        table is not null && table.TryGetValue(key, out var v) && v is string[] s ? s : [];

    public static int[] Ints(PropertyTable? table, string key) =>
        table is not null && table.TryGetValue(key, out var v) && v is int[] s ? s : [];

    public static Vector3[] Vectors(PropertyTable? table, string key) =>
        table is not null && table.TryGetValue(key, out var v) && v is Vector3[] s ? s : [];

    /// <summary>Element 0 of an int array, or the fallback.</summary>
    public static int FirstInt(PropertyTable? table, string key, int fallback) =>
        Ints(table, key) is [var first, ..] ? first : fallback;

    /// <summary>Bot stats travel as whole numbers in floats; halves round to even.</summary>
    public static int WholeNumber(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
