/*
 * Compares two values by their runtime types, with AreEqual and ArraysEqual calling each other so
 * that nested object arrays are compared to their full depth.
 */
using System.Numerics;

namespace Zarnith.Network.Protocol;

/// <summary>Equality of wire values: arrays and tables compare by content, numbers by type and value.</summary>
public static class WireValue
{
    public static bool AreEqual(object? a, object? b)
    {
        // Two nulls match here, so the next check only has to catch a single null.
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        // Mixed types such as int 1 and long 1 reach Equals and differ; a string[] against an
        // object[] still compares by element, through array covariance.
        return (a, b) switch
        {
            (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
            (float[] x, float[] y) => x.AsSpan().SequenceEqual(y),
            (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
            (Vector2[] x, Vector2[] y) => x.AsSpan().SequenceEqual(y),
            (Vector3[] x, Vector3[] y) => x.AsSpan().SequenceEqual(y),
            (object?[] x, object?[] y) => ArraysEqual(x, y),
            (PropertyTable x, PropertyTable y) => x.Count == y.Count && x.Contains(y),
            _ => a.Equals(b),
        };
    }

    private static bool ArraysEqual(object?[] x, object?[] y)
    {
        // Equal lengths keep y[i] in range below.
        if (x.Length != y.Length) return false;
        for (int i = 0; i < x.Length; i++)
        {
            if (!AreEqual(x[i], y[i])) return false;
        }
        return true;
    }
}
