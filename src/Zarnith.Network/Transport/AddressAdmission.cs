using System.Net;

namespace Zarnith.Network.Transport;

/// <summary>
/// Per-address admission: how many connection attempts an address made this minute, and how many of its clients are
/// connected. Bounds what one machine can take of the server before any game message is read.
/// </summary>
internal sealed class AddressAdmission(int maxAttemptsPerMinute, int maxClientsPerAddress)
{
    private const int MaxTrackedAddresses = 100_000;
    private readonly Dictionary<IPAddress, int> _attempts = new();
    private readonly Dictionary<IPAddress, int> _connected = new();
    private readonly HashSet<IPAddress> _refusedThisMinute = new();
    private long _minuteStartedAt;

    /// <summary>Counts an attempt; the reason to refuse it, or null to let it in.</summary>
    public string? Refusal(IPAddress address, long nowMs) => Refusal(address, nowMs, out _);

    /// <summary>As <see cref="Refusal(IPAddress, long)"/>, with the limit that refused it ("connect_rate", "clients_per_address").</summary>
    public string? Refusal(IPAddress address, long nowMs, out string limit)
    {
        limit = "";
        // A fixed one-minute window, opened by the first attempt after a reset; a spray from many addresses resets the
        // table rather than growing it without bound.
        if (_attempts.Count == 0 || nowMs - _minuteStartedAt >= 60_000 || _attempts.Count >= MaxTrackedAddresses)
        {
            _attempts.Clear();
            _refusedThisMinute.Clear();
            _minuteStartedAt = nowMs;
        }
        int attempts = _attempts.GetValueOrDefault(address) + 1;
        _attempts[address] = attempts;
        if (attempts > maxAttemptsPerMinute)
        {
            limit = "connect_rate";
            return $"Too many connection attempts from this address (more than {maxAttemptsPerMinute} a minute); try again in a minute.";
        }
        if (_connected.GetValueOrDefault(address) >= maxClientsPerAddress)
        {
            limit = "clients_per_address";
            return $"Too many clients from this address (at most {maxClientsPerAddress}).";
        }
        return null;
    }

    /// <summary>Notes a refusal; true for the address's first one this minute, so refusals are logged without a flood.</summary>
    public bool NoteRefusal(IPAddress address)
    {
        // A full server refuses before any attempt is counted, so the window may not reset meanwhile: bound it here too.
        if (_refusedThisMinute.Count >= MaxTrackedAddresses) _refusedThisMinute.Clear();
        return _refusedThisMinute.Add(address);
    }

    public void Joined(IPAddress address) => _connected[address] = _connected.GetValueOrDefault(address) + 1;

    public void Left(IPAddress address)
    {
        int left = _connected.GetValueOrDefault(address) - 1;
        if (left <= 0) _connected.Remove(address);
        else _connected[address] = left;
    }
}
