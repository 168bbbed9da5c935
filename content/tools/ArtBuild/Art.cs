/*
 * Composes pictures from vector shapes on a Skia canvas that the caller supplies, taking theme
 * colours from the Painter's T lookup and mixing in a few fixed ones. The drawing methods keep
 * nothing between calls; each derives its geometry from the rectangle or pixel size it is given,
 * so most pictures scale with their target. Layers are painted back to front, and many shapes
 * count on a later one to hide their rough ends, so the order of statements matters. Rotations and
 * clips are wrapped in Save and Restore so they do not leak into later drawing. Random detail
 * comes from a generator created inside the call from a seed, which makes the result repeatable.
 */
using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>The game's objects (items, chests, cards, wheel ...) drawn into a given rectangle.</summary>
public static class Art
{
    /// <summary>
    /// SKRect is a struct, so the caller's rectangle is left unchanged. The fraction is taken off
    /// each side, not off the total: a 100 by 50 rectangle with f = 0.1 loses 10 left and right and
    /// 5 top and bottom, giving 80 by 40.
    /// </summary>
    public static SKRect Inset(this SKRect r, float f)
    {
        var x = r;
        x.Inflate(-r.Width * f, -r.Height * f);
        return x;
    }

    public static SKRect Full(int w, int h) => new(0, 0, w, h);

    /// <summary>9-slice button: rounded body, dark edge and a bottom lip that disappears when pressed.</summary>
    public static void Button(SKCanvas c, Painter p, int w, int h, SKColor color, SKColor edge, bool pressed)
    {
        // The margins are in pixels and larger at the bottom, leaving room there for the shadow:
        // 200 by 100 gives a body from (6, 4) to (194, 90). A pressed button also gets half the
        // shadow opacity, so it seems to sit lower.
        var r = new SKRect(6, 4, w - 6, h - 10);
        using (var s = Painter.RoundRect(r, 40)) p.Shadow(c, s, 6, 8, pressed ? 0.15f : 0.3f);
        p.Glossy(c, r, 40, color, edge, 12, pressed, outline: 4);
    }

    public static void Panel(SKCanvas c, Painter p, int w, int h)
    {
        // The body stops 16 pixels above the bottom edge but only 8 below the top, so the spare
        // space lies mostly underneath.
        var r = new SKRect(10, 8, w - 10, h - 16);
        p.Card(c, r, 44, p.T["panel"], p.T["panelAlt"], p.T["panelEdge"], 8, 4);
    }

    /// <summary>
    /// Sizes hang on the radius, which is 0.36 of the width, while only the vertical centre uses
    /// the height. The centre sits left of and below the middle because the cap, fuse and spark
    /// extend to the upper right.
    /// </summary>
    public static void Bomb(SKCanvas c, Painter p, SKRect r)
    {
        float cx = r.MidX - r.Width * 0.05f, cy = r.MidY + r.Height * 0.08f, rad = r.Width * 0.36f;
        using (var s = Painter.Circle(cx, cy, rad)) p.Shadow(c, s, rad * 0.1f, rad * 0.15f, 0.3f);
        var cap = new SKRect(cx + rad * 0.35f, cy - rad * 1.12f, cx + rad * 0.85f, cy - rad * 0.62f);
        // The cap is turned 40 degrees clockwise about its own centre, which points it away from
        // the body. It has to be drawn before the body circles, which cover its inner end and make
        // it look attached.
        c.Save();
        c.RotateDegrees(40, cap.MidX, cap.MidY);
        using (var s = Painter.RoundRect(cap, rad * 0.1f))
        {
            c.DrawPath(s, Painter.Fill(new SKColor(0x1C, 0x1F, 0x3A)));
            var ic = cap.Inset(0.12f);
            using var s2 = Painter.RoundRect(ic, rad * 0.08f);
            c.DrawPath(s2, Painter.Vertical(ic, new SKColor(0x8A, 0x93, 0xB8), new SKColor(0x4A, 0x52, 0x78)));
        }
        c.Restore();
        c.DrawCircle(cx, cy, rad, Painter.Fill(new SKColor(0x1C, 0x1F, 0x3A)));
        // This circle is 7 percent smaller than the dark one beneath, so a thin dark rim stays
        // visible. The gradient is centred up and to the left to match the oval highlight that
        // follows.
        c.DrawCircle(cx, cy, rad * 0.93f, Painter.Radial(new SKPoint(cx - rad * 0.3f, cy - rad * 0.35f), rad * 1.3f,
            new SKColor(0x6A, 0x72, 0xA8), new SKColor(0x23, 0x27, 0x4A)));
        var hl = new SKRect(cx - rad * 0.6f, cy - rad * 0.75f, cx - rad * 0.05f, cy - rad * 0.3f);
        c.DrawOval(hl, Painter.Fill(SKColors.White.A(0.45f)));
        using (var fuse = new SKPath())
        {
            fuse.MoveTo(cx + rad * 0.72f, cy - rad * 1.0f);
            fuse.QuadTo(cx + rad * 0.95f, cy - rad * 1.45f, cx + rad * 1.2f, cy - rad * 1.3f);
            c.DrawPath(fuse, Painter.Stroke(new SKColor(0x8B, 0x5A, 0x2B), rad * 0.12f));
        }
        // The spark is centred just past the end of the fuse, at 1.22 and -1.32 radii against 1.2
        // and -1.3, so it covers the bare end of the stroke. Move both together.
        float sx = cx + rad * 1.22f, sy = cy - rad * 1.32f;
        using (var spark = Painter.Star(sx, sy, rad * 0.42f, rad * 0.16f, 8, 0))
        {
            c.DrawPath(spark, Painter.Radial(new SKPoint(sx, sy), rad * 0.42f, SKColors.White, p.T["accent"]));
        }
        c.DrawCircle(sx, sy, rad * 0.1f, Painter.Fill(SKColors.White));
    }

