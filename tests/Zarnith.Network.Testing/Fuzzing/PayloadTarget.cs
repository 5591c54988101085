/*
 * Fuzzes the payload formats by comparing two readings of the same bytes. Run picks one of four
 * private checks from the first byte; each builds its own readers, writers and codecs, so no state
 * carries over between inputs. Malformed input is expected and shows up as a ProtocolException
 * that the check catches, while a disagreement between the two readings is thrown as a
 * FuzzFinding. The state and argument checks read with the limits for client data as the server
 * and with those for server data as a receiver. Seeds supplies valid inputs for the same four
 * selectors.
 */
using System.Numerics;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// The payloads the server passes on without decoding, by the first input byte: 0 a state (after a stream of full
/// states, so deltas apply), 1 a state batch, 2 RPC arguments, 3 a property table; the rest is the payload. What the
/// server's checker passes must decode at a receiver (it relays it); a state batch record must be as long skipped as
/// decoded; decoded values and tables must encode to a form that decodes to itself.
/// </summary>
public static class PayloadTarget
{
    /// <summary>
    /// These selectors must stay within 0 to 3, because Run keeps just the low two bits of the
    /// first byte.
    /// </summary>
    public const byte State = 0, Batch = 1, RpcArguments = 2, Table = 3;
    private const int Sender = 1;
    private const double StepSeconds = 0.05;

    public static void Run(ReadOnlySpan<byte> input)
    {
        // An empty input has no selector byte to read, so it ends here.
        if (input.Length == 0) return;
        var payload = input[1..];
        // The mask gives every byte a target: 5 is binary 101, so it picks 1, the batch. The
        // default case therefore means 3, the table.
        switch (input[0] & 3)
        {
            case State: RelayState(payload); break;
            case Batch: ReadBatch(payload); break;
            case RpcArguments: RelayArguments(payload); break;
            default: ReadTable(payload); break;
        }
    }

