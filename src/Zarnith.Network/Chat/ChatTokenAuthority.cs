using System.Security.Cryptography;
using System.Text;

namespace Zarnith.Network.Chat;

/// <summary>
/// Issues and checks the tokens that let a room member into its room's chat channel. The room server issues a
/// token when a client joins a room, naming the room instance's channel and the member's actor number, and revokes
/// it when the member leaves, is kicked or disconnects; the chat server admits a user id only with a live token for
/// that user and lets it use only the channel the token names. Both servers share the authority (one process by
/// default); revocations are known only to this instance.
/// </summary>
public sealed class ChatTokenAuthority
{
    private readonly byte[] _secret;
    private readonly TimeSpan _lifetime;
    private readonly Lock _lock = new();
    // Revoked token ids with their expiry; an id can be forgotten once its token would have expired anyway.
    private readonly Dictionary<string, long> _revoked = new(StringComparer.Ordinal);

    public ChatTokenAuthority(byte[] secret, TimeSpan lifetime)
    {
        if (secret.Length < 16) throw new ArgumentException("The chat token secret must be at least 16 bytes.", nameof(secret));
        _secret = (byte[])secret.Clone();
        _lifetime = lifetime;
    }

    /// <summary>A fresh random secret, for a server that was given none.</summary>
    public static ChatTokenAuthority WithRandomSecret(TimeSpan lifetime) => new(RandomNumberGenerator.GetBytes(32), lifetime);

    /// <summary>A token for <paramref name="userId"/> in <paramref name="channel"/>; <paramref name="actor"/> (0: none) is its identity in the room.</summary>
    public string Issue(string userId, string channel, DateTimeOffset now, int actor = 0)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        long expires = (now + _lifetime).ToUnixTimeSeconds();
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        string body = Encode(userId) + "." + Encode(channel) + "." + expires.ToString(invariant) + "." + actor.ToString(invariant) + "." + id;
        return body + "." + Sign(body);
    }

    /// <summary>True when the token was issued by this authority for <paramref name="userId"/>, has not expired and was not revoked.</summary>
    public bool TryValidate(string token, string userId, DateTimeOffset now, out string channel)
    {
        bool valid = TryValidate(token, userId, now, out ChatGrant grant);
        channel = grant.Channel;
        return valid;
    }

    /// <summary>As the other form, with everything the token grants.</summary>
    public bool TryValidate(string token, string userId, DateTimeOffset now, out ChatGrant grant)
    {
        grant = default;
        string[] parts = token.Split('.');
        if (parts.Length != 6) return false;
        string body = string.Join('.', parts, 0, 5);
        byte[] expected = Encoding.ASCII.GetBytes(Sign(body));
        byte[] actual = Encoding.ASCII.GetBytes(parts[5]);
        if (!CryptographicOperations.FixedTimeEquals(expected, actual)) return false;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (!long.TryParse(parts[2], System.Globalization.NumberStyles.None, invariant, out long expires)) return false;
        if (!int.TryParse(parts[3], System.Globalization.NumberStyles.None, invariant, out int actor)) return false;
        if (now.ToUnixTimeSeconds() > expires || IsRevoked(parts[4])) return false;
        if (!TryDecode(parts[0], out string tokenUser) || tokenUser != userId) return false;
        if (!TryDecode(parts[1], out string channel)) return false;
        grant = new ChatGrant(channel, actor, parts[4], IdentityOf(userId, actor));
        return true;
    }

    /// <summary>What others see as the sender: the name, and the actor number that tells two players of one name apart.</summary>
    public static string IdentityOf(string userId, int actor) =>
        actor == 0 ? userId : userId + "#" + actor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ends a token: it admits nobody any more, and the chat server drops the connection that used it.</summary>
    public void Revoke(string token)
    {
        string[] parts = token.Split('.');
        if (parts.Length != 6 || !long.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expires)) return;
        lock (_lock)
        {
            _revoked[parts[4]] = expires;
            if (_revoked.Count % 1024 == 0) Forget(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        }
    }

    public bool IsRevoked(string tokenId)
    {
        lock (_lock) return _revoked.ContainsKey(tokenId);
    }

    private void Forget(long nowSeconds)
    {
        foreach (var (id, expires) in _revoked)
            if (expires < nowSeconds) _revoked.Remove(id);
    }

    private string Sign(string body)
    {
        byte[] mac = HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(body));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static string Encode(string value) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(value)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryDecode(string value, out string decoded)
    {
        decoded = "";
        string b64 = value.Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(b64));
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>What a valid chat token grants: its channel, the actor it speaks for, its id (for revocation) and the sender name others see.</summary>
public readonly record struct ChatGrant(string Channel, int Actor, string TokenId, string Identity);
