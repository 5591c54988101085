using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Zarnith.Network.Transport;

/// <summary>
/// Drops datagrams from an address that sends more than its budget per second, before LiteNetLib parses them or
/// answers them. One machine spraying garbage then costs the server a receive and a table look-up per datagram, and
/// draws no replies. Changes no bytes, so peers without the layer interoperate.
/// </summary>
internal sealed class AddressRateLayer(int datagramsPerSecond) : PacketLayerBase(0)
{
    private const int MaxTrackedAddresses = 100_000;
    private readonly Dictionary<IPAddress, Budget> _budgets = new();

    public long Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        long now = Stopwatch.GetTimestamp();
        if (!_budgets.TryGetValue(endPoint.Address, out var budget))
        {
            // Spoofed sources could grow the table without end; starting afresh only forgives them for a moment.
            if (_budgets.Count >= MaxTrackedAddresses) _budgets.Clear();
            budget = new Budget { Tokens = datagramsPerSecond, LastRefill = now };
            _budgets[endPoint.Address] = budget;
        }
        double seconds = (double)(now - budget.LastRefill) / Stopwatch.Frequency;
        budget.Tokens = Math.Min(datagramsPerSecond, budget.Tokens + seconds * datagramsPerSecond);
        budget.LastRefill = now;
        if (budget.Tokens >= 1)
        {
            budget.Tokens -= 1;
            return;
        }
        Dropped++;
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    private sealed class Budget
    {
        public double Tokens;
        public long LastRefill;
    }
}
