using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Engine.Tests.Networking;

/// <summary>What a component sends during a frame must be on the wire before that frame ends.</summary>
public class FrameSendTests
{
    /// <summary>Remembers which messages each flush put on the wire.</summary>
    private sealed class RecordingLink(IClientTransport inner) : IClientTransport
    {
        private readonly List<ClientMessageId> _unflushed = new();
        public readonly List<ClientMessageId> Flushed = new();

        public void Connect() => inner.Connect();
        public void Poll(ITransportHandler handler) => inner.Poll(handler);
        public void Disconnect() => inner.Disconnect();
        public void Dispose() => inner.Dispose();

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (data.Length > 0) _unflushed.Add((ClientMessageId)data[0]);
            inner.Send(data, delivery);
        }

        public void Flush()
        {
            Flushed.AddRange(_unflushed);
            _unflushed.Clear();
            inner.Flush();
        }
    }

    /// <summary>Sends one kind of message from its every-frame call when armed; streams its value every frame.</summary>
    private sealed class Sender : Component, INetworkStreamed
    {
        public Action<Sender>? Armed;
        public bool Streaming;
        public float Value;

        protected internal override void OnUpdate()
        {
            var send = Armed;
            Armed = null;
            send?.Invoke(this);
        }

        public void OnNetworkStream(NetworkStream stream, RpcInfo info)
        {
            if (stream.IsWriting && Streaming) stream.SendNext(Value);
        }

        [NetworkRpc]
        public void Poke(int value) => Value = value;
    }

    private static void Setup(GameRuntime runtime) =>
        runtime.Templates.Register(new Template("Sender", o =>
        {
            // A rate above the frame rate makes every frame a stream frame.
            o.AddComponent<NetworkView>().StreamRate = 1000;
            o.AddComponent<Sender>();
        }));

    public static TheoryData<string, ClientMessageId> Sends => new()
    {
        { "property", ClientMessageId.SetPlayerProperties },
        { "rpc", ClientMessageId.Rpc },
        { "state", ClientMessageId.State },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void WhatAFrameSendsLeavesInThatFrame(string kind, ClientMessageId expected)
    {
        RecordingLink? link = null;
        using var rig = new PeerCluster(wrapLink: inner => link = new RecordingLink(inner));
        var a = rig.AddPeer("A", Setup);
        a.Session.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        rig.RunUntil(() => a.Session.InRoom, "A is in the room");
        var sender = a.Session.Instantiate("Sender", default)!.GetComponent<Sender>()!;
        rig.Run(5);

        sender.Armed = kind switch
        {
            "property" => s => a.Session.SetPlayerProperties(a.Session.LocalPlayer!.ActorNumber, new PropertyTable { ["score"] = 3 }),
            "rpc" => s => s.GetComponent<NetworkView>()!.Rpc("Poke", RpcTarget.Others, 7),
            _ => s => { s.Streaming = true; s.Value = 2.5f; },
        };
        link!.Flushed.Clear();
        rig.Clock.Advance(rig.FrameSeconds);
        a.Runtime.Loop.RunFrame(rig.FrameSeconds);

        // The write happened in this frame's every-frame calls; its message is already flushed, not waiting for the next frame.
        Assert.Contains(expected, link.Flushed);
        Assert.Null(sender.Armed);
    }
}
