namespace QuizVault.Servers.Storage;

/// <summary>One player as stored. Money is kept in whole cents so sums never drift.</summary>
internal sealed record PlayerRecord(
    string Did,
    string SecretHash,
    long CashCents,
    long Points,
    long Coins,
    string? NickName,
    string? Avatar,
    string? Email,
    int? Gender,
    string? Country)
{
    public decimal Cash => CashCents / 100m;
    public bool HasProfile => !string.IsNullOrEmpty(NickName) && !string.IsNullOrEmpty(Email) && !string.IsNullOrEmpty(Country);
}

/// <summary>One entry of the public redeem feed (no e-mail, no PayPal account).</summary>
internal sealed record RedeemFeedRow(string? NickName, string? Avatar, string? Country, string? GoodsName, string? GoodsImage, long PriceCents, long RedeemMs);
