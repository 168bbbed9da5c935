using System.Security.Cryptography;
using System.Text;

namespace QuizVault.Servers.Security;

/// <summary>
/// The wire cipher the client speaks: DES, ECB, PKCS#7, key = the first 8 UTF-8 bytes of the key text.
/// It only obscures the track lookup; authenticity comes from the HMAC signature.
/// </summary>
internal sealed class DesCipher
{
    private readonly byte[] _key;

    public DesCipher(string keyText)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(keyText ?? "");
        if (bytes.Length < 8) throw new ArgumentException("a DES key needs 8 bytes", nameof(keyText));
        _key = bytes[..8];
    }

    public byte[] Encrypt(string plain)
    {
        using var des = DES.Create();
        des.Key = _key;
        return des.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7);
    }

    /// <summary>Null when the bytes are not a ciphertext under this key.</summary>
    public string? TryDecrypt(byte[] cipher)
    {
        try
        {
            using var des = DES.Create();
            des.Key = _key;
            return Encoding.UTF8.GetString(des.DecryptEcb(cipher, PaddingMode.PKCS7));
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
