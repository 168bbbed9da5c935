using System.Numerics;
using QuizVault.Engine.Core;
using QuizVault.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = QuizVault.Engine.Rendering.Texture2D;

namespace QuizVault.Engine.Raylib;

/// <summary>
/// Draws the engine's draw list with raylib: into an off-screen target the size of the game area in window
/// pixels, batched by texture, clipped by scissor, greyed by a shader. The target is then shown letterboxed.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private sealed class Gpu
    {
        public RlTexture Texture;
        public int Version;
        public int Width, Height;
    }

    private RenderTexture2D _target;
    private bool _hasTarget;
    private Shader _grey;
    private readonly List<Gpu> _uploaded = new();

    public RaylibRenderer()
    {
        _grey = Raylib_cs.Raylib.LoadShaderFromMemory(null, GreyFragment);
    }

    /// <summary>Output pixels per logical pixel: the letterbox scale times the display's pixel density.</summary>
    public float PixelScale { get; private set; } = 1f;

    public Letterbox Box { get; private set; }

    public RenderTexture2D Target => _target;

    /// <summary>Sizes the off-screen target for the current window (call before each frame).</summary>
    public void Prepare(Vector2 logical, Vector2 renderPixels)
    {
        Box = new Letterbox(logical, renderPixels);
        PixelScale = Box.Scale;
        int w = Math.Max(1, (int)MathF.Round(logical.X * Box.Scale));
        int h = Math.Max(1, (int)MathF.Round(logical.Y * Box.Scale));
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    public void Render(DrawList list)
    {
        if (!_hasTarget) return;
        float s = Box.Scale;
        float h = list.ScreenSize.Y;
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Raylib_cs.Raylib.ClearBackground(ToRl(list.ClearColor));
        // meshes come in either winding (mirrored scales flip them): draw both faces
        Rlgl.DisableBackfaceCulling();
        // blend colour as usual but keep the target opaque, so edges do not let the bars show through later
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var verts = list.Vertices;
        var idx = list.Indices;
        Rect? scissor = null;
        bool grey = false;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Clip != scissor)
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor != null) Raylib_cs.Raylib.EndScissorMode();
                scissor = cmd.Clip;
                if (scissor is { } c)
                {
                    int x = (int)MathF.Floor(c.X * s), y = (int)MathF.Floor((h - c.YMax) * s);
                    int w = (int)MathF.Ceiling(c.Width * s), hh = (int)MathF.Ceiling(c.Height * s);
                    Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, hh));
                }
            }
            if (cmd.Grey != grey)
            {
                Rlgl.DrawRenderBatchActive();
                if (cmd.Grey) Raylib_cs.Raylib.BeginShaderMode(_grey); else Raylib_cs.Raylib.EndShaderMode();
                grey = cmd.Grey;
            }
            var tex = Upload(cmd.Texture);
            if (tex.Id == 0) continue;
            int end = cmd.IndexStart + cmd.IndexCount;
            // raylib binds textures reliably for quads only: each triangle goes as a quad with its last corner twice
            const int chunk = 3 * 1024;
            for (int start = cmd.IndexStart; start < end; start += chunk)
            {
                int stop = Math.Min(end, start + chunk);
                Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i + 2 < stop; i += 3)
                {
                    Put(verts[idx[i]], s, h);
                    Put(verts[idx[i + 1]], s, h);
                    Put(verts[idx[i + 2]], s, h);
                    Put(verts[idx[i + 2]], s, h);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor != null) Raylib_cs.Raylib.EndScissorMode();
        if (grey) Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Shows the game area letterboxed in the window.</summary>
    public void Present(RlColor bars)
    {
        Raylib_cs.Raylib.ClearBackground(bars);
        if (!_hasTarget) return;
        var area = Box.Area;
        // raylib's targets are upside down: flip the source rectangle
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(area.X, area.Y, area.Width, area.Height);
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>Writes the game area of the last frame to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_hasTarget) return false;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            bool ok = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            Log.Info(ok ? $"screenshot saved to {path}" : $"screenshot to {path} failed");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot to {path} failed", e);
            return false;
        }
    }

    private RlTexture Upload(Texture2D t)
    {
        if (t.IsDestroyed) return default;
        if (t.GpuHandle is not Gpu gpu)
        {
            gpu = new Gpu { Version = -1 };
            t.GpuHandle = gpu;
            _uploaded.Add(gpu);
        }
        if (gpu.Version == t.Version) return gpu.Texture;
        fixed (byte* px = t.Pixels)
        {
            if (gpu.Texture.Id != 0 && (gpu.Width != t.Width || gpu.Height != t.Height))
            {
                Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
                gpu.Texture = default;
            }
            if (gpu.Texture.Id == 0)
            {
                var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
                gpu.Width = t.Width;
                gpu.Height = t.Height;
                Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            }
            else Raylib_cs.Raylib.UpdateTexture(gpu.Texture, px);
        }
        gpu.Version = t.Version;
        return gpu.Texture;
    }

    private static void Put(in DrawVertex v, float s, float h)
    {
        var col = v.Color;
        Rlgl.Color4ub(B(col.R), B(col.G), B(col.B), B(col.A));
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(v.Position.X * s, (h - v.Position.Y) * s);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        foreach (var g in _uploaded) if (g.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(g.Texture);
        _uploaded.Clear();
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib_cs.Raylib.UnloadShader(_grey);
    }
}
