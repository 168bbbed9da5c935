using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

public sealed record TextureDef(string Name, int W, int H, string Use, Action<SKCanvas, Painter> Draw);

/// <summary>Loose textures ("Textures/" + name). Backgrounds are half the design resolution; the engine scales them.</summary>
public static class Textures
{
    public static readonly TextureDef[] All =
    {
        new("bg_main", 540, 960, "home, level, cash and redeem screens", (c, p) => Sky(c, p, 540, 960, p.T["skyTop"], p.T["skyBottom"], 1)),
        new("bg_quiz", 540, 960, "quiz screen", (c, p) => Sky(c, p, 540, 960, p.T["primary"].Lighter(0.2f), p.T["purple"], 2)),
        new("bg_loading", 540, 960, "loading screen", (c, p) => Sky(c, p, 540, 960, p.T["purple"].Lighter(0.1f), p.T["primaryDark"], 3)),
        new("bg_lucky", 540, 960, "lucky wheel, slot lottery and treasure screens", (c, p) => Sky(c, p, 540, 960, p.T["nightTop"], p.T["nightBottom"], 4)),
        new("ItemCloud", 512, 256, "cloud at the top of the level list", Cloud),
        new("scratch_coating_grid", 600, 400, "scratch coating of the card grid (CPU-readable)", (c, p) => Art.Coating(c, p, 600, 400, 501, false)),
        new("scratch_coating_bar", 600, 120, "scratch coating of the card bar (CPU-readable)", (c, p) => Art.Coating(c, p, 600, 120, 502, true)),
        new("fx_light", 512, 512, "rotating light behind claimed rewards (Fx_Light)", (c, p) => p.Burst(c, 256, 256, 254, p.T["coinLight"], 20)),
    };

    private static void Sky(SKCanvas c, Painter p, int w, int h, SKColor top, SKColor bottom, uint seed)
    {
        var r = new SKRect(0, 0, w, h);
        c.DrawRect(r, Painter.Vertical(r, top, bottom));
        var rng = new Rng(seed * 104729);
        // soft bokeh circles and a few sparkles give depth without drawing attention
        for (int i = 0; i < 14; i++)
        {
            float x = rng.NextFloat() * w, y = rng.NextFloat() * h, rad = 30 + rng.NextFloat() * 110;
            using var paint = Painter.Radial(new SKPoint(x, y), rad, SKColors.White.A(0.10f + rng.NextFloat() * 0.08f), SKColors.White.A(0));
            c.DrawCircle(x, y, rad, paint);
        }
        for (int i = 0; i < 22; i++)
        {
            float x = rng.NextFloat() * w, y = rng.NextFloat() * h, s = 3 + rng.NextFloat() * 7;
            using var st = Painter.Star(x, y, s, s * 0.3f, 4, 0);
            c.DrawPath(st, Painter.Fill(SKColors.White.A(0.25f + rng.NextFloat() * 0.35f)));
        }
        var glow = new SKRect(0, 0, w, h * 0.35f);
        c.DrawRect(glow, Painter.Vertical(glow, SKColors.White.A(0.12f), SKColors.White.A(0)));
    }

    private static void Cloud(SKCanvas c, Painter p)
    {
        using var path = new SKPath();
        foreach (var (x, y, r) in new[] { (110f, 170f, 80f), (210f, 120f, 100f), (320f, 140f, 90f), (410f, 175f, 70f), (260f, 190f, 70f) })
            path.AddCircle(x, y, r);
        path.AddRect(new SKRect(110, 170, 410, 245));
        using var cloud = path.Simplify() ?? new SKPath(path);
        p.Shadow(c, cloud, 6, 10, 0.18f);
        c.DrawPath(cloud, Painter.Vertical(cloud.Bounds, SKColors.White, p.T["panelAlt"]));
    }
}
