using System.Security.Cryptography;
using System.Text;

namespace QuizVault.Servers.Security;

/// <summary>
/// The request signature: HMAC-SHA256 over method, path, query and body joined by line feeds, with the
/// query exactly as it was sent, in URL-safe Base64 without padding.
/// </summary>
internal static class RequestSignature
{
    public static string Compute(string secret, string method, string path, string query, string body)
    {
        string text = method + "\n" + path + "\n" + query + "\n" + body;
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text));
        return Base64Url.Encode(mac);
    }

    /// <summary>Constant-time comparison of the expected and the received signature.</summary>
    public static bool Matches(string expected, string? received)
    {
        if (string.IsNullOrEmpty(received)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(received.Trim()));
    }
}
