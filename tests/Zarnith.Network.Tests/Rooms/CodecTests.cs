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
        if (value is not null) Assert.Equal(value.GetType(), back!.GetType());
    }

    [Fact]
    public void ATypeTheWireCannotCarryIsRefusedOnWriting()
    {
        Assert.Throws<ArgumentException>(() => new PacketWriter().WriteValue(DateTime.Now));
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
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputRaisesADecodeFailure(string what, byte[] bytes)
    {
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
        Assert.Throws<ProtocolException>(() => new PacketReader(new byte[ProtocolLimits.FromClient.MaxMessageBytes + 1], ProtocolLimits.FromClient));
        Assert.Throws<ProtocolException>(() =>
        {
            var reader = new PacketReader([0, 0], ProtocolLimits.FromClient);
            reader.ReadValue();
            reader.EnsureEnd();
        });
    }

    private static byte[] Nest(int depth)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < depth; i++) bytes.AddRange([(byte)16, 1]);
        bytes.Add(0);
        return bytes.ToArray();
    }
}
