using SkiaSharp;

namespace QuizVault.Content.ArtBuild;

/// <summary>
/// Drawing vocabulary shared by every sprite: soft shadows, gradient bodies, dark outlines and a glossy top
/// highlight. Keeping these in one place is what makes the atlases look like one game.
/// </summary>
public sealed class Painter
{
    public Theme T { get; }
    public Fonts Fonts { get; }
    public IconSet Icons { get; }

    public Painter(Theme theme, Fonts fonts, IconSet icons)
    {
        T = theme;
        Fonts = fonts;
        Icons = icons;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) =>
        new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Vertical3(SKRect r, SKColor top, SKColor mid, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
            new[] { top, mid, bottom }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, new[] { inner, outer }, null, SKShaderTileMode.Clamp),
    };

    /// <summary>A blurred copy of a path under it, offset downwards.</summary>
    public void Shadow(SKCanvas c, SKPath path, float dy, float blur, float alpha)
    {
        using var p = Fill(T["shadow"].A(alpha));
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2f);
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>Draws a rounded rectangle with a paint, and lets go of both.</summary>
    public static void DrawRoundRect(SKCanvas c, SKRect r, float radius, SKPaint paint)
    {
        using (paint)
        using (var s = RoundRect(r, radius))
            c.DrawPath(s, paint);
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    /// <summary>
    /// The house style for a solid shape: dark outline, a darker lip at the bottom, gradient body and a
    /// translucent white highlight across the top.
    /// </summary>
    public void Glossy(SKCanvas c, SKRect r, float radius, SKColor baseColor, SKColor edge, float lip, bool pressed = false,
        float outline = 4, bool gloss = true)
    {
        var body = r;
        if (!pressed) body.Bottom -= lip;
        else body.Top += lip * 0.6f;
        using (var shape = RoundRect(r, radius)) c.DrawPath(shape, Fill(edge));
        var inner = body;
        inner.Inflate(-outline, -outline);
        float ir = Math.Max(2, radius - outline);
        using (var shape = RoundRect(inner, ir))
        {
            var top = pressed ? baseColor : baseColor.Lighter(0.28f);
            var bottom = pressed ? baseColor.Darker(0.12f) : baseColor.Darker(0.06f);
            c.DrawPath(shape, Vertical(inner, top, bottom));
        }
        if (!gloss) return;
        var hl = new SKRect(inner.Left + ir * 0.35f, inner.Top + outline * 0.6f, inner.Right - ir * 0.35f, inner.Top + inner.Height * 0.46f);
        using (var shape = RoundRect(hl, Math.Min(ir, hl.Height / 2)))
            c.DrawPath(shape, Vertical(hl, SKColors.White.A(pressed ? 0.22f : 0.42f), SKColors.White.A(0.04f)));
    }

    /// <summary>A flat white card with a soft shadow and a thin cool edge; used for panels and list rows.</summary>
    public void Card(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor edge, float shadowDy, float edgeWidth = 3)
    {
        using (var s = RoundRect(r, radius)) Shadow(c, s, shadowDy, shadowDy * 1.6f, 0.22f);
        using (var s = RoundRect(r, radius))
        {
            c.DrawPath(s, Vertical(r, top, bottom));
            if (edgeWidth > 0)
            {
                var er = r;
                er.Inflate(-edgeWidth / 2, -edgeWidth / 2);
                using var es = RoundRect(er, radius - edgeWidth / 2);
                c.DrawPath(es, Stroke(edge, edgeWidth));
            }
        }
    }

    public void Text(SKCanvas c, string text, float cx, float baseline, float size, SKColor fill, SKColor? outline = null,
        float outlineWidth = 0, string face = "display", float maxWidth = 0)
    {
        using var font = new SKFont(Fonts.Typeface(face), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        if (maxWidth > 0)
        {
            float width = font.MeasureText(text);
            if (width > maxWidth) font.Size = size * maxWidth / width;
        }
        if (outline is { } oc && outlineWidth > 0)
        {
            using var sp = Stroke(oc, outlineWidth * 2);
            c.DrawText(text, cx, baseline, SKTextAlign.Center, font, sp);
        }
        using var fp = Fill(fill);
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, fp);
    }

    /// <summary>Draws a tinted icon from the icon package, fitted into the rect.</summary>
    public void Icon(SKCanvas c, string name, SKRect r, SKColor color, bool filled = false, float shadowAlpha = 0)
    {
        var img = Icons.Get(name, filled);
        if (shadowAlpha > 0)
        {
            using var sp = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(T["shadow"].A(shadowAlpha), SKBlendMode.SrcIn) };
            var sr = r;
            sr.Offset(0, r.Height * 0.05f);
            c.DrawImage(img, sr, new SKSamplingOptions(SKCubicResampler.Mitchell), sp);
        }
        using var p = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn) };
        c.DrawImage(img, r, new SKSamplingOptions(SKCubicResampler.Mitchell), p);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt);
            else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Heart(SKRect r)
    {
        float w = r.Width, h = r.Height, x = r.Left, y = r.Top;
        var p = new SKPath();
        p.MoveTo(x + w * 0.5f, y + h * 0.96f);
        p.CubicTo(x + w * 0.12f, y + h * 0.70f, x - w * 0.02f, y + h * 0.42f, x + w * 0.06f, y + h * 0.22f);
        p.CubicTo(x + w * 0.16f, y + h * 0.02f, x + w * 0.42f, y - h * 0.01f, x + w * 0.5f, y + h * 0.20f);
        p.CubicTo(x + w * 0.58f, y - h * 0.01f, x + w * 0.84f, y + h * 0.02f, x + w * 0.94f, y + h * 0.22f);
        p.CubicTo(x + w * 1.02f, y + h * 0.42f, x + w * 0.88f, y + h * 0.70f, x + w * 0.5f, y + h * 0.96f);
        p.Close();
        return p;
    }

    /// <summary>A filled shape in the house style: outline, gradient body, highlight blob.</summary>
    public void Shape(SKCanvas c, SKPath path, SKColor light, SKColor mid, SKColor dark, float outline, bool shadow = true, float highlight = 0.45f)
    {
        var b = path.Bounds;
        if (shadow) Shadow(c, path, b.Height * 0.05f, b.Height * 0.06f, 0.25f);
        using (var op = Stroke(dark.Darker(0.25f), outline * 2)) c.DrawPath(path, op);
        c.DrawPath(path, Vertical3(b, light, mid, dark));
        if (highlight > 0)
        {
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            var hl = new SKRect(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.06f, b.Left + b.Width * 0.56f, b.Top + b.Height * 0.38f);
            using var hp = Radial(new SKPoint(hl.MidX, hl.MidY), hl.Width * 0.6f, SKColors.White.A(highlight), SKColors.White.A(0));
            c.DrawOval(hl, hp);
            c.Restore();
        }
    }

    /// <summary>Gold coin with a rim and an embossed star.</summary>
    public void Coin(SKCanvas c, float cx, float cy, float r, bool shadow = true)
    {
        var gold = T["coin"];
        var dark = T["coinDark"];
        if (shadow) using (var s = Circle(cx, cy, r)) Shadow(c, s, r * 0.1f, r * 0.12f, 0.28f);
        c.DrawCircle(cx, cy, r, Fill(dark.Darker(0.2f)));
        var rr = new SKRect(cx - r, cy - r, cx + r, cy + r);
        c.DrawCircle(cx, cy, r * 0.92f, Vertical(rr, T["coinLight"], dark));
        c.DrawCircle(cx, cy, r * 0.72f, Vertical(rr, dark.Lighter(0.1f), T["coinLight"]));
        c.DrawCircle(cx, cy, r * 0.64f, Vertical(rr, gold.Lighter(0.35f), gold.Darker(0.05f)));
        using (var star = Star(cx, cy + r * 0.02f, r * 0.42f, r * 0.19f))
        {
            c.Save();
            c.Translate(0, r * 0.04f);
            c.DrawPath(star, Fill(dark.A(0.7f)));
            c.Restore();
            c.DrawPath(star, Vertical(star.Bounds, SKColors.White.Mix(gold, 0.25f), gold.Lighter(0.15f)));
        }
        using var hp = Radial(new SKPoint(cx - r * 0.35f, cy - r * 0.45f), r * 0.55f, SKColors.White.A(0.6f), SKColors.White.A(0));
        c.DrawCircle(cx - r * 0.35f, cy - r * 0.45f, r * 0.55f, hp);
    }

    /// <summary>A green bank note with a $ medallion.</summary>
    public void Cash(SKCanvas c, SKRect r, float rot = 0)
    {
        c.Save();
        c.RotateDegrees(rot, r.MidX, r.MidY);
        var green = T["cash"];
        var dark = T["cashDark"];
        float rad = r.Height * 0.12f;
        using (var s = RoundRect(r, rad)) Shadow(c, s, r.Height * 0.06f, r.Height * 0.08f, 0.25f);
        using (var s = RoundRect(r, rad)) c.DrawPath(s, Fill(dark.Darker(0.2f)));
        var inner = r;
        inner.Inflate(-r.Height * 0.06f, -r.Height * 0.06f);
        using (var s = RoundRect(inner, rad * 0.7f)) c.DrawPath(s, Vertical(inner, green.Lighter(0.3f), green.Darker(0.05f)));
        var band = inner;
        band.Inflate(-r.Height * 0.07f, -r.Height * 0.07f);
        using (var s = RoundRect(band, rad * 0.5f)) c.DrawPath(s, Stroke(T["cashLight"].A(0.8f), r.Height * 0.03f));
        float mr = r.Height * 0.27f;
        c.DrawCircle(r.MidX, r.MidY, mr, Fill(T["cashLight"]));
        c.DrawCircle(r.MidX, r.MidY, mr, Stroke(dark, r.Height * 0.025f));
        Text(c, "$", r.MidX, r.MidY + mr * 0.55f, mr * 1.55f, dark);
        c.DrawCircle(band.Left + band.Height * 0.18f, band.Top + band.Height * 0.2f, band.Height * 0.07f, Fill(T["cashLight"].A(0.8f)));
        c.DrawCircle(band.Right - band.Height * 0.18f, band.Bottom - band.Height * 0.2f, band.Height * 0.07f, Fill(T["cashLight"].A(0.8f)));
        var hl = new SKRect(inner.Left, inner.Top, inner.Right, inner.MidY);
        using (var s = RoundRect(hl, rad * 0.7f)) c.DrawPath(s, Vertical(hl, SKColors.White.A(0.3f), SKColors.White.A(0)));
        c.Restore();
    }

    /// <summary>A faceted gem: the points currency.</summary>
    public void Gem(SKCanvas c, SKRect r, SKColor? tint = null)
    {
        var baseC = tint ?? T["points"];
        float x = r.Left, y = r.Top, w = r.Width, h = r.Height;
        SKPoint P(float u, float v) => new(x + u * w, y + v * h);
        using var outline = new SKPath();
        outline.MoveTo(P(0.25f, 0.08f)); outline.LineTo(P(0.75f, 0.08f)); outline.LineTo(P(0.98f, 0.36f));
        outline.LineTo(P(0.5f, 0.96f)); outline.LineTo(P(0.02f, 0.36f)); outline.Close();
        Shadow(c, outline, h * 0.05f, h * 0.06f, 0.25f);
        using (var op = Stroke(baseC.Darker(0.45f), w * 0.06f)) c.DrawPath(outline, op);
        c.DrawPath(outline, Fill(baseC));
        void Facet(SKColor col, params SKPoint[] pts)
        {
            using var f = new SKPath();
            f.AddPoly(pts, true);
            c.DrawPath(f, Fill(col));
        }
        // crown facets
        Facet(baseC.Lighter(0.55f), P(0.25f, 0.08f), P(0.5f, 0.08f), P(0.36f, 0.36f));
        Facet(baseC.Lighter(0.35f), P(0.5f, 0.08f), P(0.75f, 0.08f), P(0.64f, 0.36f));
        Facet(baseC.Lighter(0.7f), P(0.5f, 0.08f), P(0.36f, 0.36f), P(0.64f, 0.36f));
        Facet(baseC.Lighter(0.2f), P(0.02f, 0.36f), P(0.25f, 0.08f), P(0.36f, 0.36f));
        Facet(baseC.Darker(0.05f), P(0.98f, 0.36f), P(0.75f, 0.08f), P(0.64f, 0.36f));
        // pavilion facets
        Facet(baseC.Lighter(0.1f), P(0.02f, 0.36f), P(0.36f, 0.36f), P(0.5f, 0.96f));
        Facet(baseC.Lighter(0.3f), P(0.36f, 0.36f), P(0.64f, 0.36f), P(0.5f, 0.96f));
        Facet(baseC.Darker(0.2f), P(0.64f, 0.36f), P(0.98f, 0.36f), P(0.5f, 0.96f));
        using (var sp = Star(x + w * 0.3f, y + h * 0.2f, w * 0.1f, w * 0.03f, 4, 0)) c.DrawPath(sp, Fill(SKColors.White.A(0.9f)));
    }

    public void HeartIcon(SKCanvas c, SKRect r, bool broken = false)
    {
        using var heart = Heart(r);
        Shape(c, heart, T["livesLight"], T["lives"], T["livesDark"], r.Width * 0.035f);
        if (broken)
        {
            using var crack = new SKPath();
            crack.MoveTo(r.Left + r.Width * 0.52f, r.Top + r.Height * 0.2f);
            crack.LineTo(r.Left + r.Width * 0.42f, r.Top + r.Height * 0.42f);
            crack.LineTo(r.Left + r.Width * 0.58f, r.Top + r.Height * 0.56f);
            crack.LineTo(r.Left + r.Width * 0.46f, r.Top + r.Height * 0.9f);
            c.DrawPath(crack, Stroke(T["livesDark"].Darker(0.3f), r.Width * 0.09f));
            c.DrawPath(crack, Stroke(SKColors.White.A(0.9f), r.Width * 0.04f));
        }
    }

    public void StarIcon(SKCanvas c, float cx, float cy, float r, bool filled = true)
    {
        using var s = Star(cx, cy, r, r * 0.5f);
        if (filled) Shape(c, s, T["coinLight"], T["coin"], T["coinDark"], r * 0.07f);
        else
        {
            c.DrawPath(s, Stroke(T["disabledDark"], r * 0.14f));
            c.DrawPath(s, Vertical(s.Bounds, T["panelEdge"], T["disabled"]));
        }
    }

    /// <summary>Radiating light rays fading to transparent: behind rewards.</summary>
    public void Burst(SKCanvas c, float cx, float cy, float r, SKColor color, int rays = 16)
    {
        c.Save();
        using (var clip = Circle(cx, cy, r)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var paint = Radial(new SKPoint(cx, cy), r, color.A(0.95f), color.A(0));
        for (int i = 0; i < rays; i++)
        {
            float a0 = (i * 360f / rays - 360f / rays * 0.22f) * MathF.PI / 180f;
            float a1 = (i * 360f / rays + 360f / rays * 0.22f) * MathF.PI / 180f;
            using var p = new SKPath();
            p.MoveTo(cx, cy);
            p.LineTo(cx + r * 1.5f * MathF.Cos(a0), cy + r * 1.5f * MathF.Sin(a0));
            p.LineTo(cx + r * 1.5f * MathF.Cos(a1), cy + r * 1.5f * MathF.Sin(a1));
            p.Close();
            c.DrawPath(p, paint);
        }
        using var glow = Radial(new SKPoint(cx, cy), r * 0.55f, color.Lighter(0.5f).A(0.9f), color.A(0));
        c.DrawCircle(cx, cy, r * 0.55f, glow);
        c.Restore();
    }

    /// <summary>A round badge (icon buttons, counters).</summary>
    public void RoundButton(SKCanvas c, float cx, float cy, float r, SKColor color, SKColor edge, bool pressed = false)
    {
        using (var s = Circle(cx, cy + r * 0.06f, r)) Shadow(c, s, r * 0.08f, r * 0.12f, 0.3f);
        float lip = pressed ? r * 0.02f : r * 0.09f;
        c.DrawCircle(cx, cy, r, Fill(edge));
        var rr = new SKRect(cx - r, cy - r, cx + r, cy + r - lip);
        float ir = r * 0.9f;
        var bodyCy = cy - lip / 2 + (pressed ? lip : 0);
        c.DrawCircle(cx, bodyCy, ir - lip / 2, Vertical(rr, color.Lighter(0.3f), color.Darker(0.05f)));
        var hl = new SKRect(cx - ir * 0.62f, bodyCy - ir * 0.86f, cx + ir * 0.62f, bodyCy - ir * 0.05f);
        c.DrawOval(hl, Vertical(hl, SKColors.White.A(0.45f), SKColors.White.A(0.02f)));
    }
}
