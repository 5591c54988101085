using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;

namespace Zarnith.Engine.Tests.Networking;

/// <summary>Two peers, A and B, with the same setup, both in one room that A created.</summary>
internal static class TwoPeerRoom
{
    public static (PeerCluster rig, PeerCluster.Peer a, PeerCluster.Peer b) Create(Action<GameRuntime> setup)
    {
        var rig = new PeerCluster();
        var a = rig.AddPeer("A", setup);
        var b = rig.AddPeer("B", setup);
        a.Session.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        rig.RunUntil(() => a.Session.InRoom, "A is in the room");
        b.Session.Client.JoinRoom("r");
        rig.RunUntil(() => b.Session.InRoom, "B is in the room");
        return (rig, a, b);
    }
}
