using System.Numerics;

namespace QuizVault.Engine.UI;

/// <summary>A UI vertex in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

/// <summary>
/// The mesh a graphic builds: vertices and triangles in local space. Mesh effects (outline, shadow, letter
/// spacing) change it through <see cref="IMeshModifier"/> before it is drawn. Quads are added with their
/// corners in the order top-left, top-right, bottom-right, bottom-left (so the fourth is the bottom-left).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;
    public List<UIVertex> Vertices => _vertices;
    public List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);
    public void AddVert(Vector2 position, Color color, Vector2 uv) => _vertices.Add(new UIVertex(position, uv, color));
    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    public UIVertex GetVert(int i) => _vertices[i];
    public void SetVert(int i, UIVertex v) => _vertices[i] = v;

    /// <summary>Adds a quad from its four corners: top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(UIVertex tl, UIVertex tr, UIVertex br, UIVertex bl)
    {
        int b = _vertices.Count;
        _vertices.Add(tl); _vertices.Add(tr); _vertices.Add(br); _vertices.Add(bl);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    /// <summary>Adds an axis-aligned quad for a rect, with UVs (u0, v0 top-left; u1, v1 bottom-right).</summary>
    public void AddRect(Rect r, Vector4 uv, Color color)
    {
        AddQuad(
            new UIVertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.X, uv.Y), color),
            new UIVertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.Z, uv.Y), color),
            new UIVertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.Z, uv.W), color),
            new UIVertex(new Vector2(r.XMin, r.YMin), new Vector2(uv.X, uv.W), color));
    }
}

/// <summary>A component beside a graphic that changes its mesh (mesh effects).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
