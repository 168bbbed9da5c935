using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace QuizVault.Servers.Security;

/// <summary>
/// The per-device secret that binds a player record to the installation that created it. The server keeps
/// only its SHA-256, so a copy of the database cannot impersonate anyone.
/// </summary>
internal static class DeviceSecret
{
    public const string Header = "X-Device-Secret";
    public const string AnswerField = "device_secret";

    public static string Create() => Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool Verify(string? presented, string storedHash)
    {
        if (string.IsNullOrEmpty(presented) || string.IsNullOrEmpty(storedHash)) return false;
        // Checked on every request of a player: hashed and compared in place.
        var secret = presented.AsSpan().Trim();
        if (Encoding.UTF8.GetMaxByteCount(secret.Length) > 512) return Same(Hash(secret.ToString()), storedHash);
        Span<byte> utf8 = stackalloc byte[512];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(secret, utf8)], hash);
        Span<char> hex = stackalloc char[SHA256.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(hash, hex, out _);
        return Same(hex, storedHash);
    }

    private static bool Same(ReadOnlySpan<char> hash, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(hash), MemoryMarshal.AsBytes(storedHash.AsSpan()));
}
