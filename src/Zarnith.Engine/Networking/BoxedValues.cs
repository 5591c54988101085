using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zarnith.Engine.Networking;

/// <summary>
/// A row of values for the room client, whose value-type entries sit in boxes this row made and rewrites in
/// place, so sending the same kinds of values again allocates nothing. Only boxes the row made itself are
/// rewritten; the owner of the row makes sure nobody else still holds them at that moment.
/// </summary>
internal sealed class BoxedValues(int capacity)
{
    private object?[] _values = new object?[capacity];
    private bool[] _owned = new bool[capacity];

    public object?[] Values => _values;

    public void Set<T>(int index, T value)
    {
        Reserve(index);
        if (Rewriter<T>.Write is { } write && _owned[index] && _values[index] is T)
        {
            write(_values[index]!, value);
            return;
        }
        _values[index] = value;
        _owned[index] = Rewriter<T>.Write is not null;
    }

    /// <summary>A value boxed by the caller: kept as it is, never rewritten.</summary>
    public void SetObject(int index, object? value)
    {
        Reserve(index);
        _values[index] = value;
        _owned[index] = false;
    }

    /// <summary>Lets go of every value this row did not box; its own boxes stay for the next use.</summary>
    public void ReleaseOthers()
    {
        for (int i = 0; i < _values.Length; i++)
            if (!_owned[i]) _values[i] = null;
    }

    private void Reserve(int index)
    {
        if (index < _values.Length) return;
        int size = Math.Max(index + 1, _values.Length * 2);
        Array.Resize(ref _values, size);
        Array.Resize(ref _owned, size);
    }

    /// <summary>Writes into a box of T; null for reference types and Nullable&lt;&gt;, whose boxes are not of type T.</summary>
    private static class Rewriter<T>
    {
        public static readonly Action<object, T>? Write = typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null
            ? typeof(Rewriter).GetMethod(nameof(Rewriter.Struct), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(typeof(T)).CreateDelegate<Action<object, T>>()
            : null;
    }

    private static class Rewriter
    {
        internal static void Struct<T>(object box, T value) where T : struct => Unsafe.Unbox<T>(box) = value;
    }
}