    /// <summary>The Pass item: a blue ticket with a skip arrow.</summary>
    public static void Pass(SKCanvas c, Painter p, SKRect r)
    {
        var t = new SKRect(r.Left + r.Width * 0.06f, r.Top + r.Height * 0.2f, r.Right - r.Width * 0.06f, r.Bottom - r.Height * 0.2f);
        using var path = new SKPath();
        path.AddRoundRect(t, t.Height * 0.16f, t.Height * 0.16f);
        using var notch = new SKPath();
        // The circles are centred on the ticket's left and right edges, so subtracting them bites
        // out only their inner halves. With a 100 by 100 rectangle the ticket is 88 by 60 and each
        // notch is 9.6 deep.
        notch.AddCircle(t.Left, t.MidY, t.Height * 0.16f);
        notch.AddCircle(t.Right, t.MidY, t.Height * 0.16f);
        using var ticket = path.Op(notch, SKPathOp.Difference);
        p.Shape(c, ticket, p.T["gem"].Lighter(0.35f), p.T["gem"], p.T["primaryDark"], r.Width * 0.025f);
        using (var dash = Painter.Stroke(SKColors.White.A(0.6f), r.Width * 0.018f))
        {
            dash.PathEffect = SKPathEffect.CreateDash(new[] { r.Width * 0.04f, r.Width * 0.035f }, 0);
            c.DrawLine(t.Left + t.Width * 0.27f, t.Top + t.Height * 0.12f, t.Left + t.Width * 0.27f, t.Bottom - t.Height * 0.12f, dash);
        }
        var ir = new SKRect(t.Left + t.Width * 0.36f, t.Top + t.Height * 0.1f, t.Right - t.Width * 0.1f, t.Bottom - t.Height * 0.1f);
        // The icon area is rarely square, so the largest centred square inside it is used to keep
        // the icon from being stretched. In the 88 by 60 example the area is about 47.5 by 48, and
        // the side becomes 47.5.
        float side = Math.Min(ir.Width, ir.Height);
        var sq = new SKRect(ir.MidX - side / 2, ir.MidY - side / 2, ir.MidX + side / 2, ir.MidY + side / 2);
        p.Icon(c, "player-skip-forward", sq, SKColors.White, filled: true, shadowAlpha: 0.3f);
        c.DrawCircle(t.Left + t.Width * 0.14f, t.MidY, t.Height * 0.1f, Painter.Fill(SKColors.White.A(0.85f)));
    }

    /// <summary>
    /// Painted as bow, box, lid, then band: the lid hides the knot of the bow and the top edge of
    /// the box, and the band goes last so that it runs unbroken over both.
    /// </summary>
    public static void Gift(SKCanvas c, Painter p, SKRect r, SKColor box, SKColor ribbon)
    {
        float w = r.Width, h = r.Height;
        var body = new SKRect(r.Left + w * 0.14f, r.Top + h * 0.42f, r.Right - w * 0.14f, r.Bottom - h * 0.06f);
        var lid = new SKRect(r.Left + w * 0.08f, r.Top + h * 0.3f, r.Right - w * 0.08f, r.Top + h * 0.47f);
        // bow
        using (var bow = new SKPath())
        {
            bow.MoveTo(r.MidX, lid.Top + h * 0.02f);
            // Each loop is a single cubic that starts and ends at the knot, with its two control
            // points pulled out to one side, which yields a closed teardrop. The second loop
            // mirrors the first about the middle, so change the offsets in pairs.
            bow.CubicTo(r.MidX - w * 0.38f, r.Top - h * 0.02f, r.MidX - w * 0.34f, r.Top + h * 0.34f, r.MidX, lid.Top + h * 0.02f);
            bow.MoveTo(r.MidX, lid.Top + h * 0.02f);
            bow.CubicTo(r.MidX + w * 0.38f, r.Top - h * 0.02f, r.MidX + w * 0.34f, r.Top + h * 0.34f, r.MidX, lid.Top + h * 0.02f);
            p.Shape(c, bow, ribbon.Lighter(0.4f), ribbon, ribbon.Darker(0.3f), w * 0.02f, shadow: false);
        }
        using (var s = Painter.RoundRect(body, w * 0.05f)) p.Shape(c, s, box.Lighter(0.25f), box, box.Darker(0.3f), w * 0.02f);
        using (var s = Painter.RoundRect(lid, w * 0.05f)) p.Shape(c, s, box.Lighter(0.45f), box.Lighter(0.1f), box.Darker(0.2f), w * 0.02f, shadow: false);
        var band = new SKRect(r.MidX - w * 0.08f, lid.Top, r.MidX + w * 0.08f, body.Bottom);
        c.DrawRect(band, Painter.Vertical(band, ribbon.Lighter(0.35f), ribbon.Darker(0.1f)));
        // This dark strip lies on the band directly below the lid and stands for the lid's shadow,
        // since the band has just painted over the seam there.
        c.DrawRect(new SKRect(band.Left, lid.Bottom, band.Right, lid.Bottom + h * 0.03f), Painter.Fill(box.Darker(0.35f).A(0.35f)));
    }

