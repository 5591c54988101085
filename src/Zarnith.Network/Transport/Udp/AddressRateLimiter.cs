using System.Diagnostics;
using Zarnith.Network.Transport.Sockets;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Drops datagrams from an address that sends more than its budget per second, before they are parsed or answered.
/// One machine spraying garbage then costs the server a receive and a table look-up per datagram, and draws no replies.
/// </summary>
internal sealed class AddressRateLimiter(int datagramsPerSecond)
{
    private const int MaxTrackedAddresses = 100_000;
    private readonly Dictionary<UInt128, Budget> _budgets = new();

    public bool Allow(in UdpEndpoint from)
    {
        long now = Stopwatch.GetTimestamp();
        if (!_budgets.TryGetValue(from.AddressKey, out var budget))
        {
            // Spoofed sources could grow the table without end; starting afresh only forgives them for a moment.
            if (_budgets.Count >= MaxTrackedAddresses) _budgets.Clear();
            budget = new Budget { Tokens = datagramsPerSecond, LastRefill = now };
            _budgets[from.AddressKey] = budget;
        }
        double seconds = (double)(now - budget.LastRefill) / Stopwatch.Frequency;
        budget.Tokens = Math.Min(datagramsPerSecond, budget.Tokens + seconds * datagramsPerSecond);
        budget.LastRefill = now;
        if (budget.Tokens < 1) return false;
        budget.Tokens -= 1;
        return true;
    }

    private sealed class Budget
    {
        public double Tokens;
        public long LastRefill;
    }
}
