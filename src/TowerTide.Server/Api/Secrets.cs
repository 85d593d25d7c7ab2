using System.Security.Cryptography;
using System.Text;
using TowerTide.Game;

namespace TowerTide.Server.Api;

/// <summary>Player secrets: made at registration, stored only as their hash, checked on every post of their player.</summary>
static class Secrets
{
    /// <summary>A new secret: 256 random bits, Base64url without padding.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The stored form: SHA-256, hex. The secret is random and long, so a fast hash is as good as a slow
    /// one; the database never holds what a post must carry.
    /// </summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether the request carries the secret of <paramref name="hash"/>.</summary>
    public static bool Carries(HttpRequest req, string hash)
    {
        string? sent = req.Headers[PlayerSecret.Header].Count == 1 ? req.Headers[PlayerSecret.Header].ToString() : null;
        if (!PlayerSecret.IsWellFormed(sent)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(sent!)), Encoding.ASCII.GetBytes(hash));
    }

    /// <summary>Whether a registration asks for a secret.</summary>
    public static bool Wanted(HttpRequest req) => req.Headers[PlayerSecret.WantHeader].ToString() == "1";

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
