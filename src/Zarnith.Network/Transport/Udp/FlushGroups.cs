namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// The server's peers split by id modulo the number of flush groups its owner uses, so a group's flush touches only
/// its own peers. Regrouped when the owner asks for another number of groups (in practice once).
/// </summary>
internal sealed class FlushGroups
{
    private List<ServerPeer>[] _groups = [new()];

    public List<ServerPeer> Members(int group, int groups, List<ServerPeer> all)
    {
        if (groups != _groups.Length) Regroup(Math.Max(1, groups), all);
        return _groups[group % _groups.Length];
    }

    public void Add(ServerPeer peer)
    {
        var members = _groups[peer.Id % _groups.Length];
        peer.GroupIndex = members.Count;
        members.Add(peer);
    }

    public void Remove(ServerPeer peer)
    {
        var members = _groups[peer.Id % _groups.Length];
        var last = members[^1];
        members[peer.GroupIndex] = last;
        last.GroupIndex = peer.GroupIndex;
        members.RemoveAt(members.Count - 1);
    }

    private void Regroup(int groups, List<ServerPeer> all)
    {
        _groups = new List<ServerPeer>[groups];
        for (int i = 0; i < groups; i++) _groups[i] = new List<ServerPeer>();
        foreach (var peer in all) Add(peer);
    }
}
