/*
 * Checks the value codec by writing with PacketWriter and reading the same bytes back with
 * PacketReader under the FromClient limits. Good values must return equal and of the same type,
 * and the compact-grid rows also pin the exact byte size. Hand-made byte arrays cover the other
 * side, where the reader has to raise ProtocolException. EnsureEnd follows the reads because it is
 * what notices leftover bytes.
 */
using System.Numerics;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Rooms;

public class CodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, 0, -1, int.MinValue, int.MaxValue, long.MinValue, 1.5f, float.NaN, -2.25, "",
        "Zarnith ünïcødé", new Vector2(1, -2), new Vector3(1, 2, 3), new[] { 1, -5, int.MaxValue }, new[] { 0.5f, -1f },
        new[] { "ann", "" }, new[] { new Vector2(1, 2) }, new[] { new Vector3(2, 1, -1), new Vector3(0, 0, 0) },
        new object?[] { 1, "two", null, new object?[] { 3f } },
        new PropertyTable { ["a"] = 1, ["nested"] = new PropertyTable { ["b"] = new[] { "x" } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryWireTypeRoundTrips(object? value)
    {
        var writer = new PacketWriter();
        writer.WriteValue(value);
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromClient);
        object? back = reader.ReadValue();
        reader.EnsureEnd();
        if (value is float f && float.IsNaN(f)) Assert.True(back is float b && float.IsNaN(b));
        else Assert.True(WireValue.AreEqual(value, back), $"{value} came back as {back}");
        // Checked apart from equality, so that an int coming back as a long, say, fails here
        // whatever AreEqual makes of the two.
        if (value is not null) Assert.Equal(value.GetType(), back!.GetType());
    }

    // Floats and vectors whose every component is on the 1/256 grid within int16 range take two bytes a component.
    public static TheoryData<object, int> CompactOrNot => new()
    {
        { 1.5f, 1 + 2 }, { -128f, 1 + 2 }, { 127.99609375f, 1 + 2 }, { 128f, 1 + 4 }, { 0.1f, 1 + 4 }, { -0f, 1 + 4 }, { float.NaN, 1 + 4 },
        { new Vector2(1.5f, -2), 1 + 4 }, { new Vector2(1.5f, 0.1f), 1 + 8 }, { new Vector3(1, 2, 3), 1 + 6 }, { new Vector3(0, 0, -0f), 1 + 12 },
        { new[] { new Vector2(1, 2), new Vector2(-3, 0.5f) }, 1 + 1 + 8 }, { new[] { new Vector2(1, 2), new Vector2(1e-3f, 0) }, 1 + 1 + 16 },
        { new[] { new Vector3(3, 1, 0), new Vector3(12, 4, 7) }, 1 + 1 + 12 }, { new[] { new Vector3(3, 1, 0), new Vector3(200, 4, 7) }, 1 + 1 + 24 },
        { Array.Empty<Vector3>(), 1 + 1 },
    };

    [Theory]
    [MemberData(nameof(CompactOrNot))]
    public void ValuesOnTheCompactGridTakeTwoBytesAComponentAndEveryValueComesBackBitForBit(object value, int bytes)
    {
        var writer = new PacketWriter();
        writer.WriteValue(value);
        writer.WriteValue(value);
        // The value was written twice, hence the factor. In steps of 1/256, 127.99609375f is
        // 32767, the int16 maximum, and takes 1 + 2 bytes; 128f would be 32768, so it takes 1 + 4.
        Assert.Equal(2 * bytes, writer.Length);
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromClient);
        object? back = reader.ReadValue();
        // Starts as a boxed int, a type no row uses, so ReadValueInto has to replace a target of
        // another type.
        object? into = 0;
        reader.ReadValueInto(ref into);
        reader.EnsureEnd();
        foreach (object? got in new[] { back, into })
        {
            Assert.Equal(value.GetType(), got!.GetType());
            Assert.Equal(Bits(value), Bits(got));
        }
        var skipping = new PacketReader(writer.Span, ProtocolLimits.FromClient);
        skipping.SkipValue();
        // The skip must stop exactly where the second copy begins.
        Assert.Equal(bytes, skipping.Position);
    }

    /// <summary>
    /// Gives the bit patterns to compare, since == treats -0f and 0f as equal and NaN as unequal to
    /// itself. Arrays are flattened in order by recursion. A new row type in CompactOrNot needs an
    /// arm here, or the test throws.
    /// </summary>
    private static int[] Bits(object value) => value switch
    {
        float f => [BitConverter.SingleToInt32Bits(f)],
        Vector2 v => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y)],
        Vector3 v => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)],
        Vector2[] a => a.SelectMany(v => Bits(v)).ToArray(),
        Vector3[] a => a.SelectMany(v => Bits(v)).ToArray(),
        _ => throw new ArgumentException(value.GetType().Name),
    };

    [Fact]
    public void ATypeTheWireCannotCarryIsRefusedOnWriting()
    {
        Assert.Throws<ArgumentException>(() => new PacketWriter().WriteValue(DateTime.Now));
        // Being close to a carried type is not enough: int[] has a wire form, List<int> has none.
        Assert.Throws<ArgumentException>(() => new PacketWriter().WriteValue(new List<int>()));
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown tag", [99] },
        { "string longer than message", [(byte)8, 50, 65] },
        { "string over limit", [(byte)8, 0xFF, 0x7F] },
        { "huge array count", [(byte)11, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "array over limit", [(byte)11, 0x81, 0x08] },
        { "varint too long", [(byte)4, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "truncated double", [(byte)7, 1, 2, 3] },
        { "bad bool inside table", [(byte)17, 1, 1, 65, (byte)99] },
        { "duplicate key", [(byte)17, 2, 1, 65, 0, 1, 65, 0] },
        { "too deep", Nest(10) },
        { "truncated compact vector", [(byte)20, 1, 0, 2, 0] },
        { "compact vector array longer than message", [(byte)22, 2, 1, 0, 2, 0, 3, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputRaisesADecodeFailure(string what, byte[] bytes)
    {
        // Throws accepts exactly ProtocolException, so an index error escaping the reader fails
        // the test. The whole read is inside the lambda because a row may be refused at any stage.
        var error = Assert.Throws<ProtocolException>(() =>
        {
            var reader = new PacketReader(bytes, ProtocolLimits.FromClient);
            reader.ReadValue();
            reader.EnsureEnd();
        });
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }

    [Fact]
    public void OversizedMessagesAndTrailingBytesAreRefused()
    {
        // One byte over the limit is refused by the constructor, before any read.
        Assert.Throws<ProtocolException>(() => new PacketReader(new byte[ProtocolLimits.FromClient.MaxMessageBytes + 1], ProtocolLimits.FromClient));
        Assert.Throws<ProtocolException>(() =>
        {
            var reader = new PacketReader([0, 0], ProtocolLimits.FromClient);
            reader.ReadValue();
            reader.EnsureEnd();
        });
    }

    /// <summary>
    /// Wraps a final single byte in depth levels of two bytes each, so Nest(10) is only 21 bytes
    /// long and its size cannot be the reason for the refusal.
    /// </summary>
    private static byte[] Nest(int depth)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < depth; i++) bytes.AddRange([(byte)16, 1]);
        bytes.Add(0);
        return bytes.ToArray();
    }
}
