using System.Text;

namespace Zarnith.Network.Client;

/// <summary>
/// Strings decoded from UTF-8 names that repeat (RPC method names): a name seen before comes back as the same string,
/// with nothing allocated. The table stops growing at <see cref="Capacity"/> names, so a server sending ever new names
/// cannot make it grow without bound; later names are decoded into new strings each time.
/// </summary>
internal sealed class NameTable
{
    public const int Capacity = 256;
    private const int MaxPooledChars = 128;

    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public NameTable() => _lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();

    public int Count => _names.Count;

    /// <summary>The name in <paramref name="utf8"/> (valid UTF-8, as the reader checks).</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxPooledChars) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MaxPooledChars];
        var name = chars[..Encoding.UTF8.GetChars(utf8, chars)];
        if (_lookup.TryGetValue(name, out var known)) return known;
        var created = name.ToString();
        if (_names.Count < Capacity) _names.Add(created, created);
        return created;
    }
}
