namespace Zarnith.Network.Transport.Udp;

/// <summary>Where a connection hands the messages it received. The span is valid only during the call.</summary>
internal interface IMessageSink
{
    void OnMessage(ReadOnlySpan<byte> message, Delivery delivery);
}

/// <summary>Where a connection hands the datagrams it built. The span is valid only during the call.</summary>
internal interface IDatagramOutput
{
    void SendDatagram(ReadOnlySpan<byte> datagram);
}
