/*
 * Tests the state stream without a network: the encoder and decoder that leave out unchanged
 * values, the checker that judges payloads without decoding them for a game, and the heads of
 * batched records. Encoder and decoder both remember earlier messages, so the order of calls is
 * part of each test. A new or changed layout goes out in full StateCodec.Redundancy times before
 * deltas start, which is why many tests first send a state Redundancy + 1 times. Byte counts are
 * asserted exactly where the size is the point of the test.
 */
using System.Numerics;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Rooms;

public class StateCodecTests
{
    /// <summary>
    /// Sends one state through the codec and reports whether it was usable, what came out and how
    /// many bytes it took. The encoder and decoder are the caller's, so their memory carries on
    /// from call to call.
    /// </summary>
    private static (bool Delivered, object?[] Values, int Bytes) Pass(StateEncoder encoder, StateDecoder decoder, object?[] values, bool lost = false, int sender = 1)
    {
        byte sequence = encoder.NextSequence();
        var writer = new PacketWriter();
        encoder.Write(writer, values);
        // A lost message has been encoded all the same: the encoder moves on and does not learn of
        // the loss, while the decoder sees a gap in the sequence.
        if (lost) return (false, [], writer.Length);
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromServer);
        bool delivered = decoder.TryRead(ref reader, sender, sequence, 0, out var got);
        // Holds for refused messages too: the decoder has to consume the whole payload even when
        // it cannot use it.
        reader.EnsureEnd();
        return (delivered, got.ToArray(), writer.Length);
    }

    [Fact]
    public void UnchangedValuesAreLeftOutAndStillArriveExactly()
    {
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        // The negative zero and the NaN test how change is detected. Under a numeric comparison
        // NaN differs from itself and would be sent each time, and -0 would pass for 0.
        object?[] still = [new Vector2(1, 2), new Vector2(0, 0), new Vector2(-0f, float.NaN), true, false, 100f];
        var first = Pass(encoder, decoder, still);
        // A value is repeated for Redundancy further sends before it is left out, so that losing a
        // few messages does not lose the value.
        for (int i = 0; i < StateCodec.Redundancy; i++) Pass(encoder, decoder, still);
        var later = Pass(encoder, decoder, still);
        Assert.True(later.Delivered);
        Assert.Equal(still, later.Values);
        Assert.True(later.Bytes < 3, $"a state that did not change took {later.Bytes} bytes (the full one {first.Bytes})");
        // -0 and 0 are different values: a change between them is sent.
        object?[] zero = [new Vector2(1, 2), new Vector2(0, 0), new Vector2(0f, float.NaN), true, false, 100f];
        var changed = Pass(encoder, decoder, zero);
        // This comparison alone would accept -0 as well, since the two are numerically equal. The
        // sign check below is what tells them apart.
        Assert.Equal(0f, ((Vector2)changed.Values[2]!).X);
        Assert.False(float.IsNegative(((Vector2)changed.Values[2]!).X));
    }

    [Fact]
    public void UnderLossEveryDeliveredStateIsExactAndAReceiverThatAsksCatchesUpAtTheNextSend()
    {
        // The fixed seed gives the same changes and losses on every run.
        var random = new Random(5);
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        object?[] values = [new Vector2(0, 0), 0f, true];
        int delivered = 0, arrived = 0, lastDelivered = 0;
        for (int step = 0; step < 400; step++)
        {
            // A new array is built for each change, and the vector changes far more often than the
            // other two values, so deltas with different contents are mixed.
            if (random.NextDouble() < 0.3) values = [new Vector2(step, 0), values[1], values[2]];
            if (random.NextDouble() < 0.05) values = [values[0], (float)step, !(bool)values[2]!];
            // Bursts of loss longer than the redundancy, then single drops.
            bool lost = step % 50 < 6 || random.NextDouble() < 0.1;
            // Steps 0 to 5 are part of a burst, so the decoder starts with a gap and has never
            // seen the first full states.
            var result = Pass(encoder, decoder, values, lost);
            if (!lost) arrived++;
            // The receiver's ask for the stream in full reaches the sender before its next send.
            if (decoder.NeedsFull) encoder.Forget();
            // A refused state is allowed here. What must not happen is a delivered state with
            // wrong values, or a long time without any.
            if (!result.Delivered) continue;
            // Suppose step 49 is delivered, 50 to 55 are lost and 56 is refused. The full state at
            // 57 then closes a gap of 8; the limit of 10 leaves room for single drops around a
            // burst.
            Assert.True(step - lastDelivered <= 10, $"nothing usable from step {lastDelivered} to {step}");
            lastDelivered = step;
            delivered++;
            Assert.Equal(values, result.Values);
        }
        // What arrives right after a burst is refused until the full state it asked for; most of it is usable.
        Assert.InRange(delivered, arrived * 7 / 10, arrived);
    }

    [Fact]
    public void ANewSenderOrAFreshReceiverWaitsForAFullState()
    {
        var encoder = new StateEncoder();
        object?[] values = [1, 2f];
        // The throwaway decoders only let the encoder run past its full payloads, so that the next
        // send is a delta.
        for (int i = 0; i < 6; i++) Pass(encoder, new StateDecoder(), values);
        var late = new StateDecoder();
        // The late decoder has nothing that the delta could build on, so it must refuse it and not
        // guess the missing values.
        Assert.False(Pass(encoder, late, values).Delivered);
        encoder.Forget();
        // One Forget brings back the whole run of full payloads, not just a single one. The
        // decoder then holds sender 1's values, and still has to refuse the next delta when it
        // comes under sender 2.
        for (int i = 0; i < StateCodec.Redundancy; i++) Assert.True(Pass(encoder, late, values).Bytes > 2, "a full payload");
        // Another controller's stream does not lean on the first one's values.
        Assert.False(Pass(encoder, late, values, sender: 2).Delivered);
    }

    // Header, one mask byte, then x: two bytes on the 1/256 grid within ±128 (the compact mask left out, as every
    // present float is compact), else the compact mask's byte and float32.
    [Theory]
    [InlineData(10f, 1 + 1 + 2)]
    [InlineData(-127.99609375f, 1 + 1 + 2)]
    [InlineData(10.3f, 1 + 1 + 1 + 4)]
    [InlineData(128f, 1 + 1 + 1 + 4)]
    public void AVectorSendsOnlyTheComponentsThatChangeAndBoolsRideInTheMask(float x, int bytes)
    {
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        object?[] Character(float x, bool moving) => [new Vector2(x, 0), new Vector2(4, 0), new Vector2(1, 0), moving, false, 1f];
        // Only x changes from send to send. The other values settle and drop out, and the layout
        // becomes old enough for deltas.
        for (int i = 0; i < StateCodec.Redundancy + 1; i++) Pass(encoder, decoder, Character(i, true));
        var walk = Pass(encoder, decoder, Character(x, true));
        Assert.Equal(Character(x, true), walk.Values);
        // The short form needs a whole number of 256ths that fits 16 signed bits. 10 is 2560 and
        // -127.99609375 is -32767, so both fit. 10.3 would be 2636.8, and 128 would be 32768, one
        // too many.
        Assert.Equal(bytes, walk.Bytes);
        // Repeats x until it is no longer sent, so that the flipped bool is the only change in the
        // next message.
        for (int i = 0; i < StateCodec.Redundancy; i++) Pass(encoder, decoder, Character(x, true));
        var stop = Pass(encoder, decoder, Character(x, false));
        Assert.Equal(Character(x, false), stop.Values);
        // Header and mask only: the bool's value is held in the mask and takes no bytes of its
        // own.
        Assert.Equal(2, stop.Bytes);
    }

    [Fact]
    public void FloatsInADeltaArriveBitForBitInEitherFormAndRoundingStaysWithinHalfAStep()
    {
        // The list sits on and around the edges of the short form: one step (1/256), both ends
        // (-128 and 127.99609375), and the first values outside them (128 and -128.00390625). The
        // second NaN has other bits than the usual one and must keep them.
        float[] values = [0f, -0f, 1f / 256, -128f, 127.99609375f, 128f, -128.00390625f, 0.1f, float.NaN, BitConverter.Int32BitsToSingle(0x7fc00001),
            float.Epsilon, float.PositiveInfinity, 1e-30f, 3.5f, -3.5f];
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        for (int i = 0; i < StateCodec.Redundancy + 1; i++) Pass(encoder, decoder, [100f, new Vector2(100, 100)]);
        foreach (float value in values)
        {
            // The vector holds the value and its negative, so one message can need both forms:
            // -128 fits in two bytes, but 128 does not.
            object?[] sent = [value, new Vector2(value, -value)];
            var got = Pass(encoder, decoder, sent);
            Assert.True(got.Delivered);
            // Compared as bits, because a comparison of floats would not notice a lost sign of
            // zero or changed NaN bits.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits((float)got.Values[0]!));
            var v = (Vector2)got.Values[1]!;
            Assert.Equal((BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(-value)), (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y)));
        }
        // Both forms in one delta: the compact mask goes too (header, mask, compact mask, 2 + 4 + 2 bytes of floats).
        object?[] mixed = [0.25f, new Vector2(0.1f, 2.5f)];
        var both = Pass(encoder, decoder, mixed);
        Assert.Equal(mixed, both.Values);
        // 0.25 is 64 steps and 2.5 is 640 steps, so they take two bytes each. 0.1 is off the grid
        // and takes four, which makes 8 bytes of floats and 11 in all.
        Assert.Equal(1 + 1 + 1 + 8, both.Bytes);
        foreach (float value in new[] { 0.1f, -3.14159f, 127.998f, -128.001f, 55.55f })
        {
            float rounded = StateCodec.Compact(value);
            // With 256 steps to the unit, 0.1 is 25.6 steps and becomes 26, or 0.1015625. The
            // error of about 0.0016 is below half a step, about 0.00195. The small extra allowance
            // covers float arithmetic.
            Assert.InRange(MathF.Abs(rounded - value), 0, 0.5f / StateCodec.CompactScale + 1e-6f);
            // A rounded value is on the grid already, so rounding it again must not move it.
            Assert.Equal(rounded, StateCodec.Compact(rounded));
        }
    }

    /// <summary>
    /// Out of range means untouched, neither rounded nor cut to the limit. Assert.Equal treats NaN
    /// as equal to NaN, so the second check works.
    /// </summary>
    [Fact]
    public void RoundedValuesOutOfTheTwoByteRangeStayAsTheyAre()
    {
        Assert.Equal(200.123f, StateCodec.Compact(200.123f));
        Assert.Equal(float.NaN, StateCodec.Compact(float.NaN));
    }


    [Fact]
    public void AChangedLayoutGoesOutInFullUntilEveryReceiverThatReadsADeltaHoldsIt()
    {
        var encoder = new StateEncoder();
        var behind = new StateDecoder();
        // Six sends bring the old layout of two values to the point where deltas are in use on
        // both sides.
        for (int i = 0; i < 6; i++) Pass(encoder, behind, [new Vector2(i, 0), true]);
        // The stream gains a value; the receiver loses the first messages of the new layout.
        object?[] relaid = [1f, new Vector2(9, 0), true];
        var sent = new List<(bool Full, bool Delivered)>();
        for (int i = 0; i < StateCodec.Redundancy + 2; i++)
        {
            // All but the last of the repeated full payloads are lost. That last one has to be
            // enough for the decoder to read the deltas that follow it.
            var result = Pass(encoder, behind, relaid, lost: i < StateCodec.Redundancy - 1);
            // More than 8 bytes means full: a delta of this state takes at most header, mask and
            // three floats of two bytes each.
            sent.Add((result.Bytes > 8, result.Delivered));
            if (result.Delivered) Assert.Equal(relaid, result.Values);
        }
        Assert.All(sent.Take(StateCodec.Redundancy), s => Assert.True(s.Full));
        Assert.True(sent[StateCodec.Redundancy - 1].Delivered);
        Assert.True(sent[^1].Delivered);
    }

    [Fact]
    public void TheCheckerPassesOnlyDeltasWhoseBaseAndLayoutEveryReaderHolds()
    {
        // A sender that skips the repeated full payloads after a layout change: its delta must not pass.
        var honest = new StateEncoder();
        var checker = new StateChecker();
        byte sequence = 0;
        // Offers a payload to the checker as coming from sender 1. The sequence number is a
        // separate argument, so a payload can be presented under a number it was not made for.
        bool Offer(byte[] payload, byte seq)
        {
            var reader = new PacketReader(payload, ProtocolLimits.FromClient);
            return checker.TryAccept(ref reader, 1, seq);
        }
        // Sets the shared variable sequence as a side effect. In Offer(Next(...), sequence) the
        // arguments are evaluated from left to right, so Offer gets the number of the payload just
        // made.
        byte[] Next(StateEncoder encoder, object?[] values)
        {
            sequence = encoder.NextSequence();
            var writer = new PacketWriter();
            encoder.Write(writer, values);
            return writer.ToArray();
        }
        for (int i = 0; i < 5; i++) Assert.True(Offer(Next(honest, [new Vector2(i, 0)]), sequence));
        var cheat = new StateEncoder();
        // These five payloads are never offered. They only bring the second encoder past its full
        // phase for a layout that the checker has not seen yet.
        for (int i = 0; i < 5; i++) Next(cheat, [2f, new Vector2(i, 0)]);
        byte[] relaidFull = Next(honest, [2f, new Vector2(5, 0)]);
        Assert.True(Offer(relaidFull, sequence));
        // Both encoders have now made six payloads, so sequence again equals the number under
        // which relaidFull was accepted. The delta is offered one above it, so it is refused for
        // its base and not for its number.
        byte[] cheatDelta = Next(cheat, [2f, new Vector2(6, 0)]);
        Assert.False(Offer(cheatDelta, (byte)(sequence + 1)));
        // A delta after a gap longer than the redundancy has no reader either; a stale message neither.
        for (int i = 0; i < 8; i++) Next(honest, [2f, new Vector2(7 + i, 0)]);
        // Eight payloads were made and not offered, so the last one the checker accepted lies too
        // far back to be the base of this delta.
        Assert.True(Offer(Next(honest, [2f, new Vector2(20, 0)]), sequence) == false);
        // The payload is full and was accepted before. Only its old sequence number can be the
        // reason for the refusal.
        Assert.False(Offer(relaidFull, 1));
        // A delta whose mask names values the layout lacks is malformed.
        var checkerOfTwo = new StateChecker();
        var two = new PacketWriter();
        // The header is (2 << 1) | 1 = 5: two values, with the low bit set for a full payload.
        two.WriteVarUInt((2 << 1) | 1); two.WriteValue(1f); two.WriteValue(2f);
        // The same bytes are offered under rising numbers, each time with a new reader, until the
        // layout of two floats is established.
        for (byte seq = 1; seq <= StateCodec.Redundancy + 1; seq++)
        {
            var reader = new PacketReader(two.Span, ProtocolLimits.FromClient);
            Assert.True(checkerOfTwo.TryAccept(ref reader, 1, seq));
        }
        var wide = new PacketWriter();
        // The low bit of the header is clear, which marks a delta. The 5 above it is the number of
        // bytes that follow: one of mask and four of float.
        wide.WriteVarUInt((5u << 3) | (1 << 1)); wide.WriteByte(0b11); wide.WriteFloat(1);
        // Malformed input throws, while a well-formed payload that merely comes too late or lacks
        // its base returns false. Callers can tell the two apart.
        Assert.Throws<ProtocolException>(() =>
        {
            var reader = new PacketReader(wide.Span, ProtocolLimits.FromClient);
            checkerOfTwo.TryAccept(ref reader, 1, StateCodec.Redundancy + 2);
        });
    }

    [Fact]
    public void ADeltaThatDoesNotFitTheStreamIsDroppedOnItsOwn()
    {
        var encoder = new StateEncoder();
        var decoder = new StateDecoder();
        for (int i = 0; i < StateCodec.Redundancy + 1; i++) Assert.True(Pass(encoder, decoder, [1f, 2f]).Delivered);
        var writer = new PacketWriter();
        writer.WriteVarUInt((8u << 3) | (1 << 1)); // says two floats, mask names one
        // One mask byte, four bytes of float and three of filler make the 8 bytes that the header
        // announces.
        writer.WriteByte(0); writer.WriteFloat(3); writer.WriteBytes([0, 0, 0]);
        writer.WriteValue(7); // the next record's bytes follow in a batch
        var reader = new PacketReader(writer.Span, ProtocolLimits.FromServer);
        Assert.False(decoder.TryRead(ref reader, 1, (byte)(StateCodec.Redundancy + 2), 0, out _));
        // Although the delta was refused, the reader must stand at its announced end. Otherwise
        // one bad record would spoil the rest of its batch.
        Assert.Equal(7, reader.ReadValue());
    }

    // Head bytes of a batch's first record: view head, sequence and a one-byte age.
    [Theory]
    [InlineData(ViewIds.PerActor + 1, 1, 3)]
    [InlineData(31 * ViewIds.PerActor + 1, 31, 3)]
    [InlineData(63 * ViewIds.PerActor + 1, 63, 4)]
    [InlineData(8 * ViewIds.PerActor + 2, 8, 4)]
    [InlineData(64 * ViewIds.PerActor + 1, 64, 8)]
    [InlineData(ViewIds.PerActor + 1, 2, 6)]
    [InlineData(7, 3, 4)]
    [InlineData(3 * ViewIds.PerActor + ViewIds.PerActor - 1, 3, 6)]
    public void RecordHeadsCarryViewSenderSequenceAndSendTimeToTheMillisecond(int viewId, int sender, int headBytes)
    {
        // Batch base at 70 000.5 s; the receiver's estimate is a second off and 16 bits wrap in between.
        long baseMs = StateBatchFormat.Milliseconds(70_000.5);
        // The four send times are 20 ms before the base, 100 ms after it, about ten seconds before
        // it and absurdly far ahead.
        foreach (double sent in new[] { 70_000.4803, 70_000.6, 69_990.0, 1e9 })
        {
            var record = new PacketWriter();
            StateBatchFormat.WriteBase(record, baseMs);
            BatchCursor written = default;
            StateBatchFormat.WriteHead(record, ref written, baseMs, viewId, sender, 200, sent);
            // Two bytes are the batch base, the rest is the head. The size is checked for the
            // first time only, whose age fits in one byte.
            if (sent == 70_000.4803) Assert.Equal(2 + headBytes, record.Length);
            var reader = new PacketReader(record.Span, ProtocolLimits.FromServer);
            // The base is 70,000,500 ms, of which 16 bits are sent: 8,052. Values with the same
            // low bits lie 65,536 ms apart, so an estimate that is one second off still leads to
            // the right one.
            long unwrapped = StateBatchFormat.ReadBase(ref reader, 70_001.5);
            BatchCursor read = default;
            StateBatchFormat.ReadHead(ref reader, unwrapped, ref read, out int view, out int from, out byte sequence, out double sendTime);
            Assert.Equal((baseMs, viewId, sender, (byte)200), (unwrapped, view, from, sequence));
            // A send time can be at most 100 seconds after the base, so 1e9 arrives as 70,100.5
            // while the other three are unchanged. The tolerance is half a millisecond because
            // times are sent in whole milliseconds.
            Assert.Equal(Math.Min(sent, 70_100.5), sendTime, 0.0005);
            // Later heads are written relative to the cursor, so both sides must end up with the
            // same one or the next record would be misread.
            Assert.Equal(written, read);
            reader.EnsureEnd();
        }
    }

    [Fact]
    public void ARecordThatFollowsOneOfItsSendersViewsTakesOneByteAndNoAgeWhenSentWithIt()
    {
        const int master = 2 * ViewIds.PerActor;
        long baseMs = StateBatchFormat.Milliseconds(500.0);
        // View, sender, send time, head bytes: same send and a small gap, a later send, a wide gap, back down, another sender.
        (int View, int Sender, double SentAt, int Bytes)[] records =
        [
            (master + 1, 2, 499.98, 3), (master + 2, 2, 499.98, 2), (master + 5, 2, 499.98, 2), (master + 6, 2, 499.9814, 3),
            (master + 30, 2, 499.9814, 3), (master + 3, 2, 499.9814, 4), (master + 4, 2, 499.97, 3), (ViewIds.PerActor + 1, 1, 499.97, 3),
            (7, 2, 499.97, 4), (8, 2, 499.97, 2),
        ];
        var batch = new PacketWriter();
        StateBatchFormat.WriteBase(batch, baseMs);
        // One cursor runs through the whole batch and starts empty. The size of each head depends
        // on the record before it, so the order of the records is part of the expected byte
        // counts.
        BatchCursor written = default;
        foreach (var (view, sender, sentAt, bytes) in records)
        {
            int before = batch.Length;
            // The second record is one view further with the same send time and takes 2 bytes. The
            // fourth was sent a millisecond later and needs its age too, so it takes 3. Going back
            // from view 30 to 3 cannot use the short form and takes 4.
            StateBatchFormat.WriteHead(batch, ref written, baseMs, view, sender, (byte)view, sentAt);
            Assert.True(bytes == batch.Length - before, $"view {view}: {batch.Length - before} bytes, not {bytes}");
        }
        var reader = new PacketReader(batch.Span, ProtocolLimits.FromServer);
        long unwrapped = StateBatchFormat.ReadBase(ref reader, 500.0);
        // The reader keeps its own cursor and has to read the records in the order in which they
        // were written.
        BatchCursor read = default;
        foreach (var (view, sender, sentAt, _) in records)
        {
            StateBatchFormat.ReadHead(ref reader, unwrapped, ref read, out int gotView, out int gotSender, out byte sequence, out double sendTime);
            Assert.Equal((view, sender, (byte)view), (gotView, gotSender, sequence));
            // 499.9814 arrives as 499.981, the nearest whole millisecond, and is off by 0.0004.
            Assert.Equal(sentAt, sendTime, 0.0005);
        }
        reader.EnsureEnd();

        // A record that claims to follow must have a record before it in its batch.
        var orphan = new PacketWriter();
        StateBatchFormat.WriteBase(orphan, baseMs);
        orphan.WriteVarULong(2 | 4);
        orphan.WriteByte(1);
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(orphan.Span, ProtocolLimits.FromServer);
            StateBatchFormat.ReadBase(ref r, 500.0);
            // An empty cursor means that no record came before in this batch, so there is no view
            // or sender to continue from and the head must be rejected.
            BatchCursor none = default;
            StateBatchFormat.ReadHead(ref r, unwrapped, ref none, out _, out _, out _, out _);
        });
    }
}
