using QuizVault.Engine.Core;
using QuizVault.Engine.Rendering;

namespace QuizVault.Engine.Resources;

/// <summary>
/// Loads and caches built-in assets by resource path: textures ("Textures/x", "Quizzes/Logo/apple"),
/// atlases ("UI/Atlas/Common"), fonts ("Fonts/Display") and sprites. A missing asset is logged once and
/// answers null. Main thread only.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SpriteAtlas?> Atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Font?> Fonts = new(StringComparer.Ordinal);

    /// <summary>Folder of atlases under the resources.</summary>
    public const string AtlasFolder = "UI/Atlas/";

    public static Texture2D? LoadTexture(string path)
    {
        if (Textures.TryGetValue(path, out var t)) return t;
        string? file = ResourceFiles.Find(path, ".png", ".jpg", ".jpeg");
        if (file == null) { Log.Warning($"texture {path} not found"); Textures[path] = null; return null; }
        t = Texture2D.Decode(File.ReadAllBytes(file), path);
        Textures[path] = t;
        return t;
    }

    public static SpriteAtlas? LoadAtlas(string path)
    {
        if (Atlases.TryGetValue(path, out var a)) return a;
        a = SpriteAtlas.Load(path);
        Atlases[path] = a;
        return a;
    }

    /// <summary>A sprite from an atlas tag ("UI/Atlas/" + tag) by name.</summary>
    public static Sprite? LoadSprite(string atlasTag, string name) => LoadAtlas(AtlasFolder + atlasTag)?.GetSprite(name);

    /// <summary>
    /// A sprite by reference: "Tag/name" names a sprite in the atlas of that tag; any other path names an image
    /// file whose whole texture becomes the sprite.
    /// </summary>
    public static Sprite? ResolveSprite(string reference)
    {
        int slash = reference.LastIndexOf('/');
        if (slash > 0)
        {
            string tag = reference[..slash];
            if (ResourceFiles.Find(AtlasFolder + tag, ".atlas.json") != null)
                return LoadSprite(tag, reference[(slash + 1)..]);
        }
        var tex = LoadTexture(reference);
        return tex == null ? null : Sprite.Create(tex, reference[(slash + 1)..]);
    }

    public static Font? LoadFont(string path)
    {
        if (Fonts.TryGetValue(path, out var f)) return f;
        string? file = ResourceFiles.Find(path, ".ttf", ".otf", ".ttc");
        f = file == null ? null : Font.FromFile(file, path[(path.LastIndexOf('/') + 1)..]);
        if (f == null) Log.Warning($"font {path} not found");
        Fonts[path] = f;
        return f;
    }

    /// <summary>Forgets cached assets (tests, and reloading after a content change).</summary>
    public static void ClearCache()
    {
        Textures.Clear();
        Atlases.Clear();
        Fonts.Clear();
    }
}
