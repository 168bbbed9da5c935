/*
 * Builds the "Country_flag" sprites by interpreting a small text language. Add queues one drawing
 * callback per table row, so a spec is parsed when its sprite is drawn, not when it is registered.
 * The callback goes through Flag, which splits the spec into parts and hands each to Part inside
 * the rounded, shadowed tile that Frame sets up. Parts paint over one another in the order
 * written, so backgrounds come first and emblems last. Drawing code works in a W by H space, and
 * Frame shrinks that space to fit within the tile.
 */
using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>
/// Simplified country flags (sprite name = lower-case ISO code) drawn from band/cross/disc descriptions, plus
/// "default". Emblems are reduced to simple shapes: these are list icons, not reference flags.
/// </summary>
public static class Flags
{
    /// <summary>
    /// Both the sprite size and the coordinate space of the drawing code. Most shapes are fractions
    /// of these, but some offsets are absolute units (the dots grid, the taeguk bars, the tile
    /// inset), so a new size would not scale everything evenly.
    /// </summary>
    public const int W = 96, H = 64;

    /// <summary>
    /// Parts are separated by '|', fields within a part by ':', and colours by ','. Bands in one
    /// part are equally thick, so a wider band repeats its colour: "co" lists FCD116 twice among
    /// four entries, giving heights 32, 16 and 16. Field order differs by kind: disc takes radius
    /// then centre, while star and crescent take centre then radius.
    /// </summary>
    private static readonly (string Code, string Spec)[] Specs =
    {
        ("de", "h:000000,DD0000,FFCE00"), ("fr", "v:0055A4,FFFFFF,EF4135"), ("it", "v:009246,FFFFFF,CE2B37"),
        ("ie", "v:169B62,FFFFFF,FF883E"), ("be", "v:000000,FAE042,ED2939"), ("nl", "h:AE1C28,FFFFFF,21468B"),
        ("at", "h:ED2939,FFFFFF,ED2939"), ("ru", "h:FFFFFF,0039A6,D52B1E"), ("pl", "h:FFFFFF,DC143C"),
        ("id", "h:FF0000,FFFFFF"), ("mc", "h:CE1126,FFFFFF"), ("ua", "h:0057B7,FFD700"), ("hu", "h:CD2A3E,FFFFFF,436F4D"),
        ("bg", "h:FFFFFF,00966E,D62612"), ("ee", "h:0072CE,000000,FFFFFF"), ("lt", "h:FDB913,006A44,C1272D"),
        ("lu", "h:EF3340,FFFFFF,00A3E0"), ("am", "h:D90012,0033A0,F2A800"), ("ga", "h:009E60,FCD116,3A75C4"),
        ("ro", "v:002B7F,FCD116,CE1126"), ("ng", "v:008751,FFFFFF,008751"), ("ml", "v:14B53A,FCD116,CE1126"),
        ("td", "v:002664,FECB00,C60C30"), ("ci", "v:F77F00,FFFFFF,009E60"), ("gn", "v:CE1126,FCD116,009460"),
        ("pe", "v:D91023,FFFFFF,D91023"), ("co", "h:FCD116,FCD116,003893,CE1126"), ("ye", "h:CE1126,FFFFFF,000000"),
        ("th", "h:A51931,F4F5F8,2D2A4A,2D2A4A,F4F5F8,A51931"), ("es", "h:AA151B,F1BF00,F1BF00,AA151B"),
        ("ar", "h:74ACDF,FFFFFF,74ACDF|disc:F6B40E:0.16"), ("in", "h:FF9933,FFFFFF,138808|ring:000080:0.13"),
        ("mx", "v:006847,FFFFFF,CE1126|disc:8C5A2B:0.12"), ("eg", "h:CE1126,FFFFFF,000000|disc:C09300:0.1"),
        ("jp", "h:FFFFFF|disc:BC002D:0.3"), ("bd", "h:006A4E|disc:F42A41:0.3"), ("pw", "h:4AADD6|disc:FFDE00:0.3"),
        ("se", "nordic:006AA7,FECC00"), ("dk", "nordic:C8102E,FFFFFF"), ("no", "nordic:BA0C2F,FFFFFF,00205B"),
        ("fi", "nordic:FFFFFF,002F6C"), ("is", "nordic:02529C,FFFFFF,DC1E35"), ("ch", "swiss:DA291C,FFFFFF"),
        ("vn", "h:DA251D|star:FFFF00:0.5:0.5:0.3"), ("cn", "h:EE1C25|star:FFFF00:0.2:0.3:0.17|star:FFFF00:0.38:0.14:0.06|star:FFFF00:0.44:0.28:0.06|star:FFFF00:0.44:0.46:0.06|star:FFFF00:0.38:0.6:0.06"),
        ("hk", "h:DE2910|star:FFFFFF:0.5:0.5:0.3"), ("tw", "h:FE0000|canton:000095:0.5:0.5|disc:FFFFFF:0.13:0.25:0.25"),
        ("tr", "h:E30A17|crescent:FFFFFF:0.4:0.5:0.25|star:FFFFFF:0.56:0.5:0.1"), ("pt", "v:006600,FF0000,FF0000|disc:FFE900:0.16:0.4:0.5"),
        ("br", "h:009C3B|diamond:FFDF00|disc:002776:0.2"), ("us", "stripes:B22234,FFFFFF:13|canton:3C3B6E:0.42:0.54|dots:FFFFFF"),
        ("gr", "stripes:0D5EAF,FFFFFF:9|canton:0D5EAF:0.38:0.56|cross:FFFFFF"), ("gb", "union"), ("au", "ensign:00008B"),
        ("nz", "ensign:00247D:C8102E"), ("ca", "v:D52B1E,FFFFFF,FFFFFF,D52B1E|star:D52B1E:0.5:0.5:0.25"),
        ("kr", "h:FFFFFF|taeguk"), ("il", "h:FFFFFF|bands:0038B8|hexagram:0038B8"), ("sg", "h:EF3340,FFFFFF|disc:FFFFFF:0.12:0.2:0.27"),
        ("ph", "h:0038A8,CE1126|triangle:FFFFFF"), ("cz", "h:FFFFFF,D7141A|triangle:11457E"), ("za", "h:E03C31,FFFFFF,002395|triangle:007749"),
        ("ae", "h:00732F,FFFFFF,000000|hoist:FF0000"), ("my", "stripes:CC0001,FFFFFF:14|canton:010066:0.5:0.57|crescent:FFCC00:0.19:0.285:0.2|star:FFCC00:0.36:0.285:0.12"),
    };

