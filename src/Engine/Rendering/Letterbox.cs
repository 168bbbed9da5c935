using System.Numerics;

namespace QuizVault.Engine.Rendering;

/// <summary>
/// Fits the logical screen into a window of another size, keeping its aspect: the game area is centred and
/// the rest is bars. All conversions between window pixels (Y down, origin top-left) and logical pixels
/// (Y up, origin bottom-left) go through here.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(Vector2 logicalSize, Vector2 windowSize)
    {
        Logical = logicalSize;
        Window = windowSize;
        float s = MathF.Min(windowSize.X / logicalSize.X, windowSize.Y / logicalSize.Y);
        Scale = s > 0 && float.IsFinite(s) ? s : 1f;
        Offset = (windowSize - logicalSize * Scale) * 0.5f;
    }

    public Vector2 Logical { get; }
    public Vector2 Window { get; }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale { get; }

    /// <summary>Top-left of the game area in the window.</summary>
    public Vector2 Offset { get; }

    /// <summary>The game area in window pixels (x, y from the top-left, width, height).</summary>
    public Rect Area => new(Offset.X, Offset.Y, Logical.X * Scale, Logical.Y * Scale);

    public Vector2 WindowToLogical(Vector2 window)
    {
        var p = (window - Offset) / Scale;
        return new Vector2(p.X, Logical.Y - p.Y);
    }

    public Vector2 LogicalToWindow(Vector2 logical) =>
        Offset + new Vector2(logical.X, Logical.Y - logical.Y) * Scale;

    /// <summary>Whether a window point falls on the game area (not on a bar).</summary>
    public bool Contains(Vector2 window) => Area.Contains(window);
}
