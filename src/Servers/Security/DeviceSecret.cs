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
        return CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Hash(presented.Trim())), Encoding.ASCII.GetBytes(storedHash));
    }
}