    /// <summary>
    /// Evaluated lazily, in table order. The "default" sprite is not included because it has no row
    /// in the table.
    /// </summary>
    public static IEnumerable<string> Codes => Specs.Select(s => s.Code);

    public static void Add(List<SpriteDef> list)
    {
        // Each iteration has its own spec variable, so every callback keeps the spec of its own
        // row even though it runs later.
        foreach (var (code, spec) in Specs)
            list.Add(new("Country_flag", code, W, H, (c, p) => Flag(c, p, spec)));
        // Drawn by hand because it has no spec. It names its source and licence explicitly since
        // the globe comes from the icon set, unlike the purely procedural flags above.
        list.Add(new("Country_flag", "default", W, H, (c, p) =>
        {
            Frame(c, p, cc =>
            {
                cc.DrawRect(new SKRect(0, 0, W, H), Painter.Vertical(new SKRect(0, 0, W, H), p.T["panelEdge"], p.T["disabled"]));
                // A 44-unit square centred on the tile, from (26, 10) to (70, 54).
                p.Icon(cc, "world", new SKRect(W / 2f - 22, H / 2f - 22, W / 2f + 22, H / 2f + 22), SKColors.White);
            });
        }, Source: IconSet.Package + ":outline/world on procedural flag", Licence: Catalog.IconLicence));
    }

    private static SKColor C(string hex) => Theme.ParseHex(hex);