    /// <summary>
    /// Both states share the box, its planks and its bands. What belongs inside or behind an open
    /// chest is painted before the box, and the closed lid and lock after it, so the two open
    /// checks cannot be merged into one block.
    /// </summary>
    public static void Chest(SKCanvas c, Painter p, SKRect r, bool open, bool big = false)
    {
        float w = r.Width, h = r.Height;
        var wood = big ? p.T["purple"] : new SKColor(0xC9, 0x72, 0x32);
        var woodDark = big ? p.T["purpleDark"] : new SKColor(0x7A, 0x3C, 0x16);
        var gold = p.T["coin"];
        var body = new SKRect(r.Left + w * 0.08f, r.Top + h * 0.46f, r.Right - w * 0.08f, r.Bottom - h * 0.06f);
        if (open)
        {
            p.Burst(c, r.MidX, r.Top + h * 0.45f, w * 0.5f, p.T["coinLight"], 12);
            // the lid tipped back: we see its darker inside as a trapezoid above the box
            using (var lidOpen = new SKPath())
            {
                lidOpen.MoveTo(r.Left + w * 0.16f, r.Top + h * 0.12f);
                lidOpen.LineTo(r.Right - w * 0.16f, r.Top + h * 0.12f);
                lidOpen.LineTo(r.Right - w * 0.08f, r.Top + h * 0.4f);
                lidOpen.LineTo(r.Left + w * 0.08f, r.Top + h * 0.4f);
                lidOpen.Close();
                p.Shape(c, lidOpen, wood.Darker(0.05f), wood.Darker(0.25f), woodDark, w * 0.02f, highlight: 0);
                c.DrawLine(r.Left + w * 0.14f, r.Top + h * 0.2f, r.Right - w * 0.14f, r.Top + h * 0.2f, Painter.Stroke(gold, w * 0.03f));
            }
            // The inside reaches 0.12 of the height below the top of the box, and the box front
            // painted later covers that part, so no gap can show between them.
            var inside = new SKRect(body.Left + w * 0.02f, r.Top + h * 0.36f, body.Right - w * 0.02f, body.Top + h * 0.12f);
            Painter.DrawRoundRect(c, inside, w * 0.04f, Painter.Fill(woodDark.Darker(0.4f)));
            // The five coins are spread from 0.18 to 0.82 of the width, with every second one
            // slightly lower. In a 100 by 100 rectangle their centres are at about 45.9 and 48.5,
            // while the box front starts at 46, so it hides roughly their lower halves and they
            // appear to lie inside.
            for (int i = 0; i < 5; i++)
                p.Coin(c, inside.Left + inside.Width * (0.18f + i * 0.16f), inside.Top + inside.Height * (0.45f + (i % 2) * 0.12f), w * 0.09f, shadow: false);
        }
        using (var s = Painter.RoundRect(body, w * 0.06f)) p.Shape(c, s, wood.Lighter(0.25f), wood, woodDark, w * 0.022f);
        for (int i = 0; i < 3; i++)
        {
            float y = body.Top + body.Height * (0.18f + i * 0.3f);
            c.DrawLine(body.Left + w * 0.04f, y, body.Right - w * 0.04f, y, Painter.Stroke(woodDark.A(0.35f), w * 0.012f));
        }
        // The bands are centred 0.18 of the width in from each side of the rectangle. The lid's
        // bands further down reach the same spot from another edge, 0.06 + 0.12 against 0.08 + 0.1
        // here, so moving one pair means moving the other.
        foreach (var x in new[] { body.Left + w * 0.1f, body.Right - w * 0.1f })
        {
            var band = new SKRect(x - w * 0.05f, body.Top, x + w * 0.05f, body.Bottom);
            c.DrawRect(band, Painter.Vertical(band, gold.Lighter(0.3f), p.T["coinDark"]));
        }
        if (!open)
        {
            // The lid ends at 0.52 of the height while the box starts at 0.46, and this overlap
            // hides the top edge of the box.
            var lid = new SKRect(r.Left + w * 0.06f, r.Top + h * 0.2f, r.Right - w * 0.06f, r.Top + h * 0.52f);
            using (var s = new SKPath())
            {
                s.AddRoundRect(lid, w * 0.16f, w * 0.12f);
                p.Shape(c, s, wood.Lighter(0.4f), wood.Lighter(0.05f), woodDark, w * 0.022f);
            }
            foreach (var x in new[] { lid.Left + w * 0.12f, lid.Right - w * 0.12f })
            {
                var band = new SKRect(x - w * 0.05f, lid.Top + h * 0.01f, x + w * 0.05f, lid.Bottom);
                c.DrawRect(band, Painter.Vertical(band, gold.Lighter(0.4f), p.T["coinDark"]));
            }
            // The lock straddles the lower edge of the lid, from 0.42 to 0.64 of the height, so it
            // has to come after both the lid and the box.
            var lk = new SKRect(r.MidX - w * 0.1f, lid.Bottom - h * 0.1f, r.MidX + w * 0.1f, lid.Bottom + h * 0.12f);
            using (var s = Painter.RoundRect(lk, w * 0.04f)) p.Shape(c, s, p.T["coinLight"], gold, p.T["coinDark"], w * 0.015f, shadow: false);
            c.DrawCircle(lk.MidX, lk.MidY - h * 0.01f, w * 0.025f, Painter.Fill(woodDark.Darker(0.3f)));
            c.DrawRect(new SKRect(lk.MidX - w * 0.01f, lk.MidY, lk.MidX + w * 0.01f, lk.MidY + h * 0.05f), Painter.Fill(woodDark.Darker(0.3f)));
        }
    }

    /// <summary>
    /// The key is built lying flat, ring on the left and teeth on the right, and then the canvas is
    /// turned 30 degrees counterclockwise, which lifts the toothed end. The empty form uses the
    /// same outline as a faint silhouette, so both forms line up exactly.
    /// </summary>
    public static void Key(SKCanvas c, Painter p, SKRect r, bool empty)
    {
        float w = r.Width, h = r.Height;
        using var key = new SKPath();
        key.AddCircle(r.Left + w * 0.3f, r.MidY, w * 0.22f);
        // The shaft begins at 0.45 of the width, inside the ring that reaches to 0.52, so the two
        // join without a seam. These parts are wound the same way, and the default fill merges
        // their overlaps.
        key.AddRoundRect(new SKRect(r.Left + w * 0.45f, r.MidY - h * 0.07f, r.Right - w * 0.06f, r.MidY + h * 0.07f), h * 0.04f, h * 0.04f);
        key.AddRect(new SKRect(r.Right - w * 0.24f, r.MidY, r.Right - w * 0.16f, r.MidY + h * 0.22f));
        key.AddRect(new SKRect(r.Right - w * 0.12f, r.MidY, r.Right - w * 0.05f, r.MidY + h * 0.17f));
        using var hole = Painter.Circle(r.Left + w * 0.3f, r.MidY, w * 0.09f);
        // The hole is cut from the finished outline rather than painted over it, so the background
        // shows through the ring and a stroke follows the inner edge too.
        using var shape = key.Op(hole, SKPathOp.Difference);
        c.Save();
        c.RotateDegrees(-30, r.MidX, r.MidY);
        if (empty)
        {
            c.DrawPath(shape, Painter.Fill(p.T["shadow"].A(0.25f)));
            c.DrawPath(shape, Painter.Stroke(SKColors.White.A(0.5f), w * 0.02f));
        }
        else p.Shape(c, shape, p.T["coinLight"], p.T["coin"], p.T["coinDark"], w * 0.02f);
        c.Restore();
    }

