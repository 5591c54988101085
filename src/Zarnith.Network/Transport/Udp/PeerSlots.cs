namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// The server's peers by id, in an array rather than a hash table (a look-up for every message sent). An id is a
/// slot with a generation above it, so a slot is reused without a departed peer's id ever naming its successor.
/// </summary>
internal sealed class PeerSlots
{
    private const int SlotBits = 20;
    private const int SlotMask = (1 << SlotBits) - 1;
    private const int Generations = (1 << (31 - SlotBits)) - 1;
    private ServerPeer?[] _peers = new ServerPeer?[256];
    private int[] _generations = new int[256];
    private readonly Stack<int> _free = new();
    private int _unused;

    public int NewId()
    {
        int slot = _free.Count > 0 ? _free.Pop() : _unused++;
        if (slot > SlotMask) throw new InvalidOperationException("More peers than ids.");
        if (slot >= _peers.Length)
        {
            Array.Resize(ref _peers, _peers.Length * 2);
            Array.Resize(ref _generations, _peers.Length);
        }
        _generations[slot] = _generations[slot] % Generations + 1;
        return (_generations[slot] << SlotBits) | slot;
    }

    public void Add(ServerPeer peer) => _peers[peer.Id & SlotMask] = peer;

    public bool TryGet(int id, out ServerPeer peer)
    {
        int slot = id & SlotMask;
        if (id > 0 && slot < _peers.Length && _peers[slot] is { } found && found.Id == id)
        {
            peer = found;
            return true;
        }
        peer = null!;
        return false;
    }

    public void Remove(ServerPeer peer)
    {
        int slot = peer.Id & SlotMask;
        if (_peers[slot] != peer) return;
        _peers[slot] = null;
        _free.Push(slot);
    }
}
