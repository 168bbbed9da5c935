using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>One sprite to draw: its atlas, name, size, 9-slice border (l, b, r, t) and where its art comes from.</summary>
public sealed record SpriteDef(string Atlas, string Name, int W, int H, Action<SKCanvas, Painter> Draw,
    int[]? Border = null, string Source = "procedural", string Licence = "own work (project licence)",
    float[]? Pivot = null);

public sealed record Placed(SpriteDef Def, int X, int Y);

/// <summary>Straight-alpha RGBA pixels of one sprite.</summary>
public sealed class Pixels
{
    public int W { get; }
    public int H { get; }
    public byte[] Rgba { get; }

    public Pixels(int w, int h, byte[] rgba)
    {
        W = w;
        H = h;
        Rgba = rgba;
    }

    public static Pixels Render(SpriteDef def, Painter painter)
    {
        var info = new SKImageInfo(def.W, def.H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create surface");
        surface.Canvas.Clear(SKColors.Transparent);
        def.Draw(surface.Canvas, painter);
        surface.Canvas.Flush();
        var outInfo = new SKImageInfo(def.W, def.H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[def.W * def.H * 4];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                if (!surface.ReadPixels(outInfo, (IntPtr)p, def.W * 4, 0, 0))
                    throw new InvalidOperationException("cannot read pixels of " + def.Name);
            }
        }
        // fully transparent texels carry no colour: zero them so the output never depends on blending noise
        for (int i = 0; i < bytes.Length; i += 4)
            if (bytes[i + 3] == 0) bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
        return new Pixels(def.W, def.H, bytes);
    }

    public byte[] EncodePng()
    {
        var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = Rgba)
            {
                using var pm = new SKPixmap(info, (IntPtr)p, W * 4);
                using var data = pm.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                                 ?? throw new InvalidOperationException("PNG encode failed");
                return data.ToArray();
            }
        }
    }
}

/// <summary>Shelf packer with 2 px between sprites; each sprite's edge texels are copied 1 px outwards.</summary>
public static class AtlasPacker
{
    public const int MaxSize = 2048;
    public const int Gap = 2;

    public static List<Placed> Pack(IReadOnlyList<SpriteDef> sprites, out int width, out int height)
    {
        var order = sprites.OrderByDescending(s => s.H).ThenByDescending(s => s.W).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        long area = order.Sum(s => (long)(s.W + Gap) * (s.H + Gap));
        int maxW = order.Max(s => s.W) + Gap;
        width = Math.Max(maxW, (int)Math.Ceiling(Math.Sqrt(area * 1.2)));
        width = Math.Min(MaxSize, (width + 15) / 16 * 16);
        while (true)
        {
            var placed = TryPack(order, width, out height);
            if (height <= MaxSize) return placed;
            if (width >= MaxSize) throw new InvalidOperationException("sprites do not fit into " + MaxSize + "x" + MaxSize);
            width = Math.Min(MaxSize, width + 128);
        }
    }

    private static List<Placed> TryPack(List<SpriteDef> order, int width, out int height)
    {
        var result = new List<Placed>(order.Count);
        int x = Gap / 2, y = Gap / 2, shelf = 0;
        foreach (var s in order)
        {
            if (x + s.W + Gap / 2 > width)
            {
                x = Gap / 2;
                y += shelf + Gap;
                shelf = 0;
            }
            result.Add(new Placed(s, x, y));
            x += s.W + Gap;
            shelf = Math.Max(shelf, s.H);
        }
        height = y + shelf + Gap / 2;
        return result;
    }

    public static Pixels Compose(List<Placed> placed, IReadOnlyDictionary<string, Pixels> pixels, int width, int height)
    {
        var dst = new byte[width * height * 4];
        foreach (var p in placed)
        {
            var src = pixels[p.Def.Name];
            for (int sy = -1; sy <= src.H; sy++)
            {
                int dy = p.Y + sy;
                if (dy < 0 || dy >= height) continue;
                int cy = Math.Clamp(sy, 0, src.H - 1);
                for (int sx = -1; sx <= src.W; sx++)
                {
                    int dx = p.X + sx;
                    if (dx < 0 || dx >= width) continue;
                    int cx = Math.Clamp(sx, 0, src.W - 1);
                    Buffer.BlockCopy(src.Rgba, (cy * src.W + cx) * 4, dst, (dy * width + dx) * 4, 4);
                }
            }
        }
        return new Pixels(width, height, dst);
    }

    public static string Json(string tag, List<Placed> placed)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("texture", tag + ".png");
            w.WriteStartObject("sprites");
            foreach (var p in placed.OrderBy(p => p.Def.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject(p.Def.Name);
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("w", p.Def.W);
                w.WriteNumber("h", p.Def.H);
                if (p.Def.Border is { } b)
                {
                    w.WriteStartArray("border");
                    foreach (var v in b) w.WriteNumberValue(v);
                    w.WriteEndArray();
                }
                if (p.Def.Pivot is { } pv)
                {
                    w.WriteStartArray("pivot");
                    foreach (var v in pv) w.WriteNumberValue(v);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }
}
