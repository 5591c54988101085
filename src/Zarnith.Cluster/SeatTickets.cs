/*
 * Packs a seat, room, owner and expiry into one line of text and checks such text when it comes
 * back. Issue joins the encoded fields with dots and appends an HMAC over them; Verify recomputes
 * that HMAC from the received text before it decodes the names. No state changes after
 * construction, so tickets verify wherever the same secret is used.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zarnith.Cluster;

/// <summary>
/// Seat tickets: which seat of which room on which process, until when, signed with the cluster's shared secret
/// (HMAC-SHA256) so that no client can make or alter one. Single use is the owner's part (<see cref="RedisRoomDirectory"/>).
/// </summary>
public sealed class SeatTickets
{
    /// <summary>
    /// Prefixed to the signed text but not carried in the ticket; changing it invalidates tickets
    /// already issued.
    /// </summary>
    private const string Purpose = "zarnith-seat-v1";
    private readonly byte[] _secret;

    public SeatTickets(byte[] secret)
    {
        // The array is kept, not copied, so the caller must leave it unchanged.
        if (secret.Length < 16) throw new ArgumentException("The cluster secret must be at least 16 bytes.", nameof(secret));
        _secret = secret;
    }

    public readonly record struct Ticket(string SeatId, string Room, string Owner, long ExpiresMs);

    public string Issue(Ticket ticket)
    {
        string body = string.Join('.', B64(ticket.SeatId), B64(ticket.Room), B64(ticket.Owner), ticket.ExpiresMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>The ticket when it is well formed, signed with this secret and not expired; otherwise null and why.</summary>
    public Ticket? Verify(string text, long nowMs, out string refusal)
    {
        refusal = "";
        string[] parts = text.Split('.');
        // Base64url text contains no dot, so a room name with dots still yields exactly five
        // parts.
        if (parts.Length != 5 || !long.TryParse(parts[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expires))
        {
            refusal = "the ticket is malformed";
            return null;
        }
        byte[]? signature = FromBase64Url(parts[4]);
        string body = text[..text.LastIndexOf('.')];
        // FixedTimeEquals returns false for differing lengths, so a short signature is refused
        // without an exception.
        if (signature is null || !CryptographicOperations.FixedTimeEquals(signature, Sign(body)))
        {
            refusal = "the ticket's signature is not valid";
            return null;
        }
        // A ticket expiring exactly at nowMs is already refused.
        if (expires <= nowMs)
        {
            refusal = "the ticket has expired";
            return null;
        }
        if (FromB64(parts[0]) is not { } seat || FromB64(parts[1]) is not { } room || FromB64(parts[2]) is not { } owner)
        {
            refusal = "the ticket is malformed";
            return null;
        }
        return new Ticket(seat, room, owner, expires);
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(Purpose + "." + body));

    private static string B64(string text) => Base64Url(Encoding.UTF8.GetBytes(text));

    private static string? FromB64(string text) => FromBase64Url(text) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the trimmed padding: a 32-byte signature has 43 characters, 43 % 4 is 3, so one
        // '=' is added.
        padded += new string('=', (4 - padded.Length % 4) % 4);
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