    /// <summary>Pile of coins; count 1, 3 or 5 steps up the size of the offer.</summary>
    public static void CoinPile(SKCanvas c, Painter p, SKRect r, int count)
    {
        // The radius shrinks as coins are added so that the pile still fits. At width 100 and
        // count 3, the lower coins have radius 27 and centres 36 apart, so they overlap by 18.
        float cr = r.Width * (count == 1 ? 0.36f : count == 3 ? 0.27f : 0.24f);
        // A count other than 1 or 3 gets the five-coin layout. The order is the painting order:
        // lower coins come first and the upper ones lie on top of them.
        var spots = count switch
        {
            1 => new[] { (0.5f, 0.5f) },
            3 => new[] { (0.32f, 0.62f), (0.68f, 0.62f), (0.5f, 0.36f) },
            _ => new[] { (0.26f, 0.68f), (0.74f, 0.68f), (0.5f, 0.7f), (0.36f, 0.38f), (0.64f, 0.38f) },
        };
        foreach (var (u, v) in spots) p.Coin(c, r.Left + r.Width * u, r.Top + r.Height * v, cr);
    }

    public static void CashStack(SKCanvas c, Painter p, SKRect r)
    {
        var n = new SKRect(r.Left + r.Width * 0.08f, r.Top + r.Height * 0.28f, r.Right - r.Width * 0.08f, r.Top + r.Height * 0.72f);
        // Assigning an SKRect copies it, so the two notes are shifted independently from the same
        // starting place. The one moved left and down is painted first and ends up underneath.
        var n1 = n; n1.Offset(-r.Width * 0.04f, r.Height * 0.08f);
        var n2 = n; n2.Offset(r.Width * 0.04f, -r.Height * 0.06f);
        p.Cash(c, n1, -10);
        p.Cash(c, n2, 8);
    }

    /// <summary>A gift card face: coloured card, ribbon corner and a money medallion (no brand marks).</summary>
    public static void GiftCard(SKCanvas c, Painter p, SKRect r, SKColor color, string glyph)
    {
        float rad = r.Height * 0.12f;
        using (var s = Painter.RoundRect(r, rad)) p.Shadow(c, s, r.Height * 0.05f, r.Height * 0.06f, 0.25f);
        using (var s = Painter.RoundRect(r, rad))
        {
            c.DrawPath(s, Painter.Fill(color.Darker(0.35f)));
            var inner = r.Inset(0.025f);
            // The inner corner radius is cut to 0.8 of the outer one so that the dark border keeps
            // a similar width round the corners.
            using var si = Painter.RoundRect(inner, rad * 0.8f);
            c.DrawPath(si, Painter.Vertical(inner, color.Lighter(0.3f), color.Darker(0.08f)));
            c.Save();
            // The wave, ribbon and sheen below have square corners that reach the edges of the
            // inner rectangle. This clip trims them to the rounded face, and the Restore after
            // them lifts it before the medallion is drawn.
            c.ClipPath(si, SKClipOperation.Intersect, true);
            using (var wave = new SKPath())
            {
                wave.MoveTo(inner.Left, inner.Bottom - inner.Height * 0.3f);
                wave.CubicTo(inner.Left + inner.Width * 0.3f, inner.Bottom - inner.Height * 0.55f, inner.Left + inner.Width * 0.6f,
                    inner.Bottom - inner.Height * 0.05f, inner.Right, inner.Bottom - inner.Height * 0.35f);
                wave.LineTo(inner.Right, inner.Bottom);
                wave.LineTo(inner.Left, inner.Bottom);
                wave.Close();
                c.DrawPath(wave, Painter.Fill(SKColors.White.A(0.14f)));
            }
            var rib = new SKRect(inner.Left + inner.Width * 0.7f, inner.Top, inner.Left + inner.Width * 0.78f, inner.Bottom);
            c.DrawRect(rib, Painter.Fill(SKColors.White.A(0.28f)));
            var hl = new SKRect(inner.Left, inner.Top, inner.Right, inner.MidY);
            c.DrawRect(hl, Painter.Vertical(hl, SKColors.White.A(0.25f), SKColors.White.A(0)));
            c.Restore();
        }
        float mr = r.Height * 0.26f;
        float mx = r.Left + r.Width * 0.32f, my = r.MidY;
        // The medallion is stacked from a shadow shifted down by 0.08 of its radius, a white disc,
        // and a coloured disc at 0.84 that leaves a white ring. Its size follows the card's
        // height, so a wider card does not enlarge it.
        c.DrawCircle(mx, my + mr * 0.08f, mr, Painter.Fill(p.T["shadow"].A(0.2f)));
        c.DrawCircle(mx, my, mr, Painter.Fill(SKColors.White));
        c.DrawCircle(mx, my, mr * 0.84f, Painter.Vertical(new SKRect(mx - mr, my - mr, mx + mr, my + mr), color.Lighter(0.15f), color.Darker(0.15f)));
        p.Text(c, glyph, mx, my + mr * 0.42f, mr * 1.25f, SKColors.White);
        // a little bow on the ribbon
        float bx = r.Left + r.Width * 0.74f, by = r.Top + r.Height * 0.26f;
        using (var bow = new SKPath())
        {
            bow.AddOval(new SKRect(bx - r.Height * 0.16f, by - r.Height * 0.08f, bx, by + r.Height * 0.06f));
            bow.AddOval(new SKRect(bx, by - r.Height * 0.08f, bx + r.Height * 0.16f, by + r.Height * 0.06f));
            c.DrawPath(bow, Painter.Fill(SKColors.White.A(0.9f)));
            c.DrawCircle(bx, by, r.Height * 0.04f, Painter.Fill(color.Lighter(0.5f)));
        }
    }

