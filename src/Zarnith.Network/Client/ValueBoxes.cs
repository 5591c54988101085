using System.Runtime.CompilerServices;

namespace Zarnith.Network.Client;

/// <summary>
/// Copies of boxed values, for keeping a value whose box its maker rewrites in place (received states and RPC
/// arguments, and the engine's reused send boxes).
/// </summary>
public static class ValueBoxes
{
    /// <summary>
    /// <paramref name="value"/> in a box of its own when it is a value type; anything else as it is. (GetObjectValue
    /// alone would hand primitive boxes back as they are, taking them for immutable.)
    /// </summary>
    public static object? Own(object? value) => value switch
    {
        bool v => v,
        byte v => v,
        sbyte v => v,
        short v => v,
        ushort v => v,
        char v => v,
        int v => v,
        uint v => v,
        long v => v,
        ulong v => v,
        nint v => v,
        nuint v => v,
        float v => v,
        double v => v,
        _ => RuntimeHelpers.GetObjectValue(value),
    };

    /// <summary>A copy of <paramref name="values"/> whose value types sit in boxes of their own.</summary>
    public static object?[] Copy(object?[] values)
    {
        var copy = new object?[values.Length];
        for (int i = 0; i < values.Length; i++) copy[i] = Own(values[i]);
        return copy;
    }
}
