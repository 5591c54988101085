using System.Security.Cryptography;
using System.Text;

namespace Zarnith.Network.Chat;

/// <summary>
/// Issues and checks the tokens that let a room member into its room's chat channel. The room server issues a
/// token when a client joins a room; the chat server admits a user id only with a valid token for that user and
/// lets it use only the channel the token names. Both servers share the secret (same process by default).
/// </summary>
public sealed class ChatTokenAuthority
{
    private readonly byte[] _secret;
    private readonly TimeSpan _lifetime;

    public ChatTokenAuthority(byte[] secret, TimeSpan lifetime)
    {
        if (secret.Length < 16) throw new ArgumentException("The chat token secret must be at least 16 bytes.", nameof(secret));
        _secret = (byte[])secret.Clone();
        _lifetime = lifetime;
    }

    /// <summary>A fresh random secret, for a server that was given none.</summary>
    public static ChatTokenAuthority WithRandomSecret(TimeSpan lifetime) => new(RandomNumberGenerator.GetBytes(32), lifetime);

    public string Issue(string userId, string channel, DateTimeOffset now)
    {
        long expires = (now + _lifetime).ToUnixTimeSeconds();
        string body = Encode(userId) + "." + Encode(channel) + "." + expires.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return body + "." + Sign(body);
    }

    /// <summary>True when the token was issued by this authority for <paramref name="userId"/> and has not expired.</summary>
    public bool TryValidate(string token, string userId, DateTimeOffset now, out string channel)
    {
        channel = "";
        string[] parts = token.Split('.');
        if (parts.Length != 4) return false;
        string body = parts[0] + "." + parts[1] + "." + parts[2];
        byte[] expected = Encoding.ASCII.GetBytes(Sign(body));
        byte[] actual = Encoding.ASCII.GetBytes(parts[3]);
        if (!CryptographicOperations.FixedTimeEquals(expected, actual)) return false;
        if (!long.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expires)) return false;
        if (now.ToUnixTimeSeconds() > expires) return false;
        if (!TryDecode(parts[0], out string tokenUser) || tokenUser != userId) return false;
        return TryDecode(parts[1], out channel);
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
