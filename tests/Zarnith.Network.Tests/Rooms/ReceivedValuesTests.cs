/*
 * Checks how received values are stored: slots whose boxes are rewritten, argument arrays reused
 * per length, and a bounded table of names. The helpers ReadInto and Read send each value through
 * PacketWriter and PacketReader, so the tests exercise the real wire format. Identity checks
 * (Same, ReferenceEquals) matter as much as equality here, since reuse is the behaviour under
 * test.
 */
using System.Numerics;
using System.Text;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Rooms;

// The receive path rewrites its boxes and reuses its names; these show what a reader sees and may keep.
public class ReceivedValuesTests
{
    public static TheoryData<object, object> Pairs => new()
    {
        { (byte)1, (byte)2 }, { 5, -7 }, { 5L, long.MaxValue }, { 1.5f, -2f }, { 0.25, 8.5 },
        { new Vector2(1, 2), new Vector2(3, 4) }, { new Vector3(1, 2, 3), new Vector3(4, 5, 6) },
        // Another type, or a value that is not a number, replaces the box.
        { 5, 2.5f }, { true, false }, { 3f, "text" }, { new Vector2(1, 1), new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void AValueReadIntoASlotRewritesABoxOfItsTypeAndAKeptCopyStays(object first, object second)
    {
        object? slot = null;
        ReadInto(ref slot, first);
        object? box = slot;
        // Own must return something detached from the slot: after the second read it still has to
        // equal the first value, even when the box was rewritten.
        object? kept = ValueBoxes.Own(slot);
        ReadInto(ref slot, second);

        Assert.True(WireValue.AreEqual(second, slot), $"slot holds {slot}");
        Assert.Equal(second.GetType(), slot!.GetType());
        Assert.Equal(first, kept);
        // The pair 5 and -7 shares a rewritable type, so the box stays the same object. 5 and 2.5f
        // differ in type, and true and false are excluded as bool, so those pairs must yield
        // another object.
        bool rewritable = first.GetType() == second.GetType() && first.GetType().IsValueType && first is not bool;
        Assert.Equal(rewritable, ReferenceEquals(box, slot));
    }

    private static void ReadInto(ref object? slot, object value)
    {
        var writer = new PacketWriter();
        writer.WriteValue(value);
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromServer);
        reader.ReadValueInto(ref slot);
        // Fails if bytes are left over, so a value that was read too short cannot pass unnoticed.
        reader.EnsureEnd();
    }

    [Fact]
    public void ArraysOfValuesAreReusedPerCountAndLongerOnesAreNew()
    {
        // Three entries cover the counts 0 to 2. Lists of two values share one array, while lists
        // of three fall outside and get a new array on each read.
        var reused = new object?[]?[3];
        var two = Read(reused, 1, new Vector2(1, 2));
        var twoAgain = Read(reused, 3, new Vector2(5, 6));
        Assert.Same(two, twoAgain);
        // Both variables refer to one array, so the first read's contents are gone by now; a
        // reader that keeps them needs a copy.
        Assert.Equal([3, new Vector2(5, 6)], twoAgain);
        Assert.NotSame(Read(reused, 1, 2, 3), Read(reused, 1, 2, 3));
    }

    private static object?[] Read(object?[]?[] reused, params object?[] values)
    {
        var writer = new PacketWriter();
        writer.WriteValues(values);
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromServer);
        var read = reader.ReadValuesInto(reused);
        reader.EnsureEnd();
        return read;
    }

    [Fact]
    public void NamesSeenBeforeComeBackAsTheSameStringAndTheTableStopsGrowingAtItsCapacity()
    {
        var names = new NameTable();
        string fire = names.Get("Fire"u8);
        Assert.Equal("Fire", fire);
        Assert.Same(fire, names.Get("Fire"u8));
        Assert.Equal("Ünï", names.Get(Encoding.UTF8.GetBytes("Ünï")));

        // Two names are stored already, so the table fills before the loop ends. Names past that
        // point must still decode correctly, just without being stored.
        for (int i = 0; i < NameTable.Capacity + 50; i++) Assert.Equal("n" + i, names.Get(Encoding.UTF8.GetBytes("n" + i)));
        Assert.Equal(NameTable.Capacity, names.Count);
        Assert.Same(fire, names.Get("Fire"u8));
        string late = new('x', 300);
        Assert.Equal(late, names.Get(Encoding.UTF8.GetBytes(late)));
    }
}
