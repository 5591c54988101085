namespace Zarnith.Engine.Networking;

/// <summary>
/// The place in a room this player may take back after its connection drops: the room, its actor number and the
/// secret the server issued for it. The secret is the player's alone: keep it out of logs and screens.
/// </summary>
public sealed record RejoinTicket(string Room, int Actor, string Secret)
{
    // A record prints its members; this one must never print its secret.
    public override string ToString() => $"room \"{Room}\" actor {Actor}";
}
