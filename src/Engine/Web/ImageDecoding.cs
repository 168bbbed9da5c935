using QuizVault.Engine.Rendering;

namespace QuizVault.Engine.Web;

/// <summary>Decodes downloaded picture bytes into an existing texture, which takes the picture's size.</summary>
public static class ImageDecoding
{
    /// <summary>False (logged by the decoder) when the bytes are not a PNG or JPEG; the texture is then unchanged.</summary>
    public static bool LoadImage(Texture2D target, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(target);
        var decoded = Texture2D.Decode(bytes, target.Name);
        if (decoded == null) return false;
        target.Reinitialize(decoded.Width, decoded.Height, decoded.Pixels);
        return true;
    }
}
