using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>The palette of content/theme/theme.json, so sprites and screens share one set of colours.</summary>
public sealed class Theme
{
    private readonly Dictionary<string, SKColor> _palette = new(StringComparer.Ordinal);

    public static Theme Load(string path)
    {
        var theme = new Theme();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.GetProperty("palette").EnumerateObject())
            theme._palette[p.Name] = ParseHex(p.Value.GetString() ?? "#FF00FF");
        return theme;
    }

    public SKColor this[string name] =>
        _palette.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException("theme colour " + name);

    public static SKColor ParseHex(string hex)
    {
        var s = hex.TrimStart('#');
        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length == 8
            ? new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

public static class ColorOps
{
    public static SKColor Mix(this SKColor a, SKColor b, float t)
    {
        byte L(byte x, byte y) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKColor Lighter(this SKColor c, float t) => c.Mix(new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Darker(this SKColor c, float t) => c.Mix(new SKColor(0, 0, 0, c.Alpha), t);
    public static SKColor A(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));
}
