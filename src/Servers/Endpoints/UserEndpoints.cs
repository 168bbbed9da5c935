using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QuizVault.Servers.Security;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Endpoints;

/// <summary>Login (user record and first sync), the coin backup and the profile.</summary>
internal static partial class UserEndpoints
{
    public const int MaxNickName = 64;
    public const int MaxEmail = 254;

    [GeneratedRegex(@"^[A-Za-z0-9]+([._+\-]?[A-Za-z0-9]+)*@[A-Za-z0-9]+([\-]*[A-Za-z0-9]+)*(\.[A-Za-z0-9]+([\-]*[A-Za-z0-9]+)*)+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z]{2,3}$")]
    private static partial Regex CountryPattern();

    public static void Map(IEndpointRouteBuilder app, GameGate gate, GameStore store, ShopCatalogue shop)
    {
        var clock = gate.Clock;

        // Returning player: the record, read by the login (a device seen for the first time gets one).
        app.MapGet("/api/v2/user", gate.Handle(login: true, async call =>
        {
            if (call.Player != null) return Envelope.Ok(clock, NetCode.Normal, UserData(call.Player, null));
            return await CreateAsync(call, 0, clock, store).ConfigureAwait(false);
        }));

        // First sync: the client offers its local balances. Cash and points are never taken from it (the server
        // is the authority for money); the coin count is the player's own and is kept as its backup.
        app.MapPost("/api/v2/user/sync", gate.Handle(login: true, async call =>
        {
            var body = call.BodyObject();
            if (body == null) return gate.BadBody("user sync body is not a JSON object");
            long coins = Math.Clamp(Json.Int(body.Value, "coin") ?? 0, 0, int.MaxValue);
            if (call.Player != null)
                return Envelope.Ok(clock, NetCode.DuplicateSync, UserData(call.Player, null));
            return await CreateAsync(call, coins, clock, store).ConfigureAwait(false);
        }));

        app.MapPost("/api/v1/backup", gate.Handle(login: false, async call =>
        {
            var body = call.BodyObject();
            long? coin = body == null ? null : Json.Int(body.Value, "coin");
            if (coin is not (>= 0 and <= int.MaxValue)) return gate.BadBody("coin backup needs a coin count of 0 or more");
            var player = await store.SetCoinsAsync(call.Did, coin.Value).ConfigureAwait(false);
            return Envelope.Ok(clock, NetCode.Normal, new { coin = player?.Coins ?? coin.Value });
        }));

        app.MapPost("/api/v2/user", gate.Handle(login: false, async call =>
        {
            var body = call.BodyObject();
            if (body == null) return gate.BadBody("profile body is not a JSON object");
            var b = body.Value;
            string? nick = PlainText.Clean(Json.Text(b, "nick_name").Value, MaxNickName);
            if (nick == null) return gate.BadBody("nick_name empty or too long");
            string? email = Json.Text(b, "email").Value?.Trim();
            if (email == null || email.Length > MaxEmail || !EmailPattern().IsMatch(email)) return gate.BadBody("email not valid");
            long? gender = Json.Int(b, "gender");
            if (gender is not (1 or 2)) return gate.BadBody("gender must be 1 or 2");
            string? country = Json.Text(b, "country").Value?.Trim();
            if (country == null || !CountryPattern().IsMatch(country)) return gate.BadBody("country code not valid");
            var (avatarPresent, avatarText) = Json.Text(b, "avatar");
            string? avatar = string.IsNullOrWhiteSpace(avatarText) ? null : avatarText.Trim();
            if (avatar != null && !IsOwnMaterial(avatar, shop)) return gate.BadBody("avatar is not one of the offered pictures");
            if (!avatarPresent && b.TryGetProperty("avatar", out _)) return gate.BadBody("avatar must be a text or null");
            var player = await store.SetProfileAsync(call.Did, nick, avatar, email, (int)gender, country.ToUpperInvariant()).ConfigureAwait(false);
            return Envelope.Ok(clock, NetCode.Normal, new
            {
                nick_name = player!.NickName,
                avatar = player.Avatar,
                email = player.Email,
                gender = player.Gender,
                country = player.Country,
            });
        }));
    }

    private static async Task<IResult> CreateAsync(GameCall call, long coins, ServerClock clock, GameStore store)
    {
        string secret = DeviceSecret.Create();
        var (created, player) = await store.CreateIfAbsentAsync(call.Did, DeviceSecret.Hash(secret), coins, clock.NowMs).ConfigureAwait(false);
        // Another request created the record in between: its secret went to that request, not this one.
        if (!created) return Envelope.Error(clock, 401, "device secret required");
        return Envelope.Ok(clock, NetCode.Normal, UserData(player, secret));
    }

    private static Dictionary<string, object?> UserData(PlayerRecord p, string? newSecret)
    {
        var data = new Dictionary<string, object?>
        {
            ["cash"] = p.Cash,
            ["coin"] = p.Coins,
            ["point"] = p.Points,
            ["nick_name"] = p.NickName,
            ["avatar"] = p.Avatar,
            ["email"] = p.Email,
            ["gender"] = p.Gender,
            ["country"] = p.Country,
        };
        if (newSecret != null) data[DeviceSecret.AnswerField] = newSecret;
        return data;
    }

    /// <summary>An avatar must be one of the offered pictures, given as the absolute URL the list handed out.</summary>
    private static bool IsOwnMaterial(string url, ShopCatalogue shop)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        if (!uri.IsLoopback) return false;
        return shop.Materials.Any(m => string.Equals(m.Url, uri.AbsolutePath, StringComparison.Ordinal)) && uri.Query.Length == 0;
    }
}
