using System.Numerics;

namespace QuizVault.Engine.Rendering;

/// <summary>
/// A region of a texture. <see cref="Rect"/> is in texture pixels with (0, 0) at the top-left;
/// <see cref="Border"/> holds the 9-slice insets (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector4 border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }

    /// <summary>Width and height in pixels (the native size).</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>UV corners (u0, v0 at the top-left; u1, v1 at the bottom-right), v growing downwards.</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, (Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    /// <summary>A sprite over the whole texture with its pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));

    public override string ToString() => $"Sprite({Name})";
}
