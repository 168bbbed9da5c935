using System.Buffers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace QuizVault.Servers.Security;

/// <summary>
/// The request signature: HMAC-SHA256 over method, path, query and body joined by line feeds, with the
/// query exactly as it was sent, in URL-safe Base64 without padding.
/// </summary>
internal static class RequestSignature
{
    private const int StackLimit = 1024;

    public static string Compute(string secret, string method, string path, string query, string body)
    {
        // Every request is signed: the signed text is put together in one buffer, not as strings.
        var utf8 = Encoding.UTF8;
        int keyLength = utf8.GetByteCount(secret);
        int textLength = utf8.GetByteCount(method) + utf8.GetByteCount(path) + utf8.GetByteCount(query) + utf8.GetByteCount(body) + 3;
        byte[]? rented = keyLength + textLength > StackLimit ? ArrayPool<byte>.Shared.Rent(keyLength + textLength) : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackLimit];
        try
        {
            var key = buffer[..utf8.GetBytes(secret, buffer)];
            var text = buffer.Slice(keyLength, textLength);
            int at = 0;
            foreach (string part in (ReadOnlySpan<string>)[method, path, query])
            {
                at += utf8.GetBytes(part, text[at..]);
                text[at++] = (byte)'\n';
            }
            utf8.GetBytes(body, text[at..]);
            Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
            HMACSHA256.HashData(key, text, mac);
            return System.Buffers.Text.Base64Url.EncodeToString(mac);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Constant-time comparison of the expected and the received signature.</summary>
    public static bool Matches(string expected, string? received)
    {
        if (string.IsNullOrEmpty(received)) return false;
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected.AsSpan()), MemoryMarshal.AsBytes(received.AsSpan().Trim()));
    }
}
