using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>Every sprite of every atlas. Names the code looks up come first in each atlas; the rest are ours.</summary>
public static class Catalog
{
    public const string IconLicence = "MIT (Tabler Icons)";

    /// <summary>The atlas tags the game loads: GameAtlas tags plus the literal atlas names used by screens.</summary>
    public static readonly string[] AtlasTags =
    {
        "Common", "Category", "Loading", "Lottery", "Main", "QuizView", "Rank", "RankUp", "Shop", "TreasureReward",
        "CardMain", "Treasure", "Quiz", "Music", "Level", "Dialog", "Setting", "Sign", "DailyTask", "lucky", "Country_flag",
    };

    public static List<SpriteDef> All()
    {
        var list = new List<SpriteDef>();
        Common(list);
        Setting(list);
        Category(list);
        Loading(list);
        Lottery(list);
        MainScreen(list);
        QuizView(list);
        Quiz(list);
        Music(list);
        Level(list);
        Dialog(list);
        Shop(list);
        Lucky(list);
        DailyTask(list);
        Treasure(list);
        TreasureReward(list);
        Sign(list);
        CardMain(list);
        Rank(list);
        RankUp(list);
        Flags.Add(list);
        return list;
    }

    // ---- building blocks -------------------------------------------------------------------------------

    private static SpriteDef Btn(string atlas, string name, string color, string edge, bool pressed) =>
        new(atlas, name, 144, 136, (c, p) => Art.Button(c, p, 144, 136, p.T[color], p.T[edge], pressed), new[] { 52, 56, 52, 48 });

    private static SpriteDef IconButton(string atlas, string name, string icon, string color, string edge, int size = 128, bool filled = false) =>
        new(atlas, name, size, size, (c, p) =>
        {
            float r = size / 2f - 8;
            p.RoundButton(c, size / 2f, size / 2f, r, p.T[color], p.T[edge]);
            var ir = new SKRect(size / 2f - r * 0.58f, size / 2f - r * 0.66f, size / 2f + r * 0.58f, size / 2f + r * 0.5f);
            p.Icon(c, icon, ir, SKColors.White, filled, shadowAlpha: 0.35f);
        }, Source: IconSet.Package + ":" + (filled ? "filled/" : "outline/") + icon + " on procedural button", Licence: IconLicence);

    private static SpriteDef Glyph(string atlas, string name, string icon, string color, int size = 96, bool filled = false) =>
        new(atlas, name, size, size, (c, p) => p.Icon(c, icon, new SKRect(4, 4, size - 4, size - 4), p.T[color], filled),
            Source: IconSet.Package + ":" + (filled ? "filled/" : "outline/") + icon, Licence: IconLicence);

    private static SpriteDef Draw(string atlas, string name, int w, int h, Action<SKCanvas, Painter, SKRect> draw, int[]? border = null) =>
        new(atlas, name, w, h, (c, p) => draw(c, p, Art.Full(w, h)), border);

    private static SpriteDef Coin(string atlas, string name, int size = 96) =>
        Draw(atlas, name, size, size, (c, p, r) => p.Coin(c, r.MidX, r.MidY - size * 0.02f, size * 0.42f));

    private static SpriteDef CashIcon(string atlas, string name, int w = 112, int h = 96) =>
        Draw(atlas, name, w, h, (c, p, r) => p.Cash(c, new SKRect(6, h * 0.2f, w - 6, h * 0.8f), -8));

    private static SpriteDef GemIcon(string atlas, string name, int size = 96) =>
        Draw(atlas, name, size, size, (c, p, r) => p.Gem(c, r.Inset(0.1f)));

    private static SpriteDef HeartIcon(string atlas, string name, int size = 96, bool broken = false) =>
        Draw(atlas, name, size, size, (c, p, r) => p.HeartIcon(c, r.Inset(0.1f), broken));

    private static SpriteDef Bar(string atlas, string name, string color, string dark) =>
        Draw(atlas, name, 64, 40, (c, p, r) =>
        {
            var b = new SKRect(2, 2, 62, 38);
            Painter.DrawRoundRect(c, b, 18, Painter.Fill(p.T[dark]));
            var i = new SKRect(4, 4, 60, 34);
            Painter.DrawRoundRect(c, i, 15, Painter.Vertical(i, p.T[color].Lighter(0.35f), p.T[color]));
            var hl = new SKRect(10, 7, 54, 17);
            Painter.DrawRoundRect(c, hl, 5, Painter.Fill(SKColors.White.A(0.4f)));
        }, new[] { 20, 18, 20, 18 });

    private static SpriteDef BarBack(string atlas, string name) =>
        Draw(atlas, name, 64, 40, (c, p, r) =>
        {
            var b = new SKRect(1, 1, 63, 39);
            Painter.DrawRoundRect(c, b, 19, Painter.Fill(p.T["outline"].A(0.55f)));
            var i = new SKRect(4, 4, 60, 36);
            Painter.DrawRoundRect(c, i, 16, Painter.Vertical(i, p.T["shadow"].A(0.55f), p.T["shadow"].A(0.25f)));
        }, new[] { 20, 18, 20, 18 });

    private static void Balances(List<SpriteDef> l, string atlas)
    {
        l.Add(Coin(atlas, "icon_coin"));
        l.Add(CashIcon(atlas, "icon_cash"));
        l.Add(GemIcon(atlas, "icon_point"));
        l.Add(HeartIcon(atlas, "icon_heart"));
    }

    private static SpriteDef Pill(string atlas, string name) =>
        Draw(atlas, name, 96, 72, (c, p, r) =>
        {
            var b = new SKRect(3, 3, 93, 69);
            Painter.DrawRoundRect(c, b, 32, Painter.Fill(p.T["outline"].A(0.45f)));
            var i = new SKRect(6, 6, 90, 66);
            Painter.DrawRoundRect(c, i, 29, Painter.Vertical(i, p.T["shadow"].A(0.5f), p.T["shadow"].A(0.3f)));
            var hl = new SKRect(14, 9, 82, 24);
            Painter.DrawRoundRect(c, hl, 7, Painter.Fill(SKColors.White.A(0.12f)));
        }, new[] { 34, 34, 34, 34 });

    // ---- atlases ---------------------------------------------------------------------------------------