    /// <summary>Each kind of payload as the server and clients write them, behind its selector byte.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        var w = new PacketWriter();
        var encoder = new StateEncoder();
        // The writer is cleared at each step, so only the last state of the stream is left to
        // yield. RelayState warms up over the same steps and values, which gives this seed a
        // matching history there.
        for (int step = 0; step <= StateCodec.Redundancy + 1; step++)
        {
            encoder.NextSequence();
            encoder.Write(w.Clear(), StreamValues(step));
        }
        yield return Selected(State, w.Span);
        encoder.Forget();
        encoder.NextSequence();
        encoder.Write(w.Clear(), StreamValues(9));
        yield return Selected(State, w.Span);
        w.Clear();
        StateBatchFormat.WriteBase(w, 100_000);
        // One cursor runs through the three heads, as in ReadBatch, so the heads must be written
        // and read in the same order.
        var cursor = default(BatchCursor);
        StateBatchFormat.WriteHead(w, ref cursor, 100_000, 2 * ViewIds.PerActor + 1, 2, 1, 99.98);
        new StateEncoder().Write(w, StreamValues(0));
        StateBatchFormat.WriteHead(w, ref cursor, 100_000, 2 * ViewIds.PerActor + 2, 2, 1, 99.98);
        new StateEncoder().Write(w, StreamValues(1));
        StateBatchFormat.WriteHead(w, ref cursor, 100_000, 5, 3, 200, 100.01);
        new StateEncoder().Write(w, [1.5f, "x"]);
        yield return Selected(Batch, w.Span);
        // The list mixes null, scalars, strings, vectors, typed arrays and a nested object array,
        // so mutation starts from many value kinds.
        w.Clear().WriteValues([null, true, (byte)7, -3, 1L << 40, 0.5f, 2.25, "text", new Vector2(1, 2), new Vector3(1, 2, 3), new[] { 1, 2 }, new[] { 0.5f }, new[] { "a" }, new object?[] { 1, null }]);
        yield return Selected(RpcArguments, w.Span);
        w.Clear().WriteTable(new PropertyTable { ["score"] = 10, ["name"] = "ü", ["nested"] = new PropertyTable { ["k"] = false }, ["gone"] = null });
        yield return Selected(Table, w.Span);
    }

    /// <summary>
    /// Copies the payload into a new array, so Seeds can clear and refill its one writer after each
    /// yield.
    /// </summary>
    private static byte[] Selected(byte selector, ReadOnlySpan<byte> payload) => [selector, .. payload];

    /// <summary>
    /// Only the first vector's X and the flag depend on the step, so consecutive states share the
    /// other values: step 3 gives (3, 2) and false, step 4 gives (4, 2) and true.
    /// </summary>
    private static object?[] StreamValues(int step) => [new Vector2(step, 2), new Vector2(0, 0.5f), step % 2 == 0, 0.25f, 7];

    /// <summary>The member's stream at the server's checker, then at a receiver holding the same stream.</summary>
    private static void RelayState(ReadOnlySpan<byte> payload)
    {
        var checker = new StateChecker();
        var decoder = new StateDecoder();
        var encoder = new StateEncoder();
        var w = new PacketWriter();
        byte sequence = 0;
        int step = 0;
        for (; step <= StateCodec.Redundancy + 1; step++)
        {
            sequence = encoder.NextSequence();
            encoder.Write(w.Clear(), StreamValues(step));
            var atServer = new PacketReader(w.Span, ProtocolLimits.FromClient);
            var atReceiver = new PacketReader(w.Span, ProtocolLimits.FromServer);
            // Both sides must take each warm-up state. If one did not, their histories would
            // differ and the comparison below would mean nothing, so this is itself a finding.
            if (!checker.TryAccept(ref atServer, Sender, sequence) || !decoder.TryRead(ref atReceiver, Sender, sequence, step * StepSeconds, out _))
                throw new FuzzFinding($"an honest state at step {step} did not pass");
        }
        // The fuzzed payload takes the number right after the last warm-up state, so it continues
        // the stream; the byte wraps from 255 to 0.
        sequence++;
        bool passed;
        try
        {
            var reader = new PacketReader(payload, ProtocolLimits.FromClient);
            passed = checker.TryAccept(ref reader, Sender, sequence);
        }
        catch (ProtocolException)
        {
            // A throw and a false result count alike: the server would not relay this payload.
            passed = false;
        }
        string? fault = null;
        try
        {
            var reader = new PacketReader(payload, ProtocolLimits.FromServer);
            // The result is ignored, because a state the decoder declines without throwing is no
            // fault. Bytes left over do count, through EnsureEnd.
            decoder.TryRead(ref reader, Sender, sequence, step * StepSeconds, out _);
            reader.EnsureEnd();
        }
        catch (ProtocolException ex)
        {
            fault = ex.Message;
        }
        // The check runs one way: the checker may refuse what a receiver could read, but not the
        // reverse.
        if (passed && fault is not null) throw new FuzzFinding($"the server passes a state its receivers cannot read: {fault}");
    }

    /// <summary>A batch as a client reads it; each record is skipped (an unknown view) and decoded (a known one), which must agree.</summary>
    private static void ReadBatch(ReadOnlySpan<byte> payload)
    {
        var reader = new PacketReader(payload, ProtocolLimits.FromServer);
        try
        {
            long baseTime = StateBatchFormat.ReadBase(ref reader, 100);
            var cursor = default(BatchCursor);
            while (reader.Remaining > 0)
            {
                StateBatchFormat.ReadHead(ref reader, baseTime, ref cursor, out _, out int sender, out byte sequence, out double sendTime);
                // Assigning the reader copies its position, so decoding and skipping start at the
                // same byte and leave the original at the record's start for the length
                // comparison.
                var decoded = reader;
                string? decodeFault = null;
                try
                {
                    // A new decoder per record has no earlier states to lean on, so only the
                    // record's own bytes decide whether it is malformed.
                    new StateDecoder().TryRead(ref decoded, sender, sequence, sendTime, out _);
                }
                catch (ProtocolException ex)
                {
                    decodeFault = ex.Message;
                }
                var skipped = reader;
                try
                {
                    // If both readings fail they agree: the filter below does not match, and the
                    // exception goes to the outer catch, which ends the batch.
                    StateCodec.Skip(ref skipped, ProtocolLimits.FromServer.MaxArrayLength);
                }
                catch (ProtocolException ex) when (decodeFault is null)
                {
                    throw new FuzzFinding($"a record a known view reads is malformed for an unknown one: {ex.Message}");
                }
                if (decodeFault is not null) throw new FuzzFinding($"a record an unknown view skips is malformed for a known one: {decodeFault}");
                if (skipped.Position != decoded.Position) throw new FuzzFinding($"a record is {skipped.Position - reader.Position} bytes skipped but {decoded.Position - reader.Position} decoded");
                reader = skipped;
            }
        }
        catch (ProtocolException)
        {
            // The client drops a malformed batch.
        }
    }

    /// <summary>Arguments checked as the server checks them, then read as a receiver reads them, twice into the same boxes.</summary>
    private static void RelayArguments(ReadOnlySpan<byte> payload)
    {
        // Stays -1 when the server's check refuses the arguments; zero or more is the length it
        // accepted.
        int checkedLength = -1;
        try
        {
            var reader = new PacketReader(payload, ProtocolLimits.FromClient);
            reader.SkipValues();
            checkedLength = reader.Position;
        }
        catch (ProtocolException)
        {
        }
        var reused = new object?[]?[9];
        byte[] first;
        try
        {
            var reader = new PacketReader(payload, ProtocolLimits.FromServer);
            // Encoding at once saves this result as bytes before the second reading writes into
            // the same boxes.
            first = Encoded(reader.ReadValuesInto(reused));
            if (checkedLength >= 0 && reader.Position != checkedLength)
                throw new FuzzFinding($"arguments are {checkedLength} bytes to the server but {reader.Position} to a receiver");
            var again = new PacketReader(payload, ProtocolLimits.FromServer);
            if (!Encoded(again.ReadValuesInto(reused)).AsSpan().SequenceEqual(first)) throw new FuzzFinding("arguments read into reused boxes differ from the first reading");
        }
        catch (ProtocolException ex) when (checkedLength >= 0)
        {
            throw new FuzzFinding($"the server passes arguments a receiver cannot read: {ex.Message}");
        }
        catch (ProtocolException)
        {
            return;
        }
        var canonical = new PacketReader(first, ProtocolLimits.FromServer);
        // Comparing bytes rather than values also covers array contents. The payload itself may
        // differ from its re-encoded form; only that form must be stable.
        if (!Encoded(canonical.ReadValues()).AsSpan().SequenceEqual(first)) throw new FuzzFinding("decoded arguments do not encode to a form that decodes to itself");
    }

    private static void ReadTable(ReadOnlySpan<byte> payload)
    {
        PropertyTable table;
        try
        {
            var reader = new PacketReader(payload, ProtocolLimits.FromClient);
            table = reader.ReadTable();
        }
        catch (ProtocolException)
        {
            return;
        }
        byte[] first = Encoded(table);
        // This second reading stands outside the try, so a table that encodes to something
        // unreadable makes the exception leave Run.
        var canonical = new PacketReader(first, ProtocolLimits.FromServer);
        if (!Encoded(canonical.ReadTable()).AsSpan().SequenceEqual(first)) throw new FuzzFinding("a decoded table does not encode to a form that decodes to itself");
    }

    private static byte[] Encoded(object?[] values)
    {
        var w = new PacketWriter();
        w.WriteValues(values);
        return w.ToArray();
    }

    private static byte[] Encoded(PropertyTable table)
    {
        var w = new PacketWriter();
        w.WriteTable(table);
        return w.ToArray();
    }
}
