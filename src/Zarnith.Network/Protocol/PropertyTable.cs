namespace Zarnith.Network.Protocol;

/// <summary>
/// A string-keyed table of wire values: null, bool, byte, int, long, float, double, string, Vector2, Vector3,
/// int[], float[], string[], Vector2[], Vector3[], object?[] of these, and nested tables.
/// Keys compare ordinally.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(int capacity) : base(capacity, StringComparer.Ordinal) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries) : base(StringComparer.Ordinal)
    {
        foreach (var (key, value) in entries) this[key] = value;
    }

    /// <summary>Merges <paramref name="changes"/> into this table; a null value removes the key.</summary>
    public void Merge(PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) Remove(key);
            else this[key] = value;
        }
    }

    /// <summary>True when every entry of <paramref name="expected"/> is present here with an equal value.</summary>
    public bool Contains(PropertyTable expected)
    {
        foreach (var (key, value) in expected)
        {
            if (!TryGetValue(key, out object? actual) || !WireValue.AreEqual(actual, value)) return false;
        }
        return true;
    }

    /// <summary>The entries of this table whose keys are listed in <paramref name="keys"/>.</summary>
    public PropertyTable Select(IReadOnlyList<string> keys)
    {
        var selected = new PropertyTable(keys.Count);
        foreach (string key in keys)
        {
            if (TryGetValue(key, out object? value)) selected[key] = value;
        }
        return selected;
    }
}
