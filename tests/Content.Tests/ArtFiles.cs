using System.Buffers.Binary;
using System.Text.Json;

namespace QuizVault.Content.Tests;

/// <summary>Reads the committed art: atlas json files, PNG sizes, the manifest.</summary>
public static class ArtFiles
{
    public static readonly string Root = FindRoot();
    public static string Resources => Path.Combine(Root, "assets", "Resources");
    public static string AtlasDir => Path.Combine(Resources, "UI", "Atlas");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "QuizVault.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
    }

    public sealed record Rect(string Name, int X, int Y, int W, int H, int[]? Border);

    public sealed record AtlasInfo(string Tag, string Texture, int PngW, int PngH, IReadOnlyList<Rect> Sprites);

    public static (int W, int H) PngSize(byte[] png)
    {
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(sig) || png[12] != 'I' || png[15] != 'R')
            throw new InvalidDataException("not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>Colour type byte of the IHDR chunk (6 = RGBA).</summary>
    public static int PngColorType(byte[] png) => png[25];

    public static AtlasInfo LoadAtlas(string tag)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AtlasDir, tag + ".atlas.json")));
        string texture = doc.RootElement.GetProperty("texture").GetString()!;
        var (w, h) = PngSize(File.ReadAllBytes(Path.Combine(AtlasDir, texture)));
        var rects = new List<Rect>();
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            int[]? border = s.Value.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(e => e.GetInt32()).ToArray() : null;
            rects.Add(new Rect(s.Name, s.Value.GetProperty("x").GetInt32(), s.Value.GetProperty("y").GetInt32(),
                s.Value.GetProperty("w").GetInt32(), s.Value.GetProperty("h").GetInt32(), border));
        }
        return new AtlasInfo(tag, texture, w, h, rects);
    }

    public static IEnumerable<string> AtlasTags() =>
        Directory.GetFiles(AtlasDir, "*.atlas.json").Select(f => Path.GetFileName(f)[..^".atlas.json".Length]).Order(StringComparer.Ordinal);

    public static JsonDocument Manifest() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "content", "art", "manifest.json")));
}
