namespace Zarnith.Network.Transport.Udp;

/// <summary>Where a connection hands the messages it received. The span is valid only during the call.</summary>
internal interface IMessageSink
{
    void OnMessage(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>A reliable message of more fragments than the link takes was dropped whole.</summary>
    void OnMessageTooLarge(int fragments) { }
}

/// <summary>Where a connection hands the datagrams it built. The span is valid only during the call.</summary>
internal interface IDatagramOutput
{
    void SendDatagram(ReadOnlySpan<byte> datagram);
}
