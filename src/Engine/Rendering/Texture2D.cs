using QuizVault.Engine.Core;
using SkiaSharp;

namespace QuizVault.Engine.Rendering;

/// <summary>
/// An RGBA image the renderer uploads to the GPU. Pixels live on the CPU (row 0 is the top row), so they can
/// be read and written (the scratch surface does); <see cref="Apply"/> marks a change for re-upload.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Straight (not premultiplied) RGBA8, row-major from the top row.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the image is filtered smoothly when scaled (true) or by nearest texel.</summary>
    public bool Smooth { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>The renderer's handle for the uploaded copy (opaque to the engine).</summary>
    public object? GpuHandle { get; set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public byte GetAlpha(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    public void Apply() => Version++;

    /// <summary>Replaces the image with a new size and contents (image decoding resizes the target this way).</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    public Texture2D Clone(string? name = null) => new(Width, Height, (byte[])Pixels.Clone(), name ?? Name) { Smooth = Smooth };

    public void Destroy()
    {
        IsDestroyed = true;
        Pixels = Array.Empty<byte>();
        Version++;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Decodes PNG or JPEG bytes; null (and a log line) when the bytes are not an image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.IsEmpty) { Log.Warning($"image '{name}' is empty"); return null; }
        try
        {
            using var bitmap = SKBitmap.Decode(data.ToArray());
            if (bitmap == null) { Log.Warning($"image '{name}' cannot be decoded"); return null; }
            var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var converted = new SKBitmap(info);
            if (!bitmap.CopyTo(converted, SKColorType.Rgba8888))
            {
                using var canvas = new SKCanvas(converted);
                canvas.Clear(SKColors.Transparent);
                using var image = SKImage.FromBitmap(bitmap);
                canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
            }
            var bytes = converted.Bytes;
            return new Texture2D(bitmap.Width, bitmap.Height, bytes, name);
        }
        catch (Exception e)
        {
            Log.Warning($"image '{name}' cannot be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Encodes the image as PNG.</summary>
    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, bitmap.GetPixels(), Pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static Texture2D? _white;

    /// <summary>A 4x4 white texture, used for untextured quads.</summary>
    public static Texture2D White
    {
        get
        {
            if (_white != null) return _white;
            var px = new byte[4 * 4 * 4];
            Array.Fill(px, (byte)255);
            return _white = new Texture2D(4, 4, px, "white");
        }
    }
}
