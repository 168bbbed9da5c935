using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>
/// Icons of the @tabler/icons-png package (MIT), installed by npm ci into content/art/node_modules. The PNGs are
/// dark strokes on transparency; we use them as alpha masks and tint them.
/// </summary>
public sealed class IconSet
{
    public const string Package = "@tabler/icons-png";
    private readonly string _root;
    private readonly Dictionary<string, SKImage> _cache = new(StringComparer.Ordinal);

    public IconSet(string artDir)
    {
        _root = Path.Combine(artDir, "node_modules", "@tabler", "icons-png", "icons");
    }

    public bool Available => Directory.Exists(_root);

    public string Version
    {
        get
        {
            var pj = Path.Combine(_root, "..", "package.json");
            if (!File.Exists(pj)) return "?";
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(pj));
            return doc.RootElement.GetProperty("version").GetString() ?? "?";
        }
    }

    public SKImage Get(string name, bool filled)
    {
        string key = (filled ? "filled/" : "outline/") + name;
        if (_cache.TryGetValue(key, out var img)) return img;
        string path = Path.Combine(_root, filled ? "filled" : "outline", name + ".png");
        if (!File.Exists(path)) throw new FileNotFoundException("icon not in " + Package + ": " + key, path);
        using var data = SKData.Create(path);
        img = SKImage.FromEncodedData(data) ?? throw new InvalidDataException("cannot decode icon " + path);
        _cache[key] = img;
        return img;
    }
}
