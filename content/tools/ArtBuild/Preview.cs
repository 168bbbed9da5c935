using System.Text.Json;
using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>
/// Mock screens composed from the built atlases (out/art-sheets/preview_*.png), to judge the art together and
/// to see the 9-slice borders at work. Not game code: layouts here are rough.
/// </summary>
public sealed class Preview : IDisposable
{
    private readonly string _res;
    private readonly Painter _p;
    private readonly Dictionary<string, (SKImage Img, Dictionary<string, (SKRectI R, int[]? B)> Sprites)> _atlases = new();

    public Preview(string res, Painter painter)
    {
        _res = res;
        _p = painter;
    }

    private (SKImage Img, Dictionary<string, (SKRectI R, int[]? B)> Sprites) Atlas(string tag)
    {
        if (_atlases.TryGetValue(tag, out var a)) return a;
        var dir = Path.Combine(_res, "UI", "Atlas");
        var img = SKImage.FromEncodedData(Path.Combine(dir, tag + ".png"));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, tag + ".atlas.json")));
        var map = new Dictionary<string, (SKRectI, int[]?)>();
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var v = s.Value;
            int x = v.GetProperty("x").GetInt32(), y = v.GetProperty("y").GetInt32();
            var r = new SKRectI(x, y, x + v.GetProperty("w").GetInt32(), y + v.GetProperty("h").GetInt32());
            int[]? b = v.TryGetProperty("border", out var be) ? be.EnumerateArray().Select(e => e.GetInt32()).ToArray() : null;
            map[s.Name] = (r, b);
        }
        a = (img, map);
        _atlases[tag] = a;
        return a;
    }

    private void Sprite(SKCanvas c, string tag, string name, SKRect dst)
    {
        var (img, map) = Atlas(tag);
        var (r, b) = map[name];
        if (b is null)
        {
            c.DrawImage(img, SKRect.Create(r.Left, r.Top, r.Width, r.Height), dst, new SKSamplingOptions(SKCubicResampler.Mitchell), null);
            return;
        }
        // nine pieces: corners keep their size, edges stretch one way, the centre both ways
        float[] sx = { r.Left, r.Left + b[0], r.Right - b[2], r.Right };
        float[] sy = { r.Top, r.Top + b[3], r.Bottom - b[1], r.Bottom };
        float[] dx = { dst.Left, dst.Left + b[0], dst.Right - b[2], dst.Right };
        float[] dy = { dst.Top, dst.Top + b[3], dst.Bottom - b[1], dst.Bottom };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            var src = new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]);
            var d = new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]);
            if (src.Width > 0 && src.Height > 0 && d.Width > 0 && d.Height > 0) c.DrawImage(img, src, d, sampling, null);
        }
    }

    private void SpriteAt(SKCanvas c, string tag, string name, float cx, float cy, float scale = 1)
    {
        var (_, map) = Atlas(tag);
        var r = map[name].R;
        Sprite(c, tag, name, SKRect.Create(cx - r.Width * scale / 2, cy - r.Height * scale / 2, r.Width * scale, r.Height * scale));
    }

    private void Label(SKCanvas c, string text, float cx, float baseline, float size, SKColor color, SKColor? outline = null, string face = "display") =>
        _p.Text(c, text, cx, baseline, size, color, outline, outline is null ? 0 : 3, face);

    private void Background(SKCanvas c, string name)
    {
        using var img = SKImage.FromEncodedData(Path.Combine(_res, "Textures", name + ".png"));
        c.DrawImage(img, new SKRect(0, 0, 1080, 1920), new SKSamplingOptions(SKFilterMode.Linear));
    }

    private void TopBar(SKCanvas c, string atlas)
    {
        var items = new[] { ("icon_coin", "1,250"), ("icon_cash", "$12.40"), ("icon_point", "3,600") };
        for (int i = 0; i < items.Length; i++)
        {
            float x = 60 + i * 330;
            Sprite(c, atlas == "QuizView" || atlas == "Main" ? atlas : "Common", "pill_balance", new SKRect(x + 30, 70, x + 300, 142));
            SpriteAt(c, atlas, items[i].Item1, x + 40, 106);
            Label(c, items[i].Item2, x + 180, 122, 44, SKColors.White, _p.T["outline"]);
        }
    }

    public byte[] Home()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920));
        var c = surface.Canvas;
        Background(c, "bg_main");
        TopBar(c, "Main");
        SpriteAt(c, "Main", "btn_menu", 90, 240);
        SpriteAt(c, "Main", "heart_btn", 990, 240, 0.8f);
        Label(c, "5", 990, 258, 44, SKColors.White, _p.T["livesDark"]);
        Sprite(c, "Main", "banner_daily", new SKRect(200, 190, 880, 330));
        string[] cats = { "Logo", "SongGuessing", "Animal", "Film", "Science", "Sport", "Geography", "History", "Food" };
        for (int i = 0; i < cats.Length; i++)
        {
            float x = 60 + i % 3 * 330, y = 380 + i / 3 * 420;
            Sprite(c, "Category", "cell_bg", new SKRect(x, y, x + 300, y + 380));
            SpriteAt(c, "Category", "cat_" + cats[i], x + 150, y + 150);
            Label(c, cats[i], x + 150, y + 290, 40, _p.T["textDark"]);
            Sprite(c, "Category", "cell_count_bg", new SKRect(x + 70, y + 310, x + 230, y + 356));
            Label(c, "12/100", x + 150, y + 344, 30, _p.T["textMuted"], face: "text");
        }
        Sprite(c, "Main", "tabbar_bg", new SKRect(0, 1700, 1080, 1920));
        SpriteAt(c, "Main", "tab_redeem_off", 220, 1800);
        SpriteAt(c, "Main", "tab_home", 540, 1790, 1.2f);
        SpriteAt(c, "Main", "tab_cash_off", 860, 1800);
        return Encode(surface);
    }

    public byte[] Quiz()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920));
        var c = surface.Canvas;
        Background(c, "bg_quiz");
        TopBar(c, "QuizView");
        SpriteAt(c, "QuizView", "btn_back", 90, 240);
        SpriteAt(c, "QuizView", "icon_heart", 990, 240);
        Label(c, "3", 990, 256, 40, SKColors.White, _p.T["livesDark"]);
        Sprite(c, "QuizView", "progress_bg", new SKRect(200, 220, 880, 260));
        Sprite(c, "QuizView", "progress_fill", new SKRect(200, 220, 620, 260));
        SpriteAt(c, "QuizView", "icon_cash", 900, 240, 0.7f);
        Sprite(c, "QuizView", "question_panel", new SKRect(60, 320, 1020, 900));
        SpriteAt(c, "Music", "record_disc", 540, 600, 0.9f);
        c.Save();
        c.RotateDegrees(-25, 780, 420);
        SpriteAt(c, "Music", "record_arm", 780, 520, 0.9f);
        c.Restore();
        SpriteAt(c, "Music", "play", 540, 600, 0.6f);
        string[] answers = { "Bohemian Waltz", "Golden Hour", "Blue Sky Morning", "Dancing Lights" };
        string[] looks = { "btn_normal", "btn_correct", "btn_error", "btn_normal" };
        for (int i = 0; i < 4; i++)
        {
            float y = 960 + i * 158;
            Sprite(c, "Quiz", looks[i], new SKRect(90, y, 990, y + 140));
            Label(c, answers[i], 520, y + 80, 44, i is 1 or 2 ? SKColors.White : _p.T["textDark"], i is 1 or 2 ? _p.T["outline"].A(0.6f) : null);
        }
        SpriteAt(c, "QuizView", "item_boom", 200, 1690);
        SpriteAt(c, "QuizView", "count_badge", 250, 1630);
        Label(c, "2", 250, 1643, 32, SKColors.White);
        SpriteAt(c, "QuizView", "item_pass", 540, 1690);
        SpriteAt(c, "QuizView", "count_badge_add", 590, 1630);
        SpriteAt(c, "QuizView", "item_free_spin", 880, 1690);
        return Encode(surface);
    }

    public byte[] Dialog()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920));
        var c = surface.Canvas;
        Background(c, "bg_main");
        c.DrawRect(new SKRect(0, 0, 1080, 1920), Painter.Fill(SKColors.Black.A(0.6f)));
        Sprite(c, "Common", "panel_white", new SKRect(90, 560, 990, 1400));
        Sprite(c, "Common", "panel_ribbon", new SKRect(190, 500, 890, 640));
        Label(c, "Congratulations", 540, 590, 56, SKColors.White, _p.T["dangerDark"]);
        SpriteAt(c, "Common", "btn_close", 950, 600);
        SpriteAt(c, "Common", "light_burst", 540, 880, 1.3f);
        SpriteAt(c, "TreasureReward", "reward_cash_big", 540, 880);
        Label(c, "$0.50", 540, 1110, 72, _p.T["cash"], SKColors.White);
        Sprite(c, "Common", "btn_green", new SKRect(240, 1180, 840, 1320));
        Label(c, "Claim", 540, 1266, 52, SKColors.White, _p.T["successDark"]);
        Sprite(c, "Common", "btn_orange", new SKRect(340, 1440, 740, 1560));
        SpriteAt(c, "Common", "icon_video", 420, 1495, 0.6f);
        Label(c, "x2", 580, 1516, 52, SKColors.White, _p.T["accentDark"]);
        return Encode(surface);
    }

    public byte[] Lucky()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920));
        var c = surface.Canvas;
        Background(c, "bg_lucky");
        SpriteAt(c, "Common", "light_burst", 540, 900, 3.2f);
        SpriteAt(c, "lucky", "wheel_base", 540, 1330, 1.2f);
        SpriteAt(c, "lucky", "wheel", 540, 900, 1.2f);
        // prize table order: 1 gift card, 2 = 20 coins, 3 boom, 4 pass, 5 = 50 coins, 6 = 100 coins, at 60 x prize degrees
        var prizes = new[] { "amazon_card", "icon_coin1", "icon_boom", "icon_pass", "icon_coin3", "icon_coin5" };
        for (int k = 1; k <= 6; k++)
        {
            float a = (60 * k - 90) * MathF.PI / 180f;
            c.Save();
            c.Translate(540 + 270 * MathF.Cos(a), 900 + 270 * MathF.Sin(a));
            c.RotateDegrees(60 * k);
            SpriteAt(c, "lucky", prizes[k - 1], 0, 0, k == 1 ? 0.6f : 0.9f);
            c.Restore();
        }
        c.Save();
        c.RotateDegrees(300, 540, 900);
        var (_, map) = Atlas("lucky");
        var hr = map["wheel_highlight"].R;
        Sprite(c, "lucky", "wheel_highlight", SKRect.Create(540 - hr.Width * 0.6f, 900 - hr.Height * 1.2f, hr.Width * 1.2f, hr.Height * 1.2f));
        c.Restore();
        SpriteAt(c, "lucky", "wheel_hub", 540, 900 - 240 * 0.04f * 1.2f, 1.2f);
        Sprite(c, "lucky", "btn_spin", new SKRect(290, 1500, 790, 1640));
        Label(c, "Free Spin", 540, 1590, 56, SKColors.White, _p.T["successDark"]);
        SpriteAt(c, "Common", "btn_close", 980, 120);
        return Encode(surface);
    }

    private static byte[] Encode(SKSurface s)
    {
        using var snap = s.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Img.Dispose();
    }
}
