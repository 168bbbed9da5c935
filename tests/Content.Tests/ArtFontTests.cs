using QuizVault.Content.ArtBuild;
using SkiaSharp;

namespace QuizVault.Content.Tests;

public class ArtFontTests
{
    public static TheoryData<string, string> FontsAndSamples() => new()
    {
        // the names the font manager loads, with text of the language each serves
        { "font_numb", "Score 1,234 $0.99 ?!" },
        { "RockoUltraFLF", "Glückwunsch! ÄÖÜ ß" },
        { "OpenSans-Bold", "Weiter – Größe ÄÖÜäöüß €" },
        { "A-OTF-Jun501Pro-Bold", "正解です！次の問題へ。カタカナ・ひらがな" },
        { "GenJyuuGothicX-Monospace-Medium", "恭喜你答對了！繁體中文測驗題目" },
        { "Display", "Coins 100" },
        { "Headline", "BIG WIN" },
        { "Text", "Answer the question" },
        { "TextBold", "Claim" },
    };

    [Theory]
    [MemberData(nameof(FontsAndSamples))]
    public void Shipped_font_loads_and_covers_its_language(string resource, string sample)
    {
        var file = Directory.GetFiles(Path.Combine(ArtFiles.Resources, "Fonts"), resource + ".*")
            .Single(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal));
        using var tf = SKTypeface.FromFile(file);
        Assert.NotNull(tf);
        using var font = new SKFont(tf);
        var missing = sample.Where(ch => !char.IsWhiteSpace(ch) && !font.ContainsGlyphs(ch.ToString())).ToArray();
        Assert.True(missing.Length == 0, resource + " lacks: " + new string(missing));
    }

    [Fact]
    public void Every_font_package_has_its_licence_text_and_the_cjk_subsets_stay_small()
    {
        foreach (var pkg in Fonts.Shipped.Select(f => f.Package).Distinct())
            Assert.True(new FileInfo(Path.Combine(ArtFiles.Resources, "Fonts", "LICENSES", pkg + ".txt")).Length > 200, pkg);
        long total = Directory.GetFiles(Path.Combine(ArtFiles.Resources, "Fonts")).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 20L * 1024 * 1024);
    }

    [Theory]
    [InlineData("ja", '漢', 'ア')]
    [InlineData("zh-Hant", '體', '龜')]
    public void Subset_repertoire_holds_the_common_characters(string lang, char a, char b)
    {
        var text = Fonts.SubsetText(lang);
        Assert.Contains(a, text);
        Assert.Contains(b, text);
        Assert.Contains('A', text);
        Assert.Contains('ü', text);
    }
}