    private static void Common(List<SpriteDef> l)
    {
        const string a = "Common";
        l.Add(Draw(a, "white", 8, 8, (c, p, r) => c.DrawRect(r, Painter.Fill(SKColors.White)), new[] { 3, 3, 3, 3 }));
        l.Add(new(a, "panel_white", 160, 160, (c, p) => Art.Panel(c, p, 160, 160), new[] { 56, 64, 56, 56 }));
        l.Add(Draw(a, "panel_card", 112, 112, (c, p, r) =>
            p.Card(c, new SKRect(6, 4, 106, 102), 28, p.T["panel"], p.T["panelAlt"], p.T["panelEdge"], 5, 3), new[] { 36, 42, 36, 36 }));
        l.Add(Draw(a, "panel_inset", 96, 96, (c, p, r) =>
        {
            var b = new SKRect(2, 2, 94, 94);
            using var s = Painter.RoundRect(b, 26);
            c.DrawPath(s, Painter.Fill(p.T["inset"]));
            c.Save(); c.ClipPath(s, SKClipOperation.Intersect, true);
            using (var ip = Painter.Stroke(p.T["panelEdge"].Darker(0.08f), 6)) { c.Translate(0, 3); c.DrawPath(s, ip); }
            c.Restore();
        }, new[] { 32, 32, 32, 32 }));
        l.Add(Draw(a, "panel_header", 160, 120, (c, p, r) =>
        {
            var b = new SKRect(6, 4, 154, 108);
            using (var s = Painter.RoundRect(b, 40)) p.Shadow(c, s, 6, 8, 0.25f);
            p.Glossy(c, b, 40, p.T["primary"], p.T["primaryDark"], 10, outline: 4);
        }, new[] { 56, 56, 56, 50 }));
        l.Add(new(a, "panel_ribbon", 320, 120, (c, p) => Art.Ribbon(c, p, 320, 120, p.T["danger"]), new[] { 110, 50, 110, 50 }));
        l.Add(new(a, "ribbon_gold", 320, 120, (c, p) => Art.Ribbon(c, p, 320, 120, p.T["accent"]), new[] { 110, 50, 110, 50 }));
        l.Add(new(a, "ribbon_blue", 320, 120, (c, p) => Art.Ribbon(c, p, 320, 120, p.T["primary"]), new[] { 110, 50, 110, 50 }));
        foreach (var (n, col, edge) in new[]
                 {
                     ("green", "success", "successDark"), ("blue", "primary", "primaryDark"), ("orange", "accent", "accentDark"),
                     ("purple", "purple", "purpleDark"), ("red", "danger", "dangerDark"), ("teal", "secondary", "secondaryDark"),
                 })
        {
            l.Add(Btn(a, "btn_" + n, col, edge, false));
            l.Add(Btn(a, "btn_" + n + "_pressed", col, edge, true));
        }
        l.Add(Btn(a, "btn_disabled", "disabled", "disabledDark", false));
        l.Add(IconButton(a, "btn_close", "x", "danger", "dangerDark", 112));
        l.Add(IconButton(a, "btn_back", "arrow-left", "primary", "primaryDark", 112));
        l.Add(IconButton(a, "btn_settings", "settings", "primary", "primaryDark", 112));
        l.Add(IconButton(a, "btn_menu", "menu-2", "primary", "primaryDark", 112));
        l.Add(IconButton(a, "btn_home", "home", "primary", "primaryDark", 112));
        l.Add(IconButton(a, "btn_plus", "plus", "success", "successDark", 72));
        l.Add(IconButton(a, "btn_video", "player-play", "accent", "accentDark", 112, filled: true));
        l.Add(IconButton(a, "btn_info", "info-circle", "secondary", "secondaryDark", 96));
        l.Add(IconButton(a, "btn_share", "share", "secondary", "secondaryDark", 112));
        l.Add(Bar(a, "progress_fill_green", "success", "successDark"));
        l.Add(Bar(a, "progress_fill_gold", "coin", "coinDark"));
        l.Add(Bar(a, "progress_fill_purple", "points", "pointsDark"));
        l.Add(Bar(a, "progress_fill_blue", "primary", "primaryDark"));
        l.Add(BarBack(a, "progress_bg"));
        l.Add(Pill(a, "pill_balance"));
        l.Add(Draw(a, "badge_red", 56, 56, (c, p, r) =>
        {
            c.DrawCircle(28, 29, 25, Painter.Fill(SKColors.White));
            c.DrawCircle(28, 29, 21, Painter.Vertical(r, p.T["danger"].Lighter(0.2f), p.T["dangerDark"]));
        }, new[] { 26, 26, 26, 26 }));
        l.Add(Draw(a, "badge_dot", 28, 28, (c, p, r) =>
        {
            c.DrawCircle(14, 14, 12, Painter.Fill(SKColors.White));
            c.DrawCircle(14, 14, 9, Painter.Fill(p.T["danger"]));
        }));
        Balances(l, a);
        l.Add(HeartIcon(a, "icon_heart_broken", 96, broken: true));
        l.Add(Draw(a, "icon_heart_empty", 96, 96, (c, p, r) =>
        {
            using var h = Painter.Heart(r.Inset(0.12f));
            c.DrawPath(h, Painter.Fill(p.T["shadow"].A(0.25f)));
            c.DrawPath(h, Painter.Stroke(SKColors.White.A(0.7f), 5));
        }));
        l.Add(Draw(a, "icon_infinity", 96, 64, (c, p, r) =>
        {
            using var path = new SKPath();
            path.MoveTo(48, 32);
            path.CubicTo(62, 10, 84, 12, 84, 32); path.CubicTo(84, 52, 62, 54, 48, 32);
            path.CubicTo(34, 10, 12, 12, 12, 32); path.CubicTo(12, 52, 34, 54, 48, 32);
            c.DrawPath(path, Painter.Stroke(p.T["livesDark"], 16));
            c.DrawPath(path, Painter.Stroke(p.T["lives"].Lighter(0.2f), 9));
        }));
        l.Add(Draw(a, "icon_boom", 128, 128, (c, p, r) => Art.Bomb(c, p, r)));
        l.Add(Draw(a, "icon_pass", 128, 128, (c, p, r) => Art.Pass(c, p, r)));
        l.Add(Draw(a, "icon_gift", 128, 128, (c, p, r) => Art.Gift(c, p, r, p.T["danger"], p.T["coin"])));
        l.Add(Draw(a, "icon_star", 96, 96, (c, p, r) => p.StarIcon(c, 48, 50, 42)));
        l.Add(Draw(a, "icon_star_empty", 96, 96, (c, p, r) => p.StarIcon(c, 48, 50, 42, filled: false)));
        l.Add(Draw(a, "icon_check", 96, 96, (c, p, r) =>
        {
            p.RoundButton(c, 48, 48, 40, p.T["success"], p.T["successDark"]);
            p.Icon(c, "check", new SKRect(22, 18, 74, 70), SKColors.White, shadowAlpha: 0.3f);
        }, null));
        l.Add(Draw(a, "icon_lock", 96, 96, (c, p, r) =>
        {
            p.RoundButton(c, 48, 48, 40, p.T["disabled"], p.T["disabledDark"]);
            p.Icon(c, "lock", new SKRect(24, 18, 72, 66), SKColors.White, filled: true, shadowAlpha: 0.3f);
        }));
        l.Add(Draw(a, "icon_key", 96, 96, (c, p, r) => Art.Key(c, p, r.Inset(0.06f), false)));
        l.Add(Draw(a, "light_burst", 320, 320, (c, p, r) => p.Burst(c, 160, 160, 158, p.T["coinLight"], 18)));
        l.Add(Draw(a, "light_glow", 192, 192, (c, p, r) =>
            c.DrawCircle(96, 96, 95, Painter.Radial(new SKPoint(96, 96), 95, SKColors.White.A(0.95f), SKColors.White.A(0)))));
        l.Add(Draw(a, "sparkle", 64, 64, (c, p, r) =>
        {
            using var s = Painter.Star(32, 32, 30, 6, 4, 0);
            c.DrawPath(s, Painter.Radial(new SKPoint(32, 32), 30, SKColors.White, p.T["coinLight"].A(0.6f)));
        }));
        l.Add(Draw(a, "toast_bg", 96, 96, (c, p, r) =>
        {
            var b = new SKRect(4, 4, 92, 92);
            using var s = Painter.RoundRect(b, 30);
            c.DrawPath(s, Painter.Fill(p.T["outline"].A(0.85f)));
            c.DrawPath(s, Painter.Stroke(SKColors.White.A(0.25f), 3));
        }, new[] { 36, 36, 36, 36 }));
        l.Add(Draw(a, "input_bg", 96, 96, (c, p, r) =>
        {
            var b = new SKRect(3, 3, 93, 93);
            using var s = Painter.RoundRect(b, 24);
            c.DrawPath(s, Painter.Fill(SKColors.White));
            c.DrawPath(s, Painter.Stroke(p.T["panelEdge"].Darker(0.1f), 4));
        }, new[] { 30, 30, 30, 30 }));
        l.Add(Draw(a, "input_bg_error", 96, 96, (c, p, r) =>
        {
            var b = new SKRect(3, 3, 93, 93);
            using var s = Painter.RoundRect(b, 24);
            c.DrawPath(s, Painter.Fill(p.T["danger"].Lighter(0.9f)));
            c.DrawPath(s, Painter.Stroke(p.T["danger"], 4));
        }, new[] { 30, 30, 30, 30 }));
        l.Add(Glyph(a, "arrow_down", "chevron-down", "textMuted", 64));
        l.Add(Draw(a, "divider", 32, 8, (c, p, r) => c.DrawRect(new SKRect(0, 3, 32, 5), Painter.Fill(p.T["panelEdge"])), new[] { 4, 0, 4, 0 }));
        foreach (var on in new[] { true, false })
        {
            l.Add(Draw(a, on ? "radio_on" : "radio_off", 64, 64, (c, p, r) =>
            {
                c.DrawCircle(32, 32, 27, Painter.Fill(SKColors.White));
                c.DrawCircle(32, 32, 27, Painter.Stroke(on ? p.T["primary"] : p.T["disabled"], 5));
                if (on) c.DrawCircle(32, 32, 15, Painter.Vertical(r, p.T["primary"].Lighter(0.3f), p.T["primaryDark"]));
            }));
            l.Add(Draw(a, on ? "checkbox_on" : "checkbox_off", 64, 64, (c, p, r) =>
            {
                var b = new SKRect(5, 5, 59, 59);
                using var s = Painter.RoundRect(b, 14);
                c.DrawPath(s, on ? Painter.Vertical(b, p.T["success"].Lighter(0.3f), p.T["successDark"]) : Painter.Fill(SKColors.White));
                c.DrawPath(s, Painter.Stroke(on ? p.T["successDark"] : p.T["disabled"], 4));
                if (on) p.Icon(c, "check", new SKRect(12, 12, 52, 52), SKColors.White);
            }));
        }
        ToggleAndLanguage(l, a);
        foreach (var (n, icon, filled) in new[]
                 {
                     ("icon_settings", "settings", false), ("icon_back", "arrow-left", false), ("icon_close", "x", false),
                     ("icon_sound_on", "volume", false), ("icon_sound_off", "volume-off", false), ("icon_music", "music", false),
                     ("icon_voice", "microphone", false), ("icon_language", "language", false), ("icon_info", "info-circle", false),
                     ("icon_feedback", "message", false), ("icon_help", "help", false), ("icon_share", "share", false),
                     ("icon_mail", "mail", false), ("icon_menu", "menu-2", false), ("icon_home", "home", true),
                     ("icon_calendar", "calendar", false), ("icon_trophy", "trophy", false), ("icon_user", "user", true),
                     ("icon_play", "player-play", true), ("icon_pause", "player-pause", true), ("icon_refresh", "refresh", false),
                     ("icon_shop", "shopping-cart", false), ("icon_clock", "clock", false), ("icon_video", "movie", false),
                     ("icon_hand", "hand-finger", false), ("icon_chevron_right", "chevron-right", false), ("icon_redeem", "cash", false),
                     ("icon_ticket", "ticket", false), ("icon_privacy", "shield-lock", false), ("icon_star_line", "star", false),
                     ("icon_male", "gender-male", false), ("icon_female", "gender-female", false), ("icon_copy", "copy", false),
                     ("icon_edit", "pencil", false), ("icon_support", "headset", false), ("icon_rules", "list-details", false),
                     ("icon_winner", "speakerphone", false), ("icon_crown", "crown", false),
                 })
            l.Add(Glyph(a, n, icon, "textLight", 96, filled));
        l.Add(Draw(a, "guide_hand", 160, 160, (c, p, r) =>
        {
            p.Icon(c, "hand-finger", new SKRect(18, 24, 150, 156), p.T["shadow"].A(0.35f), filled: false);
            p.Icon(c, "hand-finger", new SKRect(12, 12, 144, 144), SKColors.White, filled: false);
        }, null) with { Source = IconSet.Package + ":outline/hand-finger", Licence = IconLicence });
        l.Add(Draw(a, "ticker_bg", 128, 72, (c, p, r) =>
        {
            // the winners ticker: a dark translucent capsule with a gold hairline
            var b = new SKRect(3, 3, 125, 69);
            using var s = Painter.RoundRect(b, 33);
            c.DrawPath(s, Painter.Fill(p.T["outline"].A(0.7f)));
            c.DrawPath(s, Painter.Stroke(p.T["coin"].A(0.8f), 3));
        }, new[] { 40, 34, 40, 34 }));
        l.Add(Draw(a, "loading_spinner", 96, 96, (c, p, r) =>
        {
            for (int i = 0; i < 8; i++)
            {
                float ang = (i * 45 - 90) * MathF.PI / 180f;
                c.DrawCircle(48 + 34 * MathF.Cos(ang), 48 + 34 * MathF.Sin(ang), 6 + i * 0.6f, Painter.Fill(SKColors.White.A(0.25f + i * 0.09f)));
            }
        }));
        l.Add(Draw(a, "guide_step_bg", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 146), 40, p.T["panel"], p.T["panelAlt"], p.T["primary"], 8, 6), new[] { 56, 60, 56, 52 }));
        l.Add(Draw(a, "guide_ring", 192, 192, (c, p, r) =>
        {
            c.DrawCircle(96, 96, 80, Painter.Stroke(SKColors.White, 10));
            c.DrawCircle(96, 96, 90, Painter.Stroke(SKColors.White.A(0.4f), 6));
        }));
    }

    private static void ToggleAndLanguage(List<SpriteDef> l, string a)
    {
        foreach (var on in new[] { true, false })
            l.Add(Draw(a, on ? "toggle_on" : "toggle_off", 144, 80, (c, p, r) =>
            {
                var b = new SKRect(4, 6, 140, 74);
                using (var s = Painter.RoundRect(b, 34))
                {
                    c.DrawPath(s, Painter.Fill(on ? p.T["successDark"] : p.T["disabledDark"]));
                    var i = new SKRect(7, 9, 137, 71);
                    using var si = Painter.RoundRect(i, 31);
                    c.DrawPath(si, Painter.Vertical(i, (on ? p.T["success"] : p.T["disabled"]).Darker(0.1f), on ? p.T["success"].Lighter(0.2f) : p.T["disabled"].Lighter(0.2f)));
                }
                float kx = on ? 104 : 40;
                c.DrawCircle(kx, 43, 28, Painter.Fill(p.T["shadow"].A(0.25f)));
                c.DrawCircle(kx, 40, 28, Painter.Fill(SKColors.White));
                c.DrawCircle(kx, 40, 24, Painter.Vertical(new SKRect(kx - 24, 16, kx + 24, 64), SKColors.White, p.T["panelAlt"]));
            }));
        foreach (var on in new[] { true, false })
            l.Add(Draw(a, on ? "lan_check_bg" : "lan_uncheck_bg", 128, 112, (c, p, r) =>
            {
                var b = new SKRect(6, 4, 122, 100);
                using (var s = Painter.RoundRect(b, 30)) p.Shadow(c, s, 5, 6, 0.18f);
                using (var s = Painter.RoundRect(b, 30))
                {
                    c.DrawPath(s, on ? Painter.Vertical(b, p.T["coinLight"].Lighter(0.4f), p.T["coinLight"]) : Painter.Fill(SKColors.White));
                    c.DrawPath(s, Painter.Stroke(on ? p.T["chosenLanguage"] : p.T["panelEdge"], on ? 6 : 4));
                }
            }, new[] { 40, 44, 40, 40 }));
        l.Add(Draw(a, "row_bg", 128, 112, (c, p, r) =>
            p.Card(c, new SKRect(6, 4, 122, 100), 30, SKColors.White, p.T["panelAlt"], p.T["panelEdge"], 5, 3), new[] { 40, 44, 40, 40 }));
    }

    private static void Setting(List<SpriteDef> l)
    {
        const string a = "Setting";
        ToggleAndLanguage(l, a);
        foreach (var (n, icon) in new[]
                 {
                     ("icon_language", "language"), ("icon_info", "info-circle"), ("icon_feedback", "message"), ("icon_sound", "volume"),
                     ("icon_voice", "microphone"), ("icon_redeem", "gift"), ("icon_help", "help"), ("icon_privacy", "shield-lock"),
                 })
            l.Add(new(a, n, 96, 96, (c, p) =>
            {
                var b = new SKRect(4, 4, 92, 92);
                using (var s = Painter.RoundRect(b, 26)) p.Glossy(c, b, 26, p.T["primary"], p.T["primaryDark"], 6, outline: 3);
                p.Icon(c, icon, new SKRect(22, 18, 74, 70), SKColors.White, shadowAlpha: 0.3f);
            }, Source: IconSet.Package + ":outline/" + icon + " on procedural tile", Licence: IconLicence));
        l.Add(Glyph(a, "arrow_right", "chevron-right", "textMuted", 64));
        l.Add(IconButton(a, "btn_close", "x", "danger", "dangerDark", 112));
        l.Add(IconButton(a, "btn_back", "arrow-left", "primary", "primaryDark", 112));
    }

    /// <summary>Category cell icons, one per quiz category name ("cat_" + name), on a colour per category.</summary>
    public static readonly (string Name, string Icon)[] Categories =
    {
        ("Logo", "trademark"), ("WorldCup", "ball-football"), ("Wikipedia", "world-www"), ("Animal", "paw"), ("Proverb", "quote"),
        ("Flower", "flower"), ("Film", "movie"), ("Music", "music"), ("Science", "flask"), ("Sport", "ball-basketball"),
        ("Art", "palette"), ("Jp47History", "map"), ("JpHistory", "building-castle"), ("JpKnowledge", "bulb"), ("JpProverb", "quote"),
        ("JpIdiom", "language-hiragana"), ("JpLanguage", "language-katakana"), ("JpCulture", "torii"), ("KrHistory", "building-monument"),
        ("KrKnowledge", "bulb"), ("KrWorldHistory", "world"), ("CNtLogo", "trademark"), ("CNtLiterature", "book-2"),
        ("CNtCommonSense", "bulb"), ("CNtMusic", "music"), ("CNtNatural", "leaf"), ("CNtAstronomical", "planet"),
        ("CNtTechnology", "cpu"), ("CNtSport", "run"), ("CNtHistory", "building-arch"), ("CNtComputer", "device-desktop"),
        ("CNtPhysical", "atom"), ("CNtChemistry", "flask-2"), ("CNtGeography", "map-2"), ("CNtTravel", "plane"),
        ("Geography", "world"), ("History", "hourglass"), ("DeAnimals", "fish"), ("DeMusic", "guitar-pick"), ("DeMovies", "movie"),
        ("DeKnowledge", "bulb"), ("DeMythologie", "sword"), ("DeFood", "tools-kitchen-2"), ("DeArt", "brush"),
        ("DeHistory", "building-castle"), ("DeLiterature", "books"), ("DeSoccer", "ball-football"), ("DeSport", "bike"),
        ("DeGeography", "mountain"), ("DePhysics", "atom-2"), ("DeSociety", "users"), ("DeScience", "microscope"),
        ("DeChemistry", "test-pipe"), ("Disney", "wand"), ("Mythologie", "crown"), ("SongGuessing", "headphones"),
        ("BrainTeasers", "puzzle"), ("Television", "device-tv"), ("Food", "pizza"), ("WorldFlag", "flag"),
    };

    private static void Category(List<SpriteDef> l)
    {
        const string a = "Category";
        var tones = new[] { "primary", "danger", "success", "accent", "purple", "secondary", "gem", "pink" };
        for (int i = 0; i < Categories.Length; i++)
        {
            var (name, icon) = Categories[i];
            string tone = tones[i % tones.Length];
            l.Add(new(a, "cat_" + name, 176, 176, (c, p) =>
            {
                var b = new SKRect(8, 6, 168, 160);
                var col = p.T[tone];
                using (var s = Painter.RoundRect(b, 42)) p.Shadow(c, s, 7, 9, 0.3f);
                p.Glossy(c, b, 42, col, col.Darker(0.35f), 10, outline: 4, gloss: false);
                c.Save();
                using (var clip = Painter.RoundRect(new SKRect(12, 10, 164, 146), 38)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                c.DrawCircle(150, 30, 60, Painter.Fill(SKColors.White.A(0.12f)));
                c.DrawCircle(24, 150, 50, Painter.Fill(SKColors.White.A(0.08f)));
                var hl = new SKRect(12, 10, 164, 70);
                c.DrawRect(hl, Painter.Vertical(hl, SKColors.White.A(0.3f), SKColors.White.A(0)));
                c.Restore();
                p.Icon(c, icon, new SKRect(40, 30, 136, 126), SKColors.White, shadowAlpha: 0.35f);
            }, Source: IconSet.Package + ":outline/" + icon + " on procedural tile", Licence: IconLicence));
        }
        l.Add(Draw(a, "cell_bg", 200, 240, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 192, 226), 40, SKColors.White, p.T["panelAlt"], p.T["panelEdge"], 7, 3), new[] { 56, 64, 56, 56 }));
        l.Add(Draw(a, "cell_count_bg", 96, 48, (c, p, r) =>
        {
            var b = new SKRect(2, 2, 94, 46);
            using var s = Painter.RoundRect(b, 22);
            c.DrawPath(s, Painter.Fill(p.T["inset"]));
        }, new[] { 24, 22, 24, 22 }));
        l.Add(Draw(a, "cell_new", 96, 56, (c, p, r) =>
        {
            var b = new SKRect(3, 3, 93, 50);
            using var s = Painter.RoundRect(b, 22);
            p.Glossy(c, b, 22, p.T["danger"], p.T["dangerDark"], 4, outline: 3);
        }, new[] { 26, 26, 26, 26 }));
    }

    private static void Loading(List<SpriteDef> l)
    {
        const string a = "Loading";
        l.Add(Draw(a, "logo", 720, 360, (c, p, r) =>
        {
            p.Burst(c, 360, 180, 178, p.T["coinLight"], 16);
            var b = new SKRect(70, 100, 650, 280);
            using (var s = Painter.RoundRect(b, 80)) p.Shadow(c, s, 12, 16, 0.35f);
            p.Glossy(c, b, 80, p.T["purple"], p.T["purpleDark"], 16, outline: 6);
            p.Text(c, "QuizVault", 360, 222, 112, SKColors.White, p.T["purpleDark"].Darker(0.35f), 7, maxWidth: 470);
            p.Coin(c, 96, 108, 62);
            p.Gem(c, new SKRect(568, 34, 688, 154));
            p.StarIcon(c, 612, 292, 30);
            p.StarIcon(c, 150, 300, 24);
            p.StarIcon(c, 520, 70, 18);
        }));
        l.Add(BarBack(a, "loading_bar_bg"));
        l.Add(Bar(a, "loading_bar_fill", "coin", "coinDark"));
        l.Add(Draw(a, "loading_spinner", 96, 96, (c, p, r) =>
        {
            for (int i = 0; i < 8; i++)
            {
                float ang = (i * 45 - 90) * MathF.PI / 180f;
                c.DrawCircle(48 + 34 * MathF.Cos(ang), 48 + 34 * MathF.Sin(ang), 6 + i * 0.6f, Painter.Fill(SKColors.White.A(0.25f + i * 0.09f)));
            }
        }));
        l.Add(Draw(a, "tip_bg", 96, 72, (c, p, r) =>
        {
            var b = new SKRect(3, 3, 93, 69);
            using var s = Painter.RoundRect(b, 30);
            c.DrawPath(s, Painter.Fill(p.T["outline"].A(0.35f)));
        }, new[] { 34, 34, 34, 34 }));
    }

    private static void Lottery(List<SpriteDef> l)
    {
        const string a = "Lottery";
        l.Add(Draw(a, "Cash", 192, 192, (c, p, r) => Art.CashStack(c, p, r)));
        l.Add(Draw(a, "Tokens", 192, 192, (c, p, r) => p.Gem(c, r.Inset(0.14f))));
        l.Add(Draw(a, "Coins", 192, 192, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.04f), 3)));
        l.Add(Draw(a, "Pass", 192, 192, (c, p, r) => Art.Pass(c, p, r)));
        // reel symbols in reel order: 0 cash, 1 tokens, 2 coins, 3 pass
        var reel = new (string, Action<SKCanvas, Painter, SKRect>)[]
        {
            ("reel_0_cash", (c, p, r) => Art.CashStack(c, p, r.Inset(0.1f))),
            ("reel_1_tokens", (c, p, r) => p.Gem(c, r.Inset(0.22f))),
            ("reel_2_coins", (c, p, r) => Art.CoinPile(c, p, r.Inset(0.14f), 3)),
            ("reel_3_pass", (c, p, r) => Art.Pass(c, p, r.Inset(0.1f))),
        };
        foreach (var (n, d) in reel)
            l.Add(Draw(a, n, 240, 240, (c, p, r) =>
            {
                var b = new SKRect(8, 8, 232, 232);
                using (var s = Painter.RoundRect(b, 36))
                {
                    c.DrawPath(s, Painter.Vertical(b, SKColors.White, p.T["panelAlt"]));
                    c.DrawPath(s, Painter.Stroke(p.T["panelEdge"], 4));
                }
                d(c, p, r);
            }));
        l.Add(Draw(a, "slot_frame", 192, 192, (c, p, r) =>
        {
            var b = new SKRect(6, 4, 186, 178);
            using (var s = Painter.RoundRect(b, 48)) p.Shadow(c, s, 8, 10, 0.35f);
            p.Glossy(c, b, 48, p.T["danger"], p.T["dangerDark"], 10, outline: 5);
            var win = new SKRect(30, 30, 162, 144);
            using (var s = Painter.RoundRect(win, 26))
            {
                c.DrawPath(s, Painter.Fill(p.T["coinDark"]));
                var wi = win; wi.Inflate(-5, -5);
                using var si = Painter.RoundRect(wi, 22);
                c.DrawPath(si, Painter.Vertical(wi, new SKColor(0x5A, 0x3F, 0x9A), new SKColor(0x2E, 0x1F, 0x5E)));
            }
        }, new[] { 64, 70, 64, 64 }));
        l.Add(Draw(a, "reel_mask", 64, 192, (c, p, r) =>
        {
            using var paint = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 192),
                    new[] { new SKColor(0x2E, 0x1F, 0x5E, 230), new SKColor(0x2E, 0x1F, 0x5E, 0), new SKColor(0x2E, 0x1F, 0x5E, 0), new SKColor(0x2E, 0x1F, 0x5E, 230) },
                    new[] { 0f, 0.3f, 0.7f, 1f }, SKShaderTileMode.Clamp),
            };
            c.DrawRect(r, paint);
        }, new[] { 2, 0, 2, 0 }));
        l.Add(Draw(a, "btn_go", 256, 256, (c, p, r) =>
        {
            p.RoundButton(c, 128, 124, 112, p.T["success"], p.T["successDark"]);
            p.Icon(c, "player-play", new SKRect(76, 62, 188, 174), SKColors.White, filled: true, shadowAlpha: 0.35f);
        }) with { Source = IconSet.Package + ":filled/player-play on procedural button", Licence = IconLicence });
        l.Add(Draw(a, "btn_go_disabled", 256, 256, (c, p, r) =>
        {
            p.RoundButton(c, 128, 124, 112, p.T["disabled"], p.T["disabledDark"]);
            p.Icon(c, "player-play", new SKRect(76, 62, 188, 174), SKColors.White, filled: true, shadowAlpha: 0.35f);
        }) with { Source = IconSet.Package + ":filled/player-play on procedural button", Licence = IconLicence });
        l.Add(Draw(a, "lamp_on", 64, 64, (c, p, r) => Art.Lamp(c, p, r, true)));
        l.Add(Draw(a, "lamp_off", 64, 64, (c, p, r) => Art.Lamp(c, p, r, false)));
        l.Add(Draw(a, "win_line", 64, 24, (c, p, r) =>
        {
            var b = new SKRect(0, 4, 64, 20);
            c.DrawRect(b, Painter.Vertical(b, p.T["coinLight"], p.T["coin"]));
            c.DrawRect(new SKRect(0, 9, 64, 13), Painter.Fill(SKColors.White.A(0.8f)));
        }, new[] { 4, 0, 4, 0 }));
    }

    private static void MainScreen(List<SpriteDef> l)
    {
        const string a = "Main";
        Balances(l, a);
        l.Add(Pill(a, "pill_balance"));
        l.Add(IconButton(a, "btn_plus", "plus", "success", "successDark", 72));
        l.Add(IconButton(a, "btn_menu", "menu-2", "primary", "primaryDark", 120));
        l.Add(IconButton(a, "btn_menu_close", "x", "primary", "primaryDark", 120));
        l.Add(IconButton(a, "menu_sign", "calendar", "accent", "accentDark", 120));
        l.Add(IconButton(a, "menu_setting", "settings", "secondary", "secondaryDark", 120));
        l.Add(IconButton(a, "menu_gift", "gift", "danger", "dangerDark", 120));
        l.Add(Draw(a, "menu_panel_bg", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 144), 44, SKColors.White.A(0.96f), p.T["panelAlt"], p.T["panelEdge"], 8, 3), new[] { 56, 60, 56, 52 }));
        l.Add(Draw(a, "topbar_bg", 64, 176, (c, p, r) =>
        {
            c.DrawRect(new SKRect(0, 0, 64, 160), Painter.Vertical(r, p.T["primaryDark"], p.T["primary"]));
            c.DrawRect(new SKRect(0, 160, 64, 176), Painter.Vertical(new SKRect(0, 160, 64, 176), p.T["shadow"].A(0.3f), p.T["shadow"].A(0)));
        }, new[] { 4, 20, 4, 8 }));
        l.Add(Draw(a, "tabbar_bg", 64, 200, (c, p, r) =>
        {
            c.DrawRect(new SKRect(0, 0, 64, 16), Painter.Vertical(new SKRect(0, 0, 64, 16), p.T["shadow"].A(0), p.T["shadow"].A(0.25f)));
            c.DrawRect(new SKRect(0, 16, 64, 200), Painter.Vertical(r, SKColors.White, p.T["panelAlt"]));
        }, new[] { 4, 8, 4, 24 }));
        foreach (var (n, icon) in new[] { ("tab_home", "home"), ("tab_redeem", "gift"), ("tab_cash", "cash") })
        {
            l.Add(new(a, n, 128, 128, (c, p) =>
            {
                p.RoundButton(c, 64, 64, 52, p.T["accent"], p.T["accentDark"]);
                p.Icon(c, icon, new SKRect(34, 28, 94, 88), SKColors.White, filled: icon == "home", shadowAlpha: 0.3f);
            }, Source: IconSet.Package + ":" + icon, Licence: IconLicence));
            l.Add(new(a, n + "_off", 128, 128, (c, p) =>
                p.Icon(c, icon, new SKRect(30, 26, 98, 94), p.T["textMuted"], filled: icon == "home"), Source: IconSet.Package + ":" + icon, Licence: IconLicence));
        }
        l.Add(Draw(a, "heart_btn", 128, 128, (c, p, r) =>
        {
            p.HeartIcon(c, r.Inset(0.08f));
        }));
        l.Add(Draw(a, "banner_daily", 320, 160, (c, p, r) =>
        {
            var b = new SKRect(8, 6, 312, 146);
            using (var s = Painter.RoundRect(b, 40)) p.Shadow(c, s, 8, 10, 0.3f);
            p.Glossy(c, b, 40, p.T["purple"], p.T["purpleDark"], 10, outline: 4);
            Art.Gift(c, p, new SKRect(200, 10, 310, 120), p.T["accent"], p.T["coinLight"]);
        }, new[] { 60, 60, 130, 60 }));
    }

    private static void QuizView(List<SpriteDef> l)
    {
        const string a = "QuizView";
        Balances(l, a);
        l.Add(Pill(a, "pill_balance"));
        l.Add(HeartIcon(a, "icon_heart_broken", 160, broken: true));
        l.Add(HeartIcon(a, "heart_big", 160));
        l.Add(Draw(a, "icon_infinity", 96, 64, (c, p, r) =>
        {
            using var path = new SKPath();
            path.MoveTo(48, 32);
            path.CubicTo(62, 10, 84, 12, 84, 32); path.CubicTo(84, 52, 62, 54, 48, 32);
            path.CubicTo(34, 10, 12, 12, 12, 32); path.CubicTo(12, 52, 34, 54, 48, 32);
            c.DrawPath(path, Painter.Stroke(p.T["livesDark"], 16));
            c.DrawPath(path, Painter.Stroke(SKColors.White, 9));
        }));
        l.Add(new(a, "wrong_mark", 256, 256, (c, p) => Art.WrongMark(c, p, 256)));
        l.Add(Draw(a, "right_mark", 256, 256, (c, p, r) =>
        {
            using var path = new SKPath();
            path.MoveTo(50, 130); path.LineTo(105, 190); path.LineTo(206, 70);
            c.Save(); c.Translate(0, 8); c.DrawPath(path, Painter.Stroke(p.T["shadow"].A(0.3f), 52)); c.Restore();
            c.DrawPath(path, Painter.Stroke(p.T["successDark"], 52));
            c.DrawPath(path, Painter.Stroke(p.T["success"], 34));
        }));
        l.Add(new(a, "record_disc", 400, 400, (c, p) => Art.Vinyl(c, p, 400)));
        l.Add(new(a, "record_arm", 96, 288, (c, p) => Art.RecordArm(c, p, 96, 288), Pivot: new[] { 0.5f, 0.83f }));
        l.Add(Draw(a, "question_panel", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 146), 44, SKColors.White, p.T["panelAlt"], p.T["panelEdge"], 8, 4), new[] { 56, 60, 56, 52 }));
        l.Add(Draw(a, "picture_frame", 160, 160, (c, p, r) =>
        {
            var b = new SKRect(6, 6, 154, 154);
            using var s = Painter.RoundRect(b, 30);
            c.DrawPath(s, Painter.Stroke(SKColors.White, 10));
            c.DrawPath(s, Painter.Stroke(p.T["panelEdge"], 3));
        }, new[] { 44, 44, 44, 44 }));
        l.Add(Draw(a, "banner", 128, 96, (c, p, r) =>
        {
            var b = new SKRect(2, 2, 126, 94);
            using var s = Painter.RoundRect(b, 30);
            c.DrawPath(s, Painter.Fill(SKColors.White));
            var hl = new SKRect(2, 2, 126, 40);
            using var sh = Painter.RoundRect(hl, 28);
            c.DrawPath(sh, Painter.Fill(SKColors.White.A(0.0f)));
        }, new[] { 40, 36, 40, 36 }));
        l.Add(Draw(a, "item_boom", 160, 160, (c, p, r) =>
        {
            p.RoundButton(c, 80, 80, 70, p.T["accent"], p.T["accentDark"]);
            Art.Bomb(c, p, new SKRect(28, 24, 132, 128));
        }));
        l.Add(Draw(a, "item_pass", 160, 160, (c, p, r) =>
        {
            p.RoundButton(c, 80, 80, 70, p.T["secondary"], p.T["secondaryDark"]);
            Art.Pass(c, p, new SKRect(32, 30, 128, 126));
        }));
        l.Add(Draw(a, "item_free_spin", 160, 160, (c, p, r) =>
        {
            p.RoundButton(c, 80, 80, 70, p.T["purple"], p.T["purpleDark"]);
            Art.MiniWheel(c, p, new SKRect(30, 30, 130, 130));
        }));
        l.Add(Draw(a, "count_badge", 64, 64, (c, p, r) =>
        {
            c.DrawCircle(32, 33, 28, Painter.Fill(SKColors.White));
            c.DrawCircle(32, 33, 24, Painter.Vertical(r, p.T["danger"].Lighter(0.2f), p.T["dangerDark"]));
        }));
        l.Add(Draw(a, "count_badge_add", 64, 64, (c, p, r) =>
        {
            c.DrawCircle(32, 33, 28, Painter.Fill(SKColors.White));
            c.DrawCircle(32, 33, 24, Painter.Vertical(r, p.T["success"].Lighter(0.2f), p.T["successDark"]));
            p.Icon(c, "plus", new SKRect(14, 15, 50, 51), SKColors.White);
        }) with { Source = IconSet.Package + ":outline/plus on procedural badge", Licence = IconLicence });
        l.Add(Btn(a, "btn_next", "success", "successDark", false));
        l.Add(Btn(a, "btn_next_pressed", "success", "successDark", true));
        l.Add(Draw(a, "win_panel", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 146), 44, p.T["success"].Lighter(0.88f), SKColors.White, p.T["success"], 8, 5), new[] { 56, 60, 56, 52 }));
        l.Add(BarBack(a, "progress_bg"));
        l.Add(Bar(a, "progress_fill", "coin", "coinDark"));
        l.Add(Draw(a, "daily_float", 160, 160, (c, p, r) =>
        {
            p.Burst(c, 80, 80, 78, p.T["coinLight"], 12);
            Art.Gift(c, p, new SKRect(26, 22, 134, 130), p.T["purple"], p.T["coin"]);
        }));
        l.Add(Draw(a, "limit_block", 200, 96, (c, p, r) =>
        {
            var b = new SKRect(4, 4, 196, 88);
            using (var s = Painter.RoundRect(b, 36)) p.Shadow(c, s, 5, 6, 0.25f);
            p.Glossy(c, b, 36, p.T["danger"], p.T["dangerDark"], 8, outline: 3);
        }, new[] { 44, 44, 44, 40 }));
        l.Add(IconButton(a, "btn_back", "arrow-left", "primary", "primaryDark", 112));
        l.Add(IconButton(a, "btn_plus", "plus", "success", "successDark", 72));
        l.Add(IconButton(a, "btn_debug", "bug", "disabled", "disabledDark", 96));
    }

    private static SpriteDef Answer(string atlas, string name, string fill, string edge, string? icon) =>
        new(atlas, name, 192, 144, (c, p) =>
        {
            var b = new SKRect(6, 4, 186, 132);
            using (var s = Painter.RoundRect(b, 44)) p.Shadow(c, s, 6, 8, 0.28f);
            if (fill == "answerNormal")
            {
                Painter.DrawRoundRect(c, b, 44, Painter.Fill(p.T["panelEdge"].Darker(0.12f)));
                var i = new SKRect(10, 8, 182, 120);
                using var si = Painter.RoundRect(i, 40);
                c.DrawPath(si, Painter.Vertical(i, SKColors.White, p.T["panelAlt"]));
            }
            else p.Glossy(c, b, 44, p.T[fill], p.T[edge], 12, outline: 4);
            if (icon is not null)
            {
                c.DrawCircle(150, 64, 24, Painter.Fill(SKColors.White.A(0.95f)));
                p.Icon(c, icon, new SKRect(132, 46, 168, 82), p.T[edge]);
            }
        }, new[] { 60, 56, 80, 48 }, Source: icon is null ? "procedural" : IconSet.Package + ":outline/" + icon + " on procedural button",
            Licence: icon is null ? "own work (project licence)" : IconLicence);

    private static void Quiz(List<SpriteDef> l)
    {
        const string a = "Quiz";
        l.Add(Answer(a, "btn_normal", "answerNormal", "panelEdge", null));
        l.Add(Answer(a, "btn_correct", "answerCorrect", "successDark", "check"));
        l.Add(Answer(a, "btn_error", "answerWrong", "dangerDark", "x"));
        l.Add(Answer(a, "btn_pressed", "primary", "primaryDark", null));
        l.Add(Answer(a, "btn_disabled", "disabled", "disabledDark", null));
    }

    private static void Music(List<SpriteDef> l)
    {
        const string a = "Music";
        foreach (var (n, icon) in new[] { ("play", "player-play"), ("stop", "player-pause") })
            l.Add(new(a, n, 176, 176, (c, p) =>
            {
                p.RoundButton(c, 88, 88, 78, p.T["accent"], p.T["accentDark"]);
                p.Icon(c, icon, new SKRect(44, 38, 132, 126), SKColors.White, filled: true, shadowAlpha: 0.3f);
            }, Source: IconSet.Package + ":filled/" + icon + " on procedural button", Licence: IconLicence));
        l.Add(new(a, "record_disc", 400, 400, (c, p) => Art.Vinyl(c, p, 400)));
        l.Add(new(a, "record_arm", 96, 288, (c, p) => Art.RecordArm(c, p, 96, 288), Pivot: new[] { 0.5f, 0.83f }));
        l.Add(Draw(a, "note", 96, 96, (c, p, r) =>
        {
            p.Icon(c, "music", new SKRect(8, 10, 88, 90), p.T["shadow"].A(0.3f));
            p.Icon(c, "music", new SKRect(8, 6, 88, 86), SKColors.White);
        }) with { Source = IconSet.Package + ":outline/music", Licence = IconLicence });
        l.Add(Draw(a, "countdown_bg", 240, 240, (c, p, r) =>
        {
            c.DrawCircle(120, 124, 108, Painter.Fill(p.T["shadow"].A(0.3f)));
            c.DrawCircle(120, 120, 108, Painter.Fill(SKColors.White));
            c.DrawCircle(120, 120, 96, Painter.Vertical(r, p.T["purple"].Lighter(0.2f), p.T["purpleDark"]));
        }));
    }

    private static void Level(List<SpriteDef> l)
    {
        const string a = "Level";
        l.Add(Draw(a, "finish", 128, 128, (c, p, r) =>
        {
            p.RoundButton(c, 64, 64, 56, p.T["coin"], p.T["coinDark"]);
            p.Icon(c, "check", new SKRect(34, 28, 94, 88), SKColors.White, shadowAlpha: 0.3f);
        }) with { Source = IconSet.Package + ":outline/check on procedural node", Licence = IconLicence });
        l.Add(Draw(a, "doing", 128, 128, (c, p, r) =>
        {
            c.DrawCircle(64, 64, 63, Painter.Radial(new SKPoint(64, 64), 63, p.T["skyTop"].A(0.9f), p.T["skyTop"].A(0)));
            p.RoundButton(c, 64, 64, 52, p.T["primary"], p.T["primaryDark"]);
        }));
        l.Add(Draw(a, "locked", 128, 128, (c, p, r) =>
        {
            p.RoundButton(c, 64, 64, 52, p.T["disabled"], p.T["disabledDark"]);
            p.Icon(c, "lock", new SKRect(42, 36, 86, 80), SKColors.White.A(0.9f), filled: true);
        }) with { Source = IconSet.Package + ":filled/lock on procedural node", Licence = IconLicence });
        l.Add(GemIcon(a, "score", 64));
        l.Add(CashIcon(a, "money", 72, 64));
        l.Add(Draw(a, "path_dot", 32, 32, (c, p, r) => c.DrawCircle(16, 16, 10, Painter.Fill(SKColors.White.A(0.85f)))));
        l.Add(Draw(a, "lucky_icon_bg", 72, 72, (c, p, r) =>
        {
            c.DrawCircle(36, 37, 32, Painter.Fill(p.T["shadow"].A(0.2f)));
            c.DrawCircle(36, 35, 32, Painter.Fill(SKColors.White));
        }));
        l.Add(IconButton(a, "btn_back", "arrow-left", "primary", "primaryDark", 112));
        Balances(l, a);
    }

    private static SpriteDef CoinBadge(string atlas, string name, string number) =>
        Draw(atlas, name, 192, 128, (c, p, r) =>
        {
            p.Coin(c, 56, 64, 44);
            p.Text(c, number, 136, 84, 64, SKColors.White, p.T["coinDark"].Darker(0.3f), 5);
        });

    private static void Dialog(List<SpriteDef> l)
    {
        const string a = "Dialog";
        l.Add(CoinBadge(a, "number_15", "15"));
        l.Add(CoinBadge(a, "number_30", "30"));
        l.Add(Draw(a, "amazon_card", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["accent"], "$")));
        l.Add(Draw(a, "lucky_paypal", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["primary"], "$")));
        l.Add(Draw(a, "icon_lives", 160, 160, (c, p, r) =>
        {
            p.Burst(c, 80, 80, 78, p.T["livesLight"], 12);
            p.HeartIcon(c, r.Inset(0.2f));
        }));
        l.Add(Draw(a, "icon_god_life", 160, 160, (c, p, r) =>
        {
            p.Burst(c, 80, 80, 78, p.T["coinLight"], 12);
            p.HeartIcon(c, r.Inset(0.2f));
            using var path = new SKPath();
            path.MoveTo(80, 84);
            path.CubicTo(92, 66, 112, 68, 112, 84); path.CubicTo(112, 100, 92, 102, 80, 84);
            path.CubicTo(68, 66, 48, 68, 48, 84); path.CubicTo(48, 100, 68, 102, 80, 84);
            c.DrawPath(path, Painter.Stroke(SKColors.White, 8));
        }));
        l.Add(Draw(a, "icon_no_ads", 96, 96, (c, p, r) =>
        {
            c.DrawCircle(48, 48, 42, Painter.Fill(SKColors.White));
            p.Icon(c, "ad-off", new SKRect(14, 14, 82, 82), p.T["danger"]);
        }) with { Source = IconSet.Package + ":outline/ad-off on procedural badge", Licence = IconLicence });
        l.Add(new(a, "panel_white", 160, 160, (c, p) => Art.Panel(c, p, 160, 160), new[] { 56, 64, 56, 56 }));
        l.Add(IconButton(a, "btn_close", "x", "danger", "dangerDark", 112));
        l.Add(Btn(a, "btn_green", "success", "successDark", false));
        l.Add(Btn(a, "btn_orange", "accent", "accentDark", false));
        l.Add(Btn(a, "btn_gray", "disabled", "disabledDark", false));
        l.Add(Draw(a, "star_on", 128, 128, (c, p, r) => p.StarIcon(c, 64, 66, 56)));
        l.Add(Draw(a, "star_off", 128, 128, (c, p, r) => p.StarIcon(c, 64, 66, 56, filled: false)));
        l.Add(Draw(a, "icon_invite", 160, 160, (c, p, r) =>
        {
            p.Burst(c, 80, 80, 78, p.T["skyTop"], 12);
            Art.Gift(c, p, r.Inset(0.16f), p.T["secondary"], p.T["coin"]);
        }));
        l.Add(Draw(a, "icon_rate", 160, 160, (c, p, r) =>
        {
            p.Burst(c, 80, 80, 78, p.T["coinLight"], 12);
            p.StarIcon(c, 80, 84, 58);
        }));
        Balances(l, a);
        l.Add(Draw(a, "icon_boom", 128, 128, (c, p, r) => Art.Bomb(c, p, r)));
        l.Add(Draw(a, "icon_pass", 128, 128, (c, p, r) => Art.Pass(c, p, r)));
    }

    private static void Shop(List<SpriteDef> l)
    {
        const string a = "Shop";
        l.Add(Draw(a, "icon_coin1", 160, 160, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.08f), 1)));
        l.Add(Draw(a, "icon_coin3", 160, 160, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.04f), 3)));
        l.Add(Draw(a, "icon_coin5", 160, 160, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.02f), 5)));
        l.Add(Draw(a, "icon_boom", 160, 160, (c, p, r) => Art.Bomb(c, p, r.Inset(0.06f))));
        l.Add(Draw(a, "icon_pass", 160, 160, (c, p, r) => Art.Pass(c, p, r)));
        l.Add(Draw(a, "icon_cash", 160, 160, (c, p, r) => Art.CashStack(c, p, r)));
        l.Add(Draw(a, "icon_point", 160, 160, (c, p, r) => p.Gem(c, r.Inset(0.16f))));
        l.Add(Draw(a, "goods_default", 256, 256, (c, p, r) =>
        {
            p.Card(c, new SKRect(8, 6, 248, 240), 40, p.T["panelAlt"], p.T["inset"], p.T["panelEdge"], 6, 3);
            Art.Gift(c, p, new SKRect(48, 40, 208, 200), p.T["accent"], p.T["danger"]);
        }));
        l.Add(Draw(a, "amazon_card", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["accent"], "$")));
        l.Add(Draw(a, "paypal_card", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["primary"], "$")));
        l.Add(Draw(a, "shop_item_bg", 160, 192, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 178), 36, SKColors.White, p.T["panelAlt"], p.T["panelEdge"], 7, 3), new[] { 50, 60, 50, 50 }));
        l.Add(Draw(a, "redeem_way_bg", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 146), 36, p.T["coinLight"].Lighter(0.55f), SKColors.White, p.T["coin"], 7, 4), new[] { 50, 56, 50, 50 }));
        l.Add(Draw(a, "select_dot", 48, 48, (c, p, r) =>
        {
            c.DrawCircle(24, 24, 20, Painter.Fill(SKColors.White));
            c.DrawCircle(24, 24, 20, Painter.Stroke(p.T["success"], 4));
            c.DrawCircle(24, 24, 11, Painter.Fill(p.T["success"]));
        }));
        l.Add(Draw(a, "select_dot_off", 48, 48, (c, p, r) =>
        {
            c.DrawCircle(24, 24, 20, Painter.Fill(SKColors.White));
            c.DrawCircle(24, 24, 20, Painter.Stroke(p.T["disabled"], 4));
        }));
        l.Add(new(a, "avatar_default", 192, 192, (c, p) => Art.Avatar(c, p, 192)));
    }

    private static void Lucky(List<SpriteDef> l)
    {
        const string a = "lucky";
        l.Add(new(a, "wheel", 720, 720, (c, p) => Art.Wheel(c, p, 720)));
        l.Add(new(a, "wheel_hub", 240, 240, (c, p) => Art.Hub(c, p, 240), Pivot: new[] { 0.5f, 0.46f }));
        l.Add(new(a, "wheel_pointer", 96, 144, (c, p) => Art.Pointer(c, p, 96, 144), Pivot: new[] { 0.5f, 0.0f }));
        l.Add(Draw(a, "wheel_highlight", 304, 304, (c, p, r) =>
        {
            // one 60 degree sector of the 720 px wheel (sector radius 302), tip at the bottom middle = wheel centre
            using var path = new SKPath();
            var rect = new SKRect(152 - 302, 304 - 302, 152 + 302, 304 + 302);
            path.MoveTo(152, 304);
            path.ArcTo(rect, -120, 60, false);
            path.Close();
            c.DrawPath(path, Painter.Radial(new SKPoint(152, 304), 302, SKColors.White.A(0.1f), SKColors.White.A(0.55f)));
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            c.DrawPath(path, Painter.Stroke(p.T["coinLight"], 12));
            c.Restore();
        }) with { Pivot = new[] { 0.5f, 0.0f } });
        l.Add(Draw(a, "wheel_base", 400, 200, (c, p, r) =>
        {
            using var path = new SKPath();
            path.MoveTo(120, 10); path.LineTo(280, 10); path.LineTo(360, 180); path.LineTo(40, 180); path.Close();
            p.Shape(c, path, p.T["purple"].Lighter(0.3f), p.T["purple"], p.T["purpleDark"], 5);
        }));
        l.Add(Draw(a, "lucky_big_sale", 320, 200, (c, p, r) =>
        {
            using var tag = new SKPath();
            tag.MoveTo(40, 30); tag.LineTo(270, 30); tag.LineTo(310, 100); tag.LineTo(270, 170); tag.LineTo(40, 170);
            tag.LineTo(10, 100); tag.Close();
            p.Shape(c, tag, p.T["danger"].Lighter(0.3f), p.T["danger"], p.T["dangerDark"], 5);
            p.StarIcon(c, 160, 100, 54);
        }));
        l.Add(Draw(a, "amazon_card", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["accent"], "$")));
        l.Add(Draw(a, "lucky_paypal", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["primary"], "$")));
        l.Add(Draw(a, "icon_coin1", 128, 128, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.06f), 1)));
        l.Add(Draw(a, "icon_coin3", 128, 128, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.04f), 3)));
        l.Add(Draw(a, "icon_coin5", 128, 128, (c, p, r) => Art.CoinPile(c, p, r, 5)));
        l.Add(Draw(a, "icon_boom", 128, 128, (c, p, r) => Art.Bomb(c, p, r)));
        l.Add(Draw(a, "icon_pass", 128, 128, (c, p, r) => Art.Pass(c, p, r)));
        l.Add(Btn(a, "btn_spin", "success", "successDark", false));
        l.Add(Btn(a, "btn_spin_video", "accent", "accentDark", false));
        l.Add(Btn(a, "btn_spin_disabled", "disabled", "disabledDark", false));
    }

    private static void DailyTask(List<SpriteDef> l)
    {
        const string a = "DailyTask";
        l.Add(CashIcon(a, "icon_money", 112, 96));
        l.Add(GemIcon(a, "icon_point", 96));
        // "coin" serves both the rows and the progress nodes
        foreach (var dark in new[] { false, true })
        {
            string suf = dark ? "_dark" : "";
            l.Add(new(a, "cash" + suf, 128, 128, (c, p) => Node(c, p, dark, (cc, pp, r) => pp.Cash(cc, new SKRect(22, 42, 106, 90), -8))));
            l.Add(new(a, "point" + suf, 128, 128, (c, p) => Node(c, p, dark, (cc, pp, r) => pp.Gem(cc, new SKRect(30, 28, 98, 100)))));
            l.Add(new(a, "coin" + suf, 128, 128, (c, p) => Node(c, p, dark, (cc, pp, r) => pp.Coin(cc, 64, 62, 36))));
        }
        l.Add(CashIcon(a, "level_icon_money", 160, 128));
        l.Add(GemIcon(a, "level_icon_point", 128));
        l.Add(Draw(a, "task_row_bg", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 146), 36, SKColors.White, p.T["panelAlt"], p.T["panelEdge"], 7, 3), new[] { 50, 56, 50, 50 }));
        l.Add(Draw(a, "node_light", 192, 192, (c, p, r) => p.Burst(c, 96, 96, 95, p.T["coinLight"], 14)));
        l.Add(Btn(a, "btn_get", "success", "successDark", false));
        l.Add(Btn(a, "btn_gray", "disabled", "disabledDark", false));
        l.Add(Btn(a, "btn_confirmed", "secondary", "secondaryDark", true));
        l.Add(BarBack(a, "progress_bg"));
        l.Add(Bar(a, "progress_fill", "coin", "coinDark"));
        l.Add(Bar(a, "task_fill", "success", "successDark"));
        l.Add(IconButton(a, "btn_back", "arrow-left", "primary", "primaryDark", 112));
        l.Add(Draw(a, "icon_done", 80, 80, (c, p, r) =>
        {
            p.RoundButton(c, 40, 40, 32, p.T["success"], p.T["successDark"]);
            p.Icon(c, "check", new SKRect(20, 16, 60, 56), SKColors.White);
        }) with { Source = IconSet.Package + ":outline/check on procedural badge", Licence = IconLicence });
    }

    private static void Node(SKCanvas c, Painter p, bool dark, Action<SKCanvas, Painter, SKRect> inner)
    {
        if (!dark)
        {
            inner(c, p, Art.Full(128, 128));
            return;
        }
        // greyed-out version of the same picture
        using var layer = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(new float[]
        {
            0.25f, 0.45f, 0.1f, 0, 0.08f,
            0.25f, 0.45f, 0.1f, 0, 0.08f,
            0.25f, 0.45f, 0.12f, 0, 0.11f,
            0, 0, 0, 0.9f, 0,
        }) };
        c.SaveLayer(layer);
        inner(c, p, Art.Full(128, 128));
        c.Restore();
    }

    private static void Treasure(List<SpriteDef> l)
    {
        const string a = "Treasure";
        foreach (var (n, col, edge) in new[] { ("box_bg", "primary", "primaryDark"), ("box_bg_2", "purple", "purpleDark") })
            l.Add(Draw(a, n, 240, 240, (c, p, r) =>
            {
                var b = new SKRect(8, 6, 232, 226);
                using (var s = Painter.RoundRect(b, 40)) p.Shadow(c, s, 7, 9, 0.3f);
                p.Glossy(c, b, 40, p.T[col], p.T[edge], 10, outline: 5, gloss: false);
                c.Save();
                using (var clip = Painter.RoundRect(new SKRect(13, 11, 227, 211), 36)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                c.DrawCircle(120, 110, 110, Painter.Radial(new SKPoint(120, 110), 110, SKColors.White.A(0.35f), SKColors.White.A(0)));
                c.Restore();
            }));
        l.Add(Draw(a, "chest_closed", 200, 200, (c, p, r) => Art.Chest(c, p, r, false)));
        l.Add(Draw(a, "chest_open", 200, 200, (c, p, r) => Art.Chest(c, p, r, true)));
        l.Add(Draw(a, "chest_big", 240, 240, (c, p, r) => Art.Chest(c, p, r, false, big: true)));
        l.Add(Draw(a, "key", 96, 96, (c, p, r) => Art.Key(c, p, r.Inset(0.06f), false)));
        l.Add(Draw(a, "key_empty", 96, 96, (c, p, r) => Art.Key(c, p, r.Inset(0.06f), true)));
        l.Add(Draw(a, "light", 256, 256, (c, p, r) => p.Burst(c, 128, 128, 127, p.T["coinLight"], 16)));
        l.Add(CashIcon(a, "cash_reward", 112, 96));
        l.Add(GemIcon(a, "token_reward", 96));
        l.Add(Draw(a, "key_panel_bg", 160, 96, (c, p, r) =>
        {
            var b = new SKRect(4, 4, 156, 92);
            using var s = Painter.RoundRect(b, 40);
            c.DrawPath(s, Painter.Fill(p.T["outline"].A(0.4f)));
        }, new[] { 44, 44, 44, 44 }));
        Balances(l, a);
    }

    private static void TreasureReward(List<SpriteDef> l)
    {
        const string a = "TreasureReward";
        l.Add(Draw(a, "reward_cash_big", 256, 256, (c, p, r) =>
        {
            p.Burst(c, 128, 128, 126, p.T["cashLight"], 16);
            Art.CashStack(c, p, r.Inset(0.15f));
        }));
        l.Add(Draw(a, "reward_points_big", 256, 256, (c, p, r) =>
        {
            p.Burst(c, 128, 128, 126, p.T["pointsLight"], 16);
            p.Gem(c, r.Inset(0.26f));
        }));
        l.Add(Draw(a, "reward_coins_big", 256, 256, (c, p, r) =>
        {
            p.Burst(c, 128, 128, 126, p.T["coinLight"], 16);
            Art.CoinPile(c, p, r.Inset(0.18f), 3);
        }));
        l.Add(Draw(a, "chest_open_glow", 320, 320, (c, p, r) =>
        {
            p.Burst(c, 160, 150, 158, p.T["coinLight"], 18);
            Art.Chest(c, p, r.Inset(0.16f), true);
        }));
        l.Add(new(a, "title_ribbon", 320, 120, (c, p) => Art.Ribbon(c, p, 320, 120, p.T["accent"]), new[] { 110, 50, 110, 50 }));
    }

    private static void Sign(List<SpriteDef> l)
    {
        const string a = "Sign";
        SpriteDef Day(string name, int w, int h, string top, string bottom, string edge, bool done) =>
            Draw(a, name, w, h, (c, p, r) =>
            {
                var b = new SKRect(8, 6, w - 8, h - 14);
                p.Card(c, b, 32, p.T[top], p.T[bottom], p.T[edge], 7, 5);
                var head = new SKRect(b.Left + 5, b.Top + 5, b.Right - 5, b.Top + 46);
                c.Save();
                using (var clip = Painter.RoundRect(new SKRect(b.Left + 5, b.Top + 5, b.Right - 5, b.Bottom - 5), 28)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                c.DrawRect(head, Painter.Vertical(head, p.T[edge].Lighter(0.15f), p.T[edge]));
                c.Restore();
                if (done)
                {
                    c.DrawCircle(w - 30, h - 38, 22, Painter.Fill(p.T["successDark"]));
                    p.Icon(c, "check", new SKRect(w - 48, h - 56, w - 12, h - 20), SKColors.White);
                }
            }, new[] { 44, 56, 56, 56 });
        l.Add(Day("sign_item_bg", 176, 208, "panel", "panelAlt", "primary", false));
        l.Add(Day("signed_item_bg", 176, 208, "panelAlt", "inset", "success", true) with { Source = IconSet.Package + ":outline/check on procedural card", Licence = IconLicence });
        l.Add(Day("day7_unsigned_bg", 384, 208, "coinLight", "coin", "accent", false));
        l.Add(Day("day7_sign_bg", 384, 208, "cashLight", "cash", "success", true) with { Source = IconSet.Package + ":outline/check on procedural card", Licence = IconLicence });
        l.Add(Draw(a, "claimed_mask", 176, 208, (c, p, r) =>
        {
            var b = new SKRect(8, 6, 168, 194);
            Painter.DrawRoundRect(c, b, 32, Painter.Fill(p.T["shadow"].A(0.45f)));
            p.RoundButton(c, 88, 100, 40, p.T["success"], p.T["successDark"]);
            p.Icon(c, "check", new SKRect(62, 70, 114, 122), SKColors.White);
        }, new[] { 44, 56, 44, 56 }) with { Source = IconSet.Package + ":outline/check on procedural mask", Licence = IconLicence });
        l.Add(Coin(a, "coin", 96));
        l.Add(Draw(a, "coin_pile", 160, 160, (c, p, r) => Art.CoinPile(c, p, r, 5)));
        l.Add(Draw(a, "gift_big", 192, 192, (c, p, r) =>
        {
            p.Burst(c, 96, 96, 94, p.T["coinLight"], 14);
            Art.Gift(c, p, r.Inset(0.16f), p.T["danger"], p.T["coin"]);
        }));
        l.Add(Btn(a, "btn_claim", "success", "successDark", false));
        l.Add(Btn(a, "btn_claim_disabled", "disabled", "disabledDark", false));
        l.Add(IconButton(a, "btn_close", "x", "danger", "dangerDark", 112));
    }

    private static void CardMain(List<SpriteDef> l)
    {
        const string a = "CardMain";
        var types = new (string A, string B)[]
        {
            ("success", "secondaryDark"), ("primary", "purpleDark"), ("accent", "dangerDark"), ("purple", "pointsDark"), ("danger", "purpleDark"),
        };
        for (int i = 0; i < types.Length; i++)
        {
            int t = i;
            l.Add(Draw(a, "card_bg_" + t, 480, 300, (c, p, r) => Art.ScratchCard(c, p, new SKRect(8, 8, 472, 284), p.T[types[t].A], p.T[types[t].B], t)));
        }
        l.Add(Draw(a, "card_bg_more", 480, 300, (c, p, r) =>
        {
            Art.ScratchCard(c, p, new SKRect(8, 8, 472, 284), p.T["disabled"], p.T["disabledDark"], 9);
            p.Icon(c, "dots", new SKRect(180, 90, 300, 210), SKColors.White);
        }) with { Source = IconSet.Package + ":outline/dots on procedural card", Licence = IconLicence });
        l.Add(Draw(a, "card_grey", 96, 96, (c, p, r) =>
        {
            using var s = Painter.RoundRect(new SKRect(4, 4, 92, 92), 30);
            c.DrawPath(s, Painter.Fill(p.T["shadow"].A(0.55f)));
        }, new[] { 36, 36, 36, 36 }));
        l.Add(Draw(a, "card_video", 96, 96, (c, p, r) =>
        {
            p.RoundButton(c, 48, 48, 40, p.T["accent"], p.T["accentDark"]);
            p.Icon(c, "player-play", new SKRect(28, 24, 70, 66), SKColors.White, filled: true);
        }) with { Source = IconSet.Package + ":filled/player-play on procedural badge", Licence = IconLicence });
        l.Add(Draw(a, "countdown_bg", 160, 64, (c, p, r) =>
        {
            using var s = Painter.RoundRect(new SKRect(2, 2, 158, 62), 28);
            c.DrawPath(s, Painter.Fill(p.T["outline"].A(0.6f)));
        }, new[] { 30, 30, 30, 30 }));
        // the per-type "lucky" symbol: symbol 0 of each card type; its name appears inline in the grid title
        var symbols = new Action<SKCanvas, Painter, SKRect>[]
        {
            (c, p, r) => p.StarIcon(c, r.MidX, r.MidY + 4, r.Width * 0.42f),
            (c, p, r) => p.HeartIcon(c, r.Inset(0.1f)),
            (c, p, r) => p.Gem(c, r.Inset(0.1f), p.T["gem"]),
            (c, p, r) => { using var s = Painter.Circle(r.MidX, r.MidY, r.Width * 0.4f); p.Shape(c, s, p.T["cashLight"], p.T["cash"], p.T["cashDark"], 4); p.Text(c, "7", r.MidX, r.MidY + r.Height * 0.2f, r.Height * 0.6f, SKColors.White, p.T["cashDark"], 4); },
            (c, p, r) => { using var s = Painter.Star(r.MidX, r.MidY, r.Width * 0.45f, r.Width * 0.28f, 8, -90); p.Shape(c, s, p.T["coinLight"], p.T["accent"], p.T["accentDark"], 4); },
        };
        for (int i = 0; i < symbols.Length; i++)
        {
            int t = i;
            l.Add(Draw(a, "symbol_lucky_" + t, 128, 128, (c, p, r) => symbols[t](c, p, r)));
        }
        l.Add(Draw(a, "symbol_coins", 128, 128, (c, p, r) => Art.CoinPile(c, p, r.Inset(0.04f), 3)));
        l.Add(Draw(a, "symbol_pass", 128, 128, (c, p, r) => Art.Pass(c, p, r)));
        l.Add(Draw(a, "symbol_boom", 128, 128, (c, p, r) => Art.Bomb(c, p, r)));
        l.Add(Draw(a, "symbol_none", 128, 128, (c, p, r) =>
        {
            using var s = Painter.Circle(64, 64, 44);
            p.Shape(c, s, p.T["panelAlt"], p.T["disabled"], p.T["disabledDark"], 4);
            p.Text(c, "?", 64, 84, 64, SKColors.White);
        }));
        l.Add(CashIcon(a, "bar_cash", 160, 128));
        l.Add(Draw(a, "bar_coins", 160, 128, (c, p, r) => Art.CoinPile(c, p, new SKRect(16, 0, 144, 128), 3)));
        l.Add(Draw(a, "grid_bg", 160, 160, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 146), 32, p.T["coinLight"].Lighter(0.6f), p.T["coinLight"].Lighter(0.3f), p.T["coin"], 6, 5), new[] { 48, 54, 48, 48 }));
        l.Add(Draw(a, "cell_bg", 112, 112, (c, p, r) =>
        {
            using var s = Painter.RoundRect(new SKRect(4, 4, 108, 108), 24);
            c.DrawPath(s, Painter.Fill(SKColors.White));
            c.DrawPath(s, Painter.Stroke(p.T["coin"].A(0.6f), 3));
        }, new[] { 34, 34, 34, 34 }));
        l.Add(Draw(a, "gift_card", 224, 144, (c, p, r) => Art.GiftCard(c, p, new SKRect(8, 8, 216, 132), p.T["danger"], "$")));
        l.Add(Draw(a, "gift_icon", 128, 128, (c, p, r) => Art.Gift(c, p, r, p.T["danger"], p.T["coin"])));
        l.Add(Draw(a, "lamp_on", 64, 64, (c, p, r) => Art.Lamp(c, p, r, true)));
        l.Add(Draw(a, "lamp_off", 64, 64, (c, p, r) => Art.Lamp(c, p, r, false)));
        l.Add(Draw(a, "wheel_entry", 200, 200, (c, p, r) =>
        {
            p.Burst(c, 100, 100, 98, p.T["coinLight"], 14);
            Art.MiniWheel(c, p, r.Inset(0.12f));
        }));
        l.Add(Draw(a, "plus_mark", 64, 64, (c, p, r) =>
        {
            c.DrawLine(32, 12, 32, 52, Painter.Stroke(p.T["accentDark"], 14));
            c.DrawLine(12, 32, 52, 32, Painter.Stroke(p.T["accentDark"], 14));
            c.DrawLine(32, 12, 32, 52, Painter.Stroke(p.T["coinLight"], 7));
            c.DrawLine(12, 32, 52, 32, Painter.Stroke(p.T["coinLight"], 7));
        }));
        Balances(l, a);
        l.Add(Draw(a, "icon_boom", 128, 128, (c, p, r) => Art.Bomb(c, p, r)));
        l.Add(Draw(a, "icon_pass", 128, 128, (c, p, r) => Art.Pass(c, p, r)));
    }

    private static void Rank(List<SpriteDef> l)
    {
        const string a = "Rank";
        l.Add(Draw(a, "rank_1", 128, 160, (c, p, r) => Art.Medal(c, p, r, p.T["coin"], "1")));
        l.Add(Draw(a, "rank_2", 128, 160, (c, p, r) => Art.Medal(c, p, r, new SKColor(0xB8, 0xC2, 0xD6), "2")));
        l.Add(Draw(a, "rank_3", 128, 160, (c, p, r) => Art.Medal(c, p, r, new SKColor(0xD0, 0x8A, 0x52), "3")));
        l.Add(new(a, "avatar_default", 192, 192, (c, p) => Art.Avatar(c, p, 192)));
        l.Add(Draw(a, "avatar_frame", 192, 192, (c, p, r) =>
        {
            c.DrawCircle(96, 96, 88, Painter.Stroke(p.T["coinDark"], 14));
            c.DrawCircle(96, 96, 88, Painter.Stroke(p.T["coin"], 8));
        }));
        l.Add(Draw(a, "rank_row_bg", 160, 144, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 130), 34, SKColors.White, p.T["panelAlt"], p.T["panelEdge"], 6, 3), new[] { 48, 52, 48, 48 }));
        l.Add(Draw(a, "rank_row_self", 160, 144, (c, p, r) =>
            p.Card(c, new SKRect(8, 6, 152, 130), 34, p.T["coinLight"].Lighter(0.5f), p.T["coinLight"], p.T["coin"], 6, 4), new[] { 48, 52, 48, 48 }));
        l.Add(Draw(a, "icon_trophy", 128, 128, (c, p, r) =>
        {
            p.Icon(c, "trophy", new SKRect(10, 14, 118, 122), p.T["coinDark"]);
            p.Icon(c, "trophy", new SKRect(10, 8, 118, 116), p.T["coin"]);
        }) with { Source = IconSet.Package + ":outline/trophy", Licence = IconLicence });
    }

    private static void RankUp(List<SpriteDef> l)
    {
        const string a = "RankUp";
        string[] tiers = { "Iron", "Bronze", "Silver", "Gold", "Platinum", "Diamond", "Master", "Epic", "Legend", "Challenger" };
        var metals = new[] { "#8C93A8", "#D08A52", "#B8C2D6", "#FFC631", "#3FD3C8", "#3FA2FF", "#9B5CFF", "#FF4D6A", "#FF9F1C", "#2A2E52" };
        for (int i = 0; i < tiers.Length; i++)
        {
            var col = Theme.ParseHex(metals[i]);
            int stars = i % 3 + 1;
            l.Add(Draw(a, "tier_" + tiers[i].ToLowerInvariant(), 192, 192, (c, p, r) =>
            {
                using var shield = new SKPath();
                shield.MoveTo(96, 12); shield.LineTo(170, 40); shield.LineTo(160, 120); shield.QuadTo(140, 164, 96, 182);
                shield.QuadTo(52, 164, 32, 120); shield.LineTo(22, 40); shield.Close();
                p.Shape(c, shield, col.Lighter(0.45f), col, col.Darker(0.4f), 5);
                for (int s = 0; s < stars; s++)
                    p.StarIcon(c, 96 + (s - (stars - 1) / 2f) * 40, 96, 18);
            }));
        }
        l.Add(new(a, "rankup_ribbon", 320, 120, (c, p) => Art.Ribbon(c, p, 320, 120, p.T["purple"]), new[] { 110, 50, 110, 50 }));
        l.Add(Draw(a, "rankup_light", 320, 320, (c, p, r) => p.Burst(c, 160, 160, 158, p.T["pointsLight"], 18)));
        l.Add(Draw(a, "arrow_up", 96, 96, (c, p, r) =>
        {
            using var path = new SKPath();
            path.MoveTo(48, 8); path.LineTo(88, 52); path.LineTo(64, 52); path.LineTo(64, 88); path.LineTo(32, 88); path.LineTo(32, 52); path.LineTo(8, 52); path.Close();
            p.Shape(c, path, p.T["cashLight"], p.T["success"], p.T["successDark"], 4);
        }));
    }
}
