using System.Numerics;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Rooms;

public class StateCodecTests
{
    private static (bool Delivered, object?[] Values, int Bytes) Pass(StateEncoder encoder, StateDecoder decoder, object?[] values, bool lost = false, int sender = 1)
    {
        byte sequence = encoder.NextSequence();
        var writer = new PacketWriter();
        encoder.Write(writer, values);
        if (lost) return (false, [], writer.Length);
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromServer);
        bool delivered = decoder.TryRead(ref reader, sender, sequence, 0, out var got);
        reader.EnsureEnd();
        return (delivered, got.ToArray(), writer.Length);
    }

    [Fact]
    public void Unchanged_values_are_left_out_and_still_arrive_exactly()
    {
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        object?[] still = [new Vector2(1, 2), new Vector2(0, 0), new Vector2(-0f, float.NaN), true, false, 100f];
        var first = Pass(encoder, decoder, still);
        for (int i = 0; i < StateCodec.Redundancy; i++) Pass(encoder, decoder, still);
        var later = Pass(encoder, decoder, still);
        Assert.True(later.Delivered);
        Assert.Equal(still, later.Values);
        Assert.True(later.Bytes < 3, $"a state that did not change took {later.Bytes} bytes (the full one {first.Bytes})");
        // -0 and 0 are different values: a change between them is sent.
        object?[] zero = [new Vector2(1, 2), new Vector2(0, 0), new Vector2(0f, float.NaN), true, false, 100f];
        var changed = Pass(encoder, decoder, zero);
        Assert.Equal(0f, ((Vector2)changed.Values[2]!).X);
        Assert.False(float.IsNegative(((Vector2)changed.Values[2]!).X));
    }

    [Fact]
    public void Under_loss_every_delivered_state_is_exact_and_a_receiver_catches_up_at_the_next_full_states()
    {
        var random = new Random(5);
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        object?[] values = [new Vector2(0, 0), 0f, true];
        int delivered = 0, arrived = 0, lastDelivered = 0;
        for (int step = 0; step < 400; step++)
        {
            if (random.NextDouble() < 0.3) values = [new Vector2(step, 0), values[1], values[2]];
            if (random.NextDouble() < 0.05) values = [values[0], (float)step, !(bool)values[2]!];
            // Bursts of loss longer than the redundancy, then single drops.
            bool lost = step % 50 < 6 || random.NextDouble() < 0.1;
            var result = Pass(encoder, decoder, values, lost);
            if (!lost) arrived++;
            if (!result.Delivered) continue;
            Assert.True(step - lastDelivered <= 6 + 3 * StateCodec.KeyInterval, $"nothing usable from step {lastDelivered} to {step}");
            lastDelivered = step;
            delivered++;
            Assert.Equal(values, result.Values);
        }
        // What arrives after a burst may have to wait for the next full state; most of it is usable.
        Assert.InRange(delivered, arrived * 7 / 10, arrived);
    }

    [Fact]
    public void A_new_sender_or_a_fresh_receiver_waits_for_a_full_state()
    {
        var encoder = new StateEncoder();
        object?[] values = [1, 2f];
        for (int i = 0; i < 6; i++) Pass(encoder, new StateDecoder(), values);
        var late = new StateDecoder();
        Assert.False(Pass(encoder, late, values).Delivered);
        encoder.Forget();
        Assert.True(Pass(encoder, late, values).Delivered);
        // Another controller's stream does not lean on the first one's values.
        Assert.False(Pass(encoder, late, values, sender: 2).Delivered);
    }

    [Fact]
    public void A_delta_naming_values_the_stream_lacks_is_dropped_on_its_own()
    {
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        Assert.True(Pass(encoder, decoder, [1, 2]).Delivered);
        var writer = new PacketWriter();
        writer.WriteVarUInt(0b100 << 1); // value 2 of a stream of two
        writer.WriteValue(3);
        writer.WriteValue(7); // the next record's bytes follow in a batch
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromServer);
        Assert.False(decoder.TryRead(ref reader, 1, 2, 0, out _));
        Assert.Equal(7, reader.ReadValue());
    }
}