    private static void Frame(SKCanvas c, Painter p, Action<SKCanvas> body)
    {
        // The inset of 3 leaves a margin for the shadow and the outer half of the border, giving a
        // 90 by 58 tile.
        var r = new SKRect(3, 3, W - 3, H - 3);
        // The shadow falls outside the tile, so it has to be drawn before the clip is set.
        using (var s = Painter.RoundRect(r, 8)) p.Shadow(c, s, 2, 3, 0.3f);
        c.Save();
        using (var clip = Painter.RoundRect(r, 8)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Translate must precede Scale so that the offset stays in sprite units: (0, 0) lands on
        // (3, 3) and (96, 64) on (93, 61). The factors are 0.9375 across and 0.90625 down, so
        // circles come out very slightly flattened.
        c.Translate(r.Left, r.Top);
        c.Scale(r.Width / W, r.Height / H);
        body(c);
        c.Restore();
        // The Restore above dropped both the clip and the transform. The gloss is positioned in
        // sprite coordinates, so it needs the clip again but not the scaling.
        c.Save();
        using (var clip = Painter.RoundRect(r, 8)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        var hl = new SKRect(r.Left, r.Top, r.Right, r.MidY);
        c.DrawRect(hl, Painter.Vertical(hl, SKColors.White.A(0.3f), SKColors.White.A(0)));
        c.Restore();
        // Drawn last and unclipped, so the full stroke width shows on both sides of the tile edge
        // and covers the clipped rim of the flag.
        Painter.DrawRoundRect(c, r, 8, Painter.Stroke(p.T["shadow"].A(0.25f), 1.5f));
    }

    private static void Flag(SKCanvas c, Painter p, string spec) => Frame(c, p, cc =>
    {
        foreach (var part in spec.Split('|')) Part(cc, p, part);
    });

    /// <summary>
    /// Draws one part in W by H units. A kind without a case below draws nothing and raises no
    /// error, while a missing required field throws on the array index.
    /// </summary>
    private static void Part(SKCanvas c, Painter p, string part)
    {
        var kv = part.Split(':');
        string kind = kv[0];
        // Reads an optional numeric field, using d when the part is too short. A field that is
        // present but empty still throws. The invariant culture keeps "0.16" readable on machines
        // that use a decimal comma.
        float F(int i, float d) => kv.Length > i ? float.Parse(kv[i], System.Globalization.CultureInfo.InvariantCulture) : d;
        switch (kind)
        {
            case "h":
            {
                var cols = kv[1].Split(',');
                float bh = (float)H / cols.Length;
                // Each band runs half a unit into the next, which then paints over it. This
                // prevents hairline gaps where scaled edges fall between pixels; the last band's
                // excess is cut off by the tile clip.
                for (int i = 0; i < cols.Length; i++) c.DrawRect(new SKRect(0, i * bh, W, (i + 1) * bh + 0.5f), Painter.Fill(C(cols[i])));
                break;
            }
            case "v":
            {
                var cols = kv[1].Split(',');
                float bw = (float)W / cols.Length;
                for (int i = 0; i < cols.Length; i++) c.DrawRect(new SKRect(i * bw, 0, (i + 1) * bw + 0.5f, H), Painter.Fill(C(cols[i])));
                break;
            }
            case "stripes":
            {
                var cols = kv[1].Split(',');
                int n = int.Parse(kv[2], System.Globalization.CultureInfo.InvariantCulture);
                float bh = (float)H / n;
                // Alternates the first two colours, so an odd count begins and ends with the
                // first: 13 stripes give seven of it and six of the other.
                for (int i = 0; i < n; i++) c.DrawRect(new SKRect(0, i * bh, W, (i + 1) * bh + 0.5f), Painter.Fill(C(cols[i % 2])));
                break;
            }
            case "disc":
                // The radius is a fraction of the height, even though x is a fraction of the
                // width. "disc:FFE900:0.16:0.4:0.5" gives radius 10.24 at (38.4, 32).
                c.DrawCircle(W * F(3, 0.5f), H * F(4, 0.5f), H * F(2, 0.3f), Painter.Fill(C(kv[1])));
                break;
            case "ring":
                c.DrawCircle(W * 0.5f, H * 0.5f, H * F(2, 0.13f), Painter.Stroke(C(kv[1]), 2.5f));
                break;
            case "star":
            {
                float cx = W * F(2, 0.5f), cy = H * F(3, 0.5f), r = H * F(4, 0.3f);
                using var s = Painter.Star(cx, cy, r, r * 0.4f);
                c.DrawPath(s, Painter.Fill(C(kv[1])));
                break;
            }
            case "nordic":
            {
                var cols = kv[1].Split(',');
                c.DrawRect(new SKRect(0, 0, W, H), Painter.Fill(C(cols[0])));
                // The upright sits left of centre: with t = 16.64 and x = 34.56 it spans 26.24 to
                // 42.88.
                float t = H * 0.26f, x = W * 0.36f;
                c.DrawRect(new SKRect(x - t / 2, 0, x + t / 2, H), Painter.Fill(C(cols[1])));
                c.DrawRect(new SKRect(0, H / 2f - t / 2, W, H / 2f + t / 2), Painter.Fill(C(cols[1])));
                // An optional third colour adds a cross half as thick on top, leaving the second
                // colour as an edging a quarter of t wide on each side.
                if (cols.Length > 2)
                {
                    float ti = t * 0.5f;
                    c.DrawRect(new SKRect(x - ti / 2, 0, x + ti / 2, H), Painter.Fill(C(cols[2])));
                    c.DrawRect(new SKRect(0, H / 2f - ti / 2, W, H / 2f + ti / 2), Painter.Fill(C(cols[2])));
                }
                break;
            }
            case "swiss":
            {
                var cols = kv[1].Split(',');
                c.DrawRect(new SKRect(0, 0, W, H), Painter.Fill(C(cols[0])));
                // Half-thickness and half-length of the arms, so each bar is 20.48 by 48.64 and
                // the two bars swap the values.
                float a = H * 0.16f, b = H * 0.38f;
                c.DrawRect(new SKRect(W / 2f - a, H / 2f - b, W / 2f + a, H / 2f + b), Painter.Fill(C(cols[1])));
                c.DrawRect(new SKRect(W / 2f - b, H / 2f - a, W / 2f + b, H / 2f + a), Painter.Fill(C(cols[1])));
                break;
            }
            case "canton":
                // Anchored at the top left and painted over the stripes. For "us", 0.54 gives
                // 34.56 units, about the height of seven of the 13 stripes (34.46).
                c.DrawRect(new SKRect(0, 0, W * F(2, 0.4f), H * F(3, 0.54f)), Painter.Fill(C(kv[1])));
                break;
            case "dots":
                for (int row = 0; row < 5; row++)
                for (int col = 0; col < 6; col++)
                    c.DrawCircle(4 + col * 6.6f + (row % 2) * 3.3f, 4 + row * 6.4f, 1.4f, Painter.Fill(C(kv[1])));
                break;
            case "cross":
            {
                // These fractions repeat the canton size in the "gr" spec, which keeps the cross
                // centred in it. Change both together.
                float cw = W * 0.38f, ch = H * 0.56f, t = ch * 0.2f;
                c.DrawRect(new SKRect(cw / 2 - t / 2, 0, cw / 2 + t / 2, ch), Painter.Fill(C(kv[1])));
                c.DrawRect(new SKRect(0, ch / 2 - t / 2, cw, ch / 2 + t / 2), Painter.Fill(C(kv[1])));
                break;
            }
            case "union":
                Union(c, new SKRect(0, 0, W, H));
                break;
            case "ensign":
            {
                c.DrawRect(new SKRect(0, 0, W, H), Painter.Fill(C(kv[1])));
                // Fills the top-left quarter, 48 by 32; the stars follow so that they lie over the
                // field.
                Union(c, new SKRect(0, 0, W / 2f, H / 2f));
                var starColor = kv.Length > 2 ? C(kv[2]) : SKColors.White;
                foreach (var (x, y, r) in new[] { (0.25f, 0.75f, 0.12f), (0.75f, 0.25f, 0.07f), (0.66f, 0.5f, 0.07f), (0.84f, 0.45f, 0.07f), (0.75f, 0.8f, 0.07f) })
                {
                    using var s = Painter.Star(W * x, H * y, H * r, H * r * 0.45f, 7);
                    // With a separate star colour, a white outline goes down first. The fill then
                    // hides its inner half, leaving a rim of about 0.8 units.
                    if (kv.Length > 2) c.DrawPath(s, Painter.Stroke(SKColors.White, 1.6f));
                    c.DrawPath(s, Painter.Fill(starColor));
                }
                break;
            }
            case "diamond":
            {
                using var d = new SKPath();
                d.MoveTo(W * 0.5f, H * 0.1f); d.LineTo(W * 0.92f, H * 0.5f); d.LineTo(W * 0.5f, H * 0.9f); d.LineTo(W * 0.08f, H * 0.5f); d.Close();
                c.DrawPath(d, Painter.Fill(C(kv[1])));
                break;
            }
            case "crescent":
            {
                float cx = W * F(2, 0.4f), cy = H * F(3, 0.5f), r = H * F(4, 0.25f);
                using var a = Painter.Circle(cx, cy, r);
                // The cut-out circle must reach past the outer one on the right for the shape to
                // open. With r = 16 it ends at 3.52 + 12.8 = 16.32 from the centre, and the left
                // side stays 6.72 thick.
                using var b = Painter.Circle(cx + r * 0.22f, cy, r * 0.8f);
                using var cr = a.Op(b, SKPathOp.Difference);
                c.DrawPath(cr, Painter.Fill(C(kv[1])));
                break;
            }
            case "taeguk":
            {
                float cx = W / 2f, cy = H / 2f, r = H * 0.25f;
                c.DrawCircle(cx, cy, r, Painter.Fill(C("0047A0")));
                c.Save();
                // Limits the second disc to the upper half, leaving the first colour visible
                // below. The clip must be undone before the bars, two groups of which lie in the
                // lower half.
                c.ClipRect(new SKRect(0, 0, W, cy));
                c.DrawCircle(cx, cy, r, Painter.Fill(C("CD2E3A")));
                c.Restore();
                using var bars = Painter.Stroke(SKColors.Black, 2.2f);
                bars.StrokeCap = SKStrokeCap.Butt;
                foreach (var (x, y, rot) in new[] { (0.2f, 0.22f, 56f), (0.8f, 0.22f, -56f), (0.2f, 0.78f, -56f), (0.8f, 0.78f, 56f) })
                {
                    c.Save();
                    // Rotates about the group's own centre, so the three parallel lines, 12 long
                    // and 4 apart, can be laid out as if horizontal. Save and Restore stop the
                    // rotations from accumulating.
                    c.RotateDegrees(rot, W * x, H * y);
                    for (int i = -1; i <= 1; i++) c.DrawLine(W * x - 6, H * y + i * 4, W * x + 6, H * y + i * 4, bars);
                    c.Restore();
                }
                break;
            }
            case "bands":
                c.DrawRect(new SKRect(0, H * 0.1f, W, H * 0.24f), Painter.Fill(C(kv[1])));
                c.DrawRect(new SKRect(0, H * 0.76f, W, H * 0.9f), Painter.Fill(C(kv[1])));
                break;
            case "hexagram":
            {
                using var t1 = new SKPath();
                float cx = W / 2f, cy = H / 2f, r = H * 0.2f;
                // Adds two triangles to one path, the first pointing up and the second down. The
                // factors 0.87 and 1/2 approximate the sine and cosine of 60 degrees, making them
                // near equilateral. Stroking rather than filling keeps the crossing lines visible.
                for (int k = 0; k < 2; k++)
                {
                    t1.MoveTo(cx, cy + (k == 0 ? -r : r));
                    t1.LineTo(cx + r * 0.87f, cy + (k == 0 ? r / 2 : -r / 2));
                    t1.LineTo(cx - r * 0.87f, cy + (k == 0 ? r / 2 : -r / 2));
                    t1.Close();
                }
                c.DrawPath(t1, Painter.Stroke(C(kv[1]), 2.2f));
                break;
            }
            case "triangle":
            {
                using var t = new SKPath();
                // The base is the whole left edge and the tip is at (43.2, 32), on the line
                // between two equal bands.
                t.MoveTo(0, 0); t.LineTo(W * 0.45f, H / 2f); t.LineTo(0, H); t.Close();
                c.DrawPath(t, Painter.Fill(C(kv[1])));
                break;
            }
            case "hoist":
                c.DrawRect(new SKRect(0, 0, W * 0.25f, H), Painter.Fill(C(kv[1])));
                break;
        }
    }

    /// <summary>
    /// Every stroke width derives from r.Height, so the same code serves the full flag and the
    /// quarter-size one in an ensign.
    /// </summary>
    private static void Union(SKCanvas c, SKRect r)
    {
        c.Save();
        // Thick diagonal strokes overrun the corners, and without this clip they would spill onto
        // the field of an ensign.
        c.ClipRect(r);
        c.DrawRect(r, Painter.Fill(C("012169")));
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = r.Height * 0.2f, Style = SKPaintStyle.Stroke };
        using var red = new SKPaint { IsAntialias = true, Color = C("C8102E"), StrokeWidth = r.Height * 0.08f, Style = SKPaintStyle.Stroke };
        c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, white);
        c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, white);
        c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, red);
        c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, red);
        // The paints are reused with new widths once the diagonals are done. The upright cross
        // comes second so that it covers their meeting point, and white precedes red in each pair
        // to leave a white border. At height 64 the cross is 21.12 white under 12.8 red.
        white.StrokeWidth = r.Height * 0.33f;
        red.StrokeWidth = r.Height * 0.2f;
        c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, white);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, white);
        c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, red);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, red);
        c.Restore();
    }
}
