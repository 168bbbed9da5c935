using System.Reflection;
using System.Text.Json;

namespace QuizVault.Servers.Endpoints;

internal sealed class GoodsDef
{
    public int Id { get; set; }
    public int Type { get; set; }
    public string Name { get; set; } = "";
    public string? Image { get; set; }
    public decimal Price { get; set; }
    public long PriceCents => (long)Math.Round(Price * 100m);
}

internal sealed class MaterialDef
{
    public int Id { get; set; }
    public int Type { get; set; }
    public string Name { get; set; } = "";
    /// <summary>Path on this server; answers carry it as an absolute URL.</summary>
    public string Url { get; set; } = "";
}

/// <summary>
/// The redeemable goods (the gift card first, PayPal second: the redeem dialog picks them by position) and
/// the avatar pictures a profile may use.
/// </summary>
internal sealed class ShopCatalogue
{
    public List<GoodsDef> Goods { get; set; } = [];
    public List<MaterialDef> Materials { get; set; } = [];

    public static ShopCatalogue LoadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("QuizVault.Servers.catalogue.json")
            ?? throw new InvalidOperationException("built-in shop catalogue missing");
        return JsonSerializer.Deserialize<ShopCatalogue>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? new ShopCatalogue();
    }
}
