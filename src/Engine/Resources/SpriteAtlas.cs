using System.Numerics;
using System.Text.Json;
using QuizVault.Engine.Core;
using QuizVault.Engine.Rendering;

namespace QuizVault.Engine.Resources;

/// <summary>
/// Sprites packed in one texture, described by "&lt;Tag&gt;.atlas.json" beside "&lt;Tag&gt;.png":
/// {"texture": "Tag.png", "sprites": {"name": {"x", "y", "w", "h", "border": [l, b, r, t], "pivot": [x, y]}}}
/// with x, y the top-left pixel.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private SpriteAtlas(string tag, Texture2D texture)
    {
        Tag = tag;
        Texture = texture;
    }

    public string Tag { get; }
    public Texture2D Texture { get; }
    public int SpriteCount => _sprites.Count;
    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Reads an atlas from its description and texture; null (logged) when either is missing or bad.</summary>
    public static SpriteAtlas? Load(string resourcePath)
    {
        string? jsonFile = ResourceFiles.Find(resourcePath, ".atlas.json");
        if (jsonFile == null) { Log.Warning($"atlas {resourcePath} not found"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(jsonFile));
            var root = doc.RootElement;
            string texName = root.TryGetProperty("texture", out var t) ? t.GetString() ?? "" : Path.GetFileNameWithoutExtension(resourcePath) + ".png";
            string texFile = Path.Combine(Path.GetDirectoryName(jsonFile)!, texName);
            if (!File.Exists(texFile)) { Log.Warning($"atlas {resourcePath}: texture {texName} not found"); return null; }
            var tex = Texture2D.Decode(File.ReadAllBytes(texFile), texName);
            if (tex == null) return null;
            string tag = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
            var atlas = new SpriteAtlas(tag, tex);
            if (root.TryGetProperty("sprites", out var sprites))
                foreach (var p in sprites.EnumerateObject())
                {
                    var s = p.Value;
                    float x = s.GetProperty("x").GetSingle(), y = s.GetProperty("y").GetSingle();
                    float w = s.GetProperty("w").GetSingle(), h = s.GetProperty("h").GetSingle();
                    Vector4 border = default;
                    if (s.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                        border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    Vector2? pivot = null;
                    if (s.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2) pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
                    if (x < 0 || y < 0 || x + w > tex.Width || y + h > tex.Height)
                    {
                        Log.Warning($"atlas {resourcePath}: sprite {p.Name} lies outside the texture");
                        continue;
                    }
                    atlas._sprites[p.Name] = new Sprite(p.Name, tex, new Rect(x, y, w, h), border, pivot);
                }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"atlas {resourcePath} cannot be read: {e.Message}");
            return null;
        }
    }
}
