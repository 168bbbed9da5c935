using System.Numerics;

namespace QuizVault.Engine.Rendering;

/// <summary>A vertex in screen space (pixels of the logical screen, Y up), with texture coordinates and tint.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;
}

/// <summary>A run of triangles sharing a texture, an effect and a clip rectangle.</summary>
public struct DrawCommand
{
    public Texture2D Texture;
    public bool Grey;
    /// <summary>Screen-space clip rectangle, or null for none.</summary>
    public Rect? Clip;
    public int IndexStart;
    public int IndexCount;
}

/// <summary>
/// What a frame draws, in order: vertices, triangle indices and commands. Built by the UI every frame and
/// handed to the renderer; buffers are reused between frames.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int[] _indices = new int[6144];
    private readonly List<DrawCommand> _commands = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Logical screen size the list was built for.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Background colour of the frame.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.14f, 1f);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _commands.Clear();
    }

    /// <summary>Reserves room for a mesh and answers its spans; the caller fills them.</summary>
    public void Add(Texture2D texture, bool grey, Rect? clip, int vertexCount, int indexCount, out Span<DrawVertex> vertices, out Span<int> indices, out int baseVertex)
    {
        EnsureCapacity(vertexCount, indexCount);
        baseVertex = VertexCount;
        vertices = _vertices.AsSpan(VertexCount, vertexCount);
        indices = _indices.AsSpan(IndexCount, indexCount);
        int last = _commands.Count - 1;
        if (last >= 0)
        {
            var c = _commands[last];
            if (ReferenceEquals(c.Texture, texture) && c.Grey == grey && c.Clip == clip && c.IndexStart + c.IndexCount == IndexCount)
            {
                c.IndexCount += indexCount;
                _commands[last] = c;
                VertexCount += vertexCount;
                IndexCount += indexCount;
                return;
            }
        }
        _commands.Add(new DrawCommand { Texture = texture, Grey = grey, Clip = clip, IndexStart = IndexCount, IndexCount = indexCount });
        VertexCount += vertexCount;
        IndexCount += indexCount;
    }

    /// <summary>Adds one textured quad (corners bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Texture2D texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color color, Rect? clip = null, bool grey = false)
    {
        Add(texture, grey, clip, 4, 6, out var v, out var idx, out int b);
        v[0] = new DrawVertex { Position = bl, UV = new Vector2(uv.X, uv.W), Color = color };
        v[1] = new DrawVertex { Position = tl, UV = new Vector2(uv.X, uv.Y), Color = color };
        v[2] = new DrawVertex { Position = tr, UV = new Vector2(uv.Z, uv.Y), Color = color };
        v[3] = new DrawVertex { Position = br, UV = new Vector2(uv.Z, uv.W), Color = color };
        idx[0] = b; idx[1] = b + 1; idx[2] = b + 2; idx[3] = b + 2; idx[4] = b + 3; idx[5] = b;
    }

    private void EnsureCapacity(int v, int i)
    {
        if (VertexCount + v > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + v));
        if (IndexCount + i > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + i));
    }
}

/// <summary>Draws a frame's list. The window's renderer uploads textures and issues GPU calls; tests use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>Pixels on the output per logical pixel (glyphs are rasterised at this scale for crisp text).</summary>
    float PixelScale { get; }

    void Render(DrawList list);
}

/// <summary>Draws nothing; keeps the last list for inspection.</summary>
public sealed class NullRenderer : IRenderer
{
    public float PixelScale => 1f;
    public DrawList? Last { get; private set; }
    public int Frames { get; private set; }

    public void Render(DrawList list)
    {
        Last = list;
        Frames++;
    }
}