    /// <summary>Scratch card background per type: bright gradient, sparkles and a framed window.</summary>
    public static void ScratchCard(SKCanvas c, Painter p, SKRect r, SKColor a, SKColor b, int seed)
    {
        float rad = r.Width * 0.07f;
        using (var s = Painter.RoundRect(r, rad)) p.Shadow(c, s, r.Height * 0.02f, r.Height * 0.03f, 0.25f);
        using var card = Painter.RoundRect(r, rad);
        c.DrawPath(card, Painter.Fill(b.Darker(0.35f)));
        var inner = r.Inset(0.03f);
        using var ci = Painter.RoundRect(inner, rad * 0.8f);
        // The colour and position arrays must stay the same length. The plain colour a sits at
        // 0.45, so the lightened corner fades out before the middle and the larger part of the
        // diagonal runs towards b.
        using (var paint = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(inner.Left, inner.Top), new SKPoint(inner.Right, inner.Bottom),
                       new[] { a.Lighter(0.25f), a, b }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
               })
            c.DrawPath(ci, paint);
        c.Save();
        c.ClipPath(ci, SKClipOperation.Intersect, true);
        // The seed is multiplied and offset before use, so seed 0 starts at 17 and seed 1 at 7936.
        // The same seed gives the same sparkles.
        var rng = new Rng((uint)(seed * 7919 + 17));
        // Each sparkle takes four numbers in a fixed order: x, y, size, opacity. Adding, dropping
        // or swapping a draw changes the sparkles that come after it for existing seeds.
        for (int i = 0; i < 14; i++)
        {
            float x = inner.Left + rng.NextFloat() * inner.Width, y = inner.Top + rng.NextFloat() * inner.Height;
            float s = inner.Width * (0.02f + rng.NextFloat() * 0.035f);
            using var st = Painter.Star(x, y, s, s * 0.3f, 4, 0);
            c.DrawPath(st, Painter.Fill(SKColors.White.A(0.25f + rng.NextFloat() * 0.3f)));
        }
        using (var sweep = new SKPath())
        {
            sweep.MoveTo(inner.Left, inner.Top + inner.Height * 0.25f);
            sweep.LineTo(inner.Left + inner.Width * 0.55f, inner.Top);
            sweep.LineTo(inner.Left + inner.Width * 0.8f, inner.Top);
            sweep.LineTo(inner.Left, inner.Top + inner.Height * 0.55f);
            sweep.Close();
            c.DrawPath(sweep, Painter.Fill(SKColors.White.A(0.12f)));
        }
        c.Restore();
        // The outline is stroked after the clip is lifted; inside the clip the outer half of its
        // width would be cut away.
        using (var es = Painter.RoundRect(inner, rad * 0.8f)) c.DrawPath(es, Painter.Stroke(SKColors.White.A(0.5f), r.Width * 0.01f));
    }

    /// <summary>Silver scratch coating with a diagonal sheen and fine grain (CPU-readable texture).</summary>
    public static void Coating(SKCanvas c, Painter p, int w, int h, int seed, bool coinPattern)
    {
        var r = Full(w, h);
        using (var paint = new SKPaint
               {
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                       new[] { new SKColor(0xD9, 0xDE, 0xEA), new SKColor(0xB4, 0xBB, 0xCE), new SKColor(0xE6, 0xE9, 0xF2), new SKColor(0xA8, 0xB0, 0xC6) },
                       new[] { 0f, 0.35f, 0.55f, 1f }, SKShaderTileMode.Clamp),
               })
            c.DrawRect(r, paint);
        var rng = new Rng((uint)seed);
        using (var dot = new SKPaint())
        {
            // The number of specks follows the area, one per 40 pixels: 400 by 200 gives 2000.
            // They share one paint whose colour is changed each time, which avoids creating
            // thousands of paints.
            for (int i = 0; i < w * h / 40; i++)
            {
                float x = rng.NextFloat() * w, y = rng.NextFloat() * h;
                dot.Color = (rng.NextFloat() < 0.5f ? SKColors.White : new SKColor(0x70, 0x78, 0x90)).A(0.18f);
                c.DrawRect(x, y, 1.5f, 1.5f, dot);
            }
        }
        // The shorter side sets the spacing, so a 400 by 200 coating gets about 91 pixels between
        // coins or 57 between stars. Width and height must be above zero, because step is also the
        // loop increment.
        float step = Math.Min(w, h) / (coinPattern ? 2.2f : 3.5f);
        using var icon = new SKPaint { IsAntialias = true, Color = SKColors.White.A(0.28f) };
        for (float y = step * 0.5f; y < h; y += step)
        for (float x = step * ((int)(y / step) % 2 == 0 ? 0.5f : 1f); x < w; x += step)
        {
            using var st = coinPattern ? Painter.Circle(x, y, step * 0.22f) : Painter.Star(x, y, step * 0.22f, step * 0.1f);
            c.DrawPath(st, icon);
        }
    }

    /// <summary>The lucky wheel: six sectors, boundaries 30 degrees either side of the top, gold rim with bulbs.</summary>
    public static void Wheel(SKCanvas c, Painter p, int size)
    {
        // The radius stops 8 pixels short of the edge, so a size of 512 gives 248. The coloured
        // sectors fill 0.86 of that and the remaining ring forms the rim.
        float cx = size / 2f, cy = size / 2f, R = size / 2f - 8;
        using (var s = Painter.Circle(cx, cy, R)) p.Shadow(c, s, 10, 14, 0.35f);
        c.DrawCircle(cx, cy, R, Painter.Fill(p.T["coinDark"].Darker(0.3f)));
        c.DrawCircle(cx, cy, R * 0.985f, Painter.Vertical(Full(size, size), p.T["coinLight"], p.T["coinDark"]));
        float rs = R * 0.86f;
        // One colour per sector, clockwise from the top. The loop indexes this array directly, so
        // it needs at least six entries, and MiniWheel repeats the same order to match.
        var colors = new[] { p.T["danger"], p.T["coin"], p.T["primary"], p.T["success"], p.T["purple"], p.T["accent"] };
        var rect = new SKRect(cx - rs, cy - rs, cx + rs, cy + rs);
        for (int i = 0; i < 6; i++)
        {
            // sector i is centred on i*60 degrees clockwise from the top
            float start = -90 + i * 60 - 30;
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // With false as the last argument the arc continues the current contour, adding a
            // straight line from the centre to the arc's start. Close adds the other side,
            // completing the wedge.
            path.ArcTo(rect, start, 60, false);
            path.Close();
            var col = colors[i];
            c.DrawPath(path, Painter.Radial(new SKPoint(cx, cy), rs, col.Lighter(0.45f), col.Darker(0.05f)));
            c.DrawPath(path, Painter.Stroke(SKColors.White.A(0.9f), size * 0.008f));
        }
        c.DrawCircle(cx, cy, rs, Painter.Stroke(p.T["coinDark"].Darker(0.2f), size * 0.012f));
        // The bulbs are 20 degrees apart, starting at the top. Their number has to stay even, or
        // two bulbs of the same colour would meet where the circle closes.
        for (int i = 0; i < 18; i++)
        {
            float a = (i * 20f - 90) * MathF.PI / 180f;
            float bx = cx + (R * 0.93f) * MathF.Cos(a), by = cy + (R * 0.93f) * MathF.Sin(a);
            float br = size * 0.018f;
            c.DrawCircle(bx, by, br * 1.5f, Painter.Radial(new SKPoint(bx, by), br * 1.6f, SKColors.White.A(0.8f), SKColors.White.A(0)));
            c.DrawCircle(bx, by, br, Painter.Fill(i % 2 == 0 ? SKColors.White : p.T["coinLight"]));
        }
        using var gloss = Painter.Radial(new SKPoint(cx - rs * 0.3f, cy - rs * 0.4f), rs, SKColors.White.A(0.22f), SKColors.White.A(0));
        c.DrawCircle(cx, cy, rs, gloss);
    }

    /// <summary>
    /// The centre is moved down by 0.04 of the size to make room for the tip. At size 100 the tip's
    /// base corners lie about 28 from the centre, within the 34 given to the round button, so the
    /// button painted next hides the base.
    /// </summary>
    public static void Hub(SKCanvas c, Painter p, int size)
    {
        float cx = size / 2f, cy = size / 2f + size * 0.04f;
        // pointer tip at the top
        using (var tip = new SKPath())
        {
            tip.MoveTo(cx, 4);
            tip.LineTo(cx + size * 0.2f, cy - size * 0.2f);
            tip.LineTo(cx - size * 0.2f, cy - size * 0.2f);
            tip.Close();
            p.Shape(c, tip, p.T["danger"].Lighter(0.3f), p.T["danger"], p.T["dangerDark"], size * 0.02f);
        }
        p.RoundButton(c, cx, cy, size * 0.34f, p.T["danger"], p.T["dangerDark"]);
        p.StarIcon(c, cx, cy - size * 0.02f, size * 0.14f);
    }

    /// <summary>
    /// The outline is two mirrored cubics meeting at a point 6 pixels above the bottom and a round
    /// top 6 pixels below the upper edge. The control points pair up as 0.1 with 0.9 and 0.06 with
    /// 0.94 of the width, so edit them together to keep it symmetrical.
    /// </summary>
    public static void Pointer(SKCanvas c, Painter p, int w, int h)
    {
        using var tip = new SKPath();
        tip.MoveTo(w / 2f, h - 6);
        tip.CubicTo(w * 0.1f, h * 0.45f, w * 0.06f, h * 0.1f, w / 2f, 6);
        tip.CubicTo(w * 0.94f, h * 0.1f, w * 0.9f, h * 0.45f, w / 2f, h - 6);
        tip.Close();
        p.Shape(c, tip, p.T["danger"].Lighter(0.35f), p.T["danger"], p.T["dangerDark"], w * 0.04f);
        c.DrawCircle(w / 2f, h * 0.3f, w * 0.14f, Painter.Fill(SKColors.White));
        c.DrawCircle(w / 2f, h * 0.3f, w * 0.08f, Painter.Fill(p.T["coin"]));
    }

    /// <summary>
    /// Layers run from back to front: the notched tails, the dark folds, then the band. For 400 by
    /// 100 the fold is 28 and the band spans 33.6 to 366.4. The width must exceed about 1.23 times
    /// the height, or the two tails meet behind the band.
    /// </summary>
    public static void Ribbon(SKCanvas c, Painter p, int w, int h, SKColor color)
    {
        float fold = h * 0.28f;
        var band = new SKRect(fold * 1.2f, 4, w - fold * 1.2f, h - fold);
        using (var ends = new SKPath())
        {
            foreach (var left in new[] { true, false })
            {
                float x0 = left ? 4 : w - 4, x1 = left ? band.Left + fold : band.Right - fold;
                ends.MoveTo(x0, band.Top + fold);
                ends.LineTo(x1, band.Top + fold);
                ends.LineTo(x1, h - 6);
                ends.LineTo(x0, h - 6);
                // This point is pulled inwards at half the tail's height, which cuts the V notch.
                // In the 400 by 100 case the left one lies at (26.4, 63).
                ends.LineTo(x0 + (left ? fold * 0.8f : -fold * 0.8f), (band.Top + fold + h - 6) / 2);
                ends.Close();
            }
            c.DrawPath(ends, Painter.Fill(color.Darker(0.25f)));
        }
        using (var folds = new SKPath())
        {
            // Each triangle hangs from the lower edge of the band down to the bottom of the tail,
            // so the ribbon seems to turn back behind itself.
            folds.MoveTo(band.Left, band.Bottom); folds.LineTo(band.Left + fold, band.Bottom); folds.LineTo(band.Left + fold, h - 6); folds.Close();
            folds.MoveTo(band.Right, band.Bottom); folds.LineTo(band.Right - fold, band.Bottom); folds.LineTo(band.Right - fold, h - 6); folds.Close();
            c.DrawPath(folds, Painter.Fill(color.Darker(0.5f)));
        }
        using (var s = Painter.RoundRect(band, 14)) p.Shape(c, s, color.Lighter(0.35f), color, color.Darker(0.2f), 3, shadow: false, highlight: 0);
        var hl = new SKRect(band.Left + 10, band.Top + 6, band.Right - 10, band.MidY);
        Painter.DrawRoundRect(c, hl, 10, Painter.Vertical(hl, SKColors.White.A(0.4f), SKColors.White.A(0.05f)));
    }

    /// <summary>
    /// Built outwards in layers on the dark disc: grooves, light, label, star, centre hole. The
    /// label covers 0.36 of the radius and the first groove lies at 0.42, so the two do not touch.
    /// </summary>
    public static void Vinyl(SKCanvas c, Painter p, int size)
    {
        float cx = size / 2f, cy = size / 2f, R = size / 2f - 6;
        using (var s = Painter.Circle(cx, cy, R)) p.Shadow(c, s, 8, 12, 0.35f);
        c.DrawCircle(cx, cy, R, Painter.Radial(new SKPoint(cx, cy), R, new SKColor(0x3A, 0x3F, 0x66), new SKColor(0x15, 0x17, 0x2C)));
        for (float rr = R * 0.42f; rr < R * 0.96f; rr += R * 0.045f)
            c.DrawCircle(cx, cy, rr, Painter.Stroke(SKColors.White.A(0.06f), 1.5f));
        // soft light reflections sweeping round the grooves
        using (var sheen = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                       new[] { SKColors.White.A(0), SKColors.White.A(0.16f), SKColors.White.A(0), SKColors.White.A(0), SKColors.White.A(0.16f), SKColors.White.A(0) },
                       new[] { 0.05f, 0.15f, 0.25f, 0.55f, 0.65f, 0.75f }),
               })
            c.DrawCircle(cx, cy, R * 0.97f, sheen);
        c.DrawCircle(cx, cy, R * 0.36f, Painter.Vertical(Full(size, size), p.T["accent"].Lighter(0.2f), p.T["danger"]));
        c.DrawCircle(cx, cy, R * 0.36f, Painter.Stroke(SKColors.White.A(0.6f), 3));
        p.StarIcon(c, cx, cy, R * 0.16f);
        c.DrawCircle(cx, cy, R * 0.04f, Painter.Fill(new SKColor(0x15, 0x17, 0x2C)));
    }

    /// <summary>
    /// The pivot is placed at half the width both across and down, so it stays the same distance
    /// from the top however long the arm is.
    /// </summary>
    public static void RecordArm(SKCanvas c, Painter p, int w, int h)
    {
        float px = w * 0.5f, py = w * 0.5f;
        var steel = new SKColor(0xC8, 0xCF, 0xE0);
        using (var arm = new SKPath())
        {
            arm.MoveTo(px, py);
            arm.LineTo(px, h * 0.72f);
            arm.LineTo(px - w * 0.18f, h * 0.86f);
            // One path is stroked three times, each narrower. At width 100 the strokes are 17, 14
            // and 9, leaving 2.5 of dark edge on either side of the steel and 1.5 of shadow beyond
            // that.
            c.DrawPath(arm, Painter.Stroke(p.T["shadow"].A(0.3f), w * 0.17f));
            c.DrawPath(arm, Painter.Stroke(steel.Darker(0.35f), w * 0.14f));
            c.DrawPath(arm, Painter.Stroke(steel, w * 0.09f));
        }
        var head = new SKRect(px - w * 0.36f, h * 0.82f, px + w * 0.02f, h - 4);
        c.Save();
        // A clockwise turn swings the lower end of the head to the left, following the bend in the
        // arm's last segment.
        c.RotateDegrees(30, head.MidX, head.MidY);
        using (var s = Painter.RoundRect(head, w * 0.06f)) p.Shape(c, s, p.T["primary"].Lighter(0.3f), p.T["primary"], p.T["primaryDark"], w * 0.02f, shadow: false);
        c.Restore();
        // The pivot knob comes last because it has to cover the arm's starting end.
        p.RoundButton(c, px, py, w * 0.42f, new SKColor(0x8C, 0x93, 0xB0), new SKColor(0x4A, 0x50, 0x6E));
        c.DrawCircle(px, py - w * 0.03f, w * 0.14f, Painter.Fill(new SKColor(0x4A, 0x50, 0x6E)));
    }

    public static void WrongMark(SKCanvas c, Painter p, int size)
    {
        float m = size * 0.2f;
        using var x = new SKPath();
        x.MoveTo(m, m); x.LineTo(size - m, size - m);
        x.MoveTo(size - m, m); x.LineTo(m, size - m);
        c.Save();
        // Only the shadow is moved down; the Restore brings the origin back before the two
        // coloured strokes, so they stay centred.
        c.Translate(0, size * 0.03f);
        c.DrawPath(x, Painter.Stroke(p.T["shadow"].A(0.3f), size * 0.2f));
        c.Restore();
        c.DrawPath(x, Painter.Stroke(p.T["dangerDark"], size * 0.2f));
        c.DrawPath(x, Painter.Stroke(p.T["danger"], size * 0.13f));
        using var hl = Painter.Stroke(SKColors.White.A(0.4f), size * 0.035f);
        // The highlight runs parallel to the falling stroke, shifted up and right. At size 100 it
        // goes from (22, 18) to (45, 41) and stops before the crossing at 50.
        c.DrawLine(m + size * 0.02f, m - size * 0.02f, size * 0.45f, size * 0.41f, hl);
    }

    /// <summary>A small wheel icon for the free-spin entry.</summary>
    public static void MiniWheel(SKCanvas c, Painter p, SKRect r)
    {
        float cx = r.MidX, cy = r.MidY, R = r.Width * 0.42f;
        c.DrawCircle(cx, cy + R * 0.08f, R, Painter.Fill(p.T["shadow"].A(0.25f)));
        c.DrawCircle(cx, cy, R, Painter.Fill(p.T["coinDark"]));
        var colors = new[] { p.T["danger"], p.T["coin"], p.T["primary"], p.T["success"], p.T["purple"], p.T["accent"] };
        var rect = new SKRect(cx - R * 0.86f, cy - R * 0.86f, cx + R * 0.86f, cy + R * 0.86f);
        for (int i = 0; i < 6; i++)
        {
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // The angles match those in Wheel, so colour 0 is again centred on the top, right
            // under the pointer drawn below.
            path.ArcTo(rect, -120 + i * 60, 60, false);
            path.Close();
            c.DrawPath(path, Painter.Fill(colors[i].Lighter(0.1f)));
        }
        c.DrawCircle(cx, cy, R * 0.22f, Painter.Fill(SKColors.White));
        using var tip = new SKPath();
        // The pointer reaches 1.12 radii above the centre, about 0.47 of the width, so in a square
        // rectangle it just stays inside the top edge.
        tip.MoveTo(cx, cy - R * 0.7f); tip.LineTo(cx - R * 0.2f, cy - R * 1.12f); tip.LineTo(cx + R * 0.2f, cy - R * 1.12f); tip.Close();
        c.DrawPath(tip, Painter.Fill(p.T["dangerDark"]));
    }

    public static void Lamp(SKCanvas c, Painter p, SKRect r, bool on)
    {
        float cx = r.MidX, cy = r.MidY, R = r.Width * 0.3f;
        // The halo's gradient reaches zero opacity exactly at the circle's edge, so it fades out
        // without a visible rim. It is painted first so the lamp lies over it.
        if (on) c.DrawCircle(cx, cy, r.Width * 0.5f, Painter.Radial(new SKPoint(cx, cy), r.Width * 0.5f, p.T["coinLight"].A(0.9f), p.T["coin"].A(0)));
        c.DrawCircle(cx, cy, R, Painter.Fill(on ? p.T["coinDark"] : new SKColor(0x5A, 0x4A, 0x7A)));
        c.DrawCircle(cx, cy, R * 0.85f, Painter.Radial(new SKPoint(cx - R * 0.3f, cy - R * 0.3f), R * 1.2f,
            on ? SKColors.White : new SKColor(0xB0, 0xA4, 0xC8), on ? p.T["coin"] : new SKColor(0x6E, 0x5E, 0x90)));
    }

    /// <summary>
    /// Horizontal sizes and the disc radius use the width, while vertical positions use the height.
    /// In a 100 by 100 rectangle the disc covers 28 to 96 vertically, which hides the ribbon's
    /// lower ends at 50, so the disc must come after the ribbon.
    /// </summary>
    public static void Medal(SKCanvas c, Painter p, SKRect r, SKColor metal, string label)
    {
        float cx = r.MidX, w = r.Width;
        using (var ribbon = new SKPath())
        {
            ribbon.MoveTo(cx - w * 0.3f, r.Top); ribbon.LineTo(cx - w * 0.08f, r.Top);
            ribbon.LineTo(cx + w * 0.05f, r.MidY); ribbon.LineTo(cx - w * 0.15f, r.MidY); ribbon.Close();
            // This strip mirrors the first and is therefore traced in the opposite direction. The
            // default winding fill leaves their overlap empty, but that begins at about 0.31 of
            // the height, behind the disc; keep it there when changing the shape.
            ribbon.MoveTo(cx + w * 0.3f, r.Top); ribbon.LineTo(cx + w * 0.08f, r.Top);
            ribbon.LineTo(cx - w * 0.05f, r.MidY); ribbon.LineTo(cx + w * 0.15f, r.MidY); ribbon.Close();
            c.DrawPath(ribbon, Painter.Fill(p.T["primary"]));
        }
        float cy = r.Top + r.Height * 0.62f, R = w * 0.34f;
        using var disc = Painter.Circle(cx, cy, R);
        p.Shape(c, disc, metal.Lighter(0.5f), metal, metal.Darker(0.35f), w * 0.03f);
        c.DrawCircle(cx, cy, R * 0.72f, Painter.Stroke(metal.Darker(0.2f).A(0.7f), w * 0.025f));
        p.Text(c, label, cx, cy + R * 0.36f, R * 1.0f, SKColors.White, metal.Darker(0.45f), w * 0.02f);
    }

    public static void Avatar(SKCanvas c, Painter p, int size)
    {
        float cx = size / 2f, cy = size / 2f, R = size / 2f - 6;
        c.DrawCircle(cx, cy, R, Painter.Fill(SKColors.White));
        c.DrawCircle(cx, cy, R - 5, Painter.Vertical(Full(size, size), p.T["skyTop"], p.T["primary"]));
        c.Save();
        // The shoulders oval extends to 1.3 radii below the centre, past the portrait's edge. The
        // clip cuts it to the inner circle and so keeps the 5 pixel white ring intact.
        using (var clip = Painter.Circle(cx, cy, R - 5)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.DrawCircle(cx, cy - R * 0.18f, R * 0.32f, Painter.Fill(SKColors.White.A(0.95f)));
        c.DrawOval(new SKRect(cx - R * 0.62f, cy + R * 0.22f, cx + R * 0.62f, cy + R * 1.3f), Painter.Fill(SKColors.White.A(0.95f)));
        c.Restore();
    }
}

/// <summary>A tiny fixed-seed generator so every build draws the same sparkles and noise.</summary>
public sealed class Rng
{
    private uint _s;
    /// <summary>
    /// Zero is replaced because the shifts and XORs in Next would turn a zero state into zero
    /// again, and the generator would return nothing else.
    /// </summary>
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>
    /// A 32-bit xorshift step, where the new state is also the result. Each of the three operations
    /// can be reversed, so a nonzero state never becomes zero. Starting from 1, the first result is
    /// 270369. Changing a shift or its direction changes the sparkles and specks for existing
    /// seeds.
    /// </summary>
    public uint Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>
    /// The upper 24 bits are divided by 2 to the power 24, which a float can hold exactly, so the
    /// result is at least 0 and always below 1. A raw value of 0x80000000 gives 0.5. Callers rely
    /// on this to keep x and y inside the area they scale to.
    /// </summary>
    public float NextFloat() => (Next() >> 8) / 16777216f;
}
