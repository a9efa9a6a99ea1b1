using System.Security.Cryptography;
using System.Text;

namespace Kavdun.Leaderboard;

/// <summary>Install keys and session tokens are stored only as their SHA-256, so a copied database or Redis dump
/// lets nobody submit as anyone.</summary>
public static class Secrets
{
    /// <summary>A new random key or token: 32 bytes from the system's CSPRNG, URL-safe base64 without padding.</summary>
    public static string NewKey()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
