using System.Text.Json;
using QuizVault.Servers.Payouts;

namespace QuizVault.Servers.Tests;

/// <summary>Payout statuses end to end: the player's redeem, "my redeems", the operators' moves and the refund.</summary>
public abstract class PayoutTests(Backend backend)
{
    private const string Redeem = "/api/v2/redeem";
    private const string CashGiftCard = """{"goods_id":1,"cost_type":1,"remark":""}""";
    private const string PointsPayPal = """{"goods_id":2,"cost_type":2,"remark":""}""";

    private async Task<(TestServer Server, ContractClient Player)> RedeemedAsync(long cashCents = 1500, long points = 0, Action<ServerOptions>? tweak = null)
    {
        var server = await TestServer.StartAsync(backend, tweak);
        var player = await server.LoggedInAsync();
        await RedeemTests.ProfileAsync(player);
        await server.GiveAsync(player.Did, cashCents, points);
        return (server, player);
    }

    private static async Task<(int Code, string Output)> OperatorAsync(TestServer server, params string[] words)
    {
        using var output = new StringWriter();
        var options = ServerOptions.Load(["--data", server.DataFolder]);
        // a SQLite folder serves one process, so the commands share the running server's database here
        int code = await PayoutCommands.RunAsync([.. words, "--data", server.DataFolder], options, output, server.Clock, server.Store.Db);
        return (code, output.ToString());
    }

    /// <summary>
    /// The command as an operator runs it beside the running server, in its own right: no database handed over,
    /// only the settings (a SQLite folder's server is reached through its admin endpoint, PostgreSQL directly).
    /// </summary>
    private static async Task<(int Code, string Output)> CommandAsync(TestServer server, string? adminKey, params string[] words)
    {
        using var output = new StringWriter();
        var options = ServerOptions.Load(["--data", server.DataFolder]);
        options.Storage = server.Options.Storage;
        options.PostgresConnection = server.Options.PostgresConnection;
        if (adminKey != null) options.AdminKey = adminKey;
        int code = await PayoutCommands.RunAsync([.. words, "--data", server.DataFolder], options, output, server.Clock);
        return (code, output.ToString());
    }

    private static async Task<(int Status, string Text)> AdminPostAsync(TestServer server, string? key, string body)
    {
        int port = AdminEndpoint.ReadPort(server.DataFolder) ?? throw new InvalidOperationException("no admin port file");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}{AdminEndpoint.Path}")
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        if (key != null) request.Headers.TryAddWithoutValidation(AdminEndpoint.KeyHeader, key);
        using var response = await server.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<List<JsonElement>> MineAsync(ContractClient player) =>
        (await player.GetAsync("/api/v2/redeem/mine")).Data.EnumerateArray().ToList();

    [Fact]
    public async Task ARedeemIsSubmittedAndFollowedThroughReviewToPaid()
    {
        var (server, player) = await RedeemedAsync();
        await using var _ = server;
        var answer = await player.PostAsync(Redeem, CashGiftCard);
        Assert.Equal(10000, answer.Code);
        long id = answer.Data.GetProperty("id").GetInt64();
        Assert.Equal("submitted", answer.Data.GetProperty("status").GetString());

        var mine = Assert.Single(await MineAsync(player));
        Assert.Equal(id, mine.GetProperty("id").GetInt64());
        Assert.Equal("submitted", mine.GetProperty("status").GetString());
        Assert.Equal(10m, mine.GetProperty("goods_price").GetDecimal());
        Assert.Contains("Amazon", mine.GetProperty("goods_name").GetString());

        server.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(0, (await OperatorAsync(server, "approve", id.ToString())).Code);
        Assert.Equal("in_review", (await MineAsync(player))[0].GetProperty("status").GetString());
        server.Clock.Advance(TimeSpan.FromHours(2));
        long paidAt = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (code, output) = await OperatorAsync(server, "pay", id.ToString());
        Assert.Equal(0, code);
        Assert.Contains("paid", output);

        mine = (await MineAsync(player))[0];
        Assert.Equal("paid", mine.GetProperty("status").GetString());
        Assert.Equal(paidAt, mine.GetProperty("updated_time").GetInt64());
        Assert.Equal(5m, await player.CashAsync());

        // every move is kept with its time and who made it
        var history = (await OperatorAsync(server, "history", id.ToString())).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, history.Length);
        Assert.Contains("- -> submitted  by player", history[0]);
        Assert.Contains("06:30:00 UTC  submitted -> in_review  by operator", history[1]);
        Assert.Contains("08:30:00 UTC  in_review -> paid  by operator", history[2]);
    }

    [Theory]
    // moves in order; whether the last one moved, and where the payout ends
    [InlineData(new[] { "pay" }, false, "submitted")]
    [InlineData(new[] { "approve", "approve" }, false, "in_review")]
    [InlineData(new[] { "approve", "pay", "refuse" }, false, "paid")]
    [InlineData(new[] { "refuse", "approve" }, false, "refused")]
    [InlineData(new[] { "refuse", "refuse" }, false, "refused")]
    [InlineData(new[] { "refuse" }, true, "refused")]
    [InlineData(new[] { "approve", "refuse" }, true, "refused")]
    public async Task StatusMovesFollowTheAllowedOrderAndARefusalRefundsOnce(string[] moves, bool lastMoved, string finalStatus)
    {
        var (server, player) = await RedeemedAsync(1500);
        await using var _ = server;
        long id = (await player.PostAsync(Redeem, CashGiftCard)).Data.GetProperty("id").GetInt64();
        var payouts = new PayoutStore(server.Store.Db);
        var outcome = MoveOutcome.Unknown;
        foreach (string move in moves)
        {
            string to = move switch { "approve" => PayoutStatus.InReview, "pay" => PayoutStatus.Paid, _ => PayoutStatus.Refused };
            outcome = await payouts.MoveAsync(id, to, move == "refuse" ? "account closed" : null, "operator", 1);
        }
        Assert.Equal(lastMoved ? MoveOutcome.Moved : MoveOutcome.NotAllowed, outcome);
        var mine = (await MineAsync(player))[0];
        Assert.Equal(finalStatus, mine.GetProperty("status").GetString());
        bool refused = finalStatus == "refused";
        Assert.Equal(refused ? 15m : 5m, await player.CashAsync());
        Assert.Equal(refused ? "account closed" : null, mine.GetProperty("reason").GetString());
        Assert.Equal(moves.Length + 1 - (lastMoved ? 0 : 1), (await payouts.MovesAsync(id)).Count);
        // the ledger explains the balance: the credit, and the refund when there is one
        Assert.Equal(refused ? (1500L + 1000, 0L) : (1500L, 0L), await server.Store.LedgerTotalAsync(player.Did));
    }

    [Fact]
    public async Task ARefusedPointsRedeemGivesThePointsBack()
    {
        var (server, player) = await RedeemedAsync(0, 6_600_000);
        await using var _ = server;
        var answer = await player.PostAsync(Redeem, PointsPayPal);
        Assert.Equal(10000, answer.Code);
        Assert.Equal(100_000, answer.Data.GetProperty("point").GetInt64());
        long id = answer.Data.GetProperty("id").GetInt64();

        var (code, _) = await OperatorAsync(server, "refuse", id.ToString(), "PayPal account not found");
        Assert.Equal(0, code);
        var user = (await player.GetAsync("/api/v2/user")).Data;
        Assert.Equal(6_600_000, user.GetProperty("point").GetInt64());
        Assert.Equal("PayPal account not found", (await MineAsync(player))[0].GetProperty("reason").GetString());
    }

    [Fact]
    public async Task TwoOperatorsRefusingAtOnceRefundOnce()
    {
        var (server, player) = await RedeemedAsync(1000);
        await using var _ = server;
        long id = (await player.PostAsync(Redeem, CashGiftCard)).Data.GetProperty("id").GetInt64();
        var payouts = new PayoutStore(server.Store.Db);
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => payouts.MoveAsync(id, PayoutStatus.Refused, "duplicate", "operator", 1))));
        Assert.Single(outcomes, o => o == MoveOutcome.Moved);
        Assert.Equal(10m, await player.CashAsync());
    }

    [Fact]
    public async Task MyRedeemsListsOnlyThePlayersOwnNewestFirst()
    {
        var (server, player) = await RedeemedAsync(3000, tweak: o => o.RedeemDailyLimit = 5);
        await using var _ = server;
        Assert.Equal(10000, (await player.PostAsync(Redeem, CashGiftCard)).Code);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(10000, (await player.PostAsync(Redeem, """{"goods_id":2,"cost_type":1,"remark":""}""")).Code);
        var other = await server.LoggedInAsync();
        await RedeemTests.ProfileAsync(other, "Other Player");
        await server.GiveAsync(other.Did, 1000, 0);
        Assert.Equal(10000, (await other.PostAsync(Redeem, CashGiftCard)).Code);

        var mine = await MineAsync(player);
        Assert.Equal(2, mine.Count);
        Assert.Contains("PayPal", mine[0].GetProperty("goods_name").GetString());
        Assert.Contains("Amazon", mine[1].GetProperty("goods_name").GetString());
        Assert.Single(await MineAsync(other));
        Assert.Empty(await MineAsync(await server.LoggedInAsync()));
        Assert.DoesNotContain("email", (await player.GetAsync("/api/v2/redeem/mine")).Text);
    }

    [Fact]
    public async Task ConcurrentRedeemsOfTheWholeBalanceTakeItOnceAndNeverBelowZero()
    {
        var (server, player) = await RedeemedAsync(1000, 6_500_000, o => o.RedeemDailyLimit = 20);
        await using var _ = server;
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            Task.Run(() => player.PostAsync(Redeem, i % 2 == 0 ? CashGiftCard : PointsPayPal))));
        Assert.Equal(2, answers.Count(a => a.Code == 10000));
        Assert.All(answers, a => Assert.Contains(a.Code, new[] { 10000, 10007, 10011 }));
        var user = (await player.GetAsync("/api/v2/user")).Data;
        Assert.Equal(0m, user.GetProperty("cash").GetDecimal());
        Assert.Equal(0, user.GetProperty("point").GetInt64());
        Assert.Equal(2, (await MineAsync(player)).Count);
    }

    [Fact]
    public async Task OperatorCommandsListCreditAndRefuseMalformedInput()
    {
        var (server, player) = await RedeemedAsync(0);
        await using var _ = server;
        Assert.Equal(1, (await OperatorAsync(server, "credit", "no-such-device", "10")).Code);
        foreach (string amount in new[] { "0", "-5", "10.001", "1e3", "ten", "20000" })
            Assert.Equal(1, (await OperatorAsync(server, "credit", player.Did, amount)).Code);
        Assert.Equal(0m, await player.CashAsync());

        var (code, output) = await OperatorAsync(server, "credit", player.Did, "12.50");
        Assert.Equal(0, code);
        Assert.Contains("balance $12.50", output);
        Assert.Contains($"{player.Did}  $12.50  0 points  Ada Lovelace", (await OperatorAsync(server, "players")).Output);
        long id = (await player.PostAsync(Redeem, CashGiftCard)).Data.GetProperty("id").GetInt64();

        string listed = (await OperatorAsync(server, "list", "submitted")).Output;
        Assert.Contains($"{id}  submitted", listed);
        Assert.Contains("ada.l@example.com", listed);
        Assert.Equal("", (await OperatorAsync(server, "list", "paid")).Output);

        string[][] malformed = [[], ["list", "pending"], ["approve"], ["approve", "x"], ["approve", "-1"], ["refuse", id.ToString()], ["drop", id.ToString()]];
        foreach (var words in malformed)
            Assert.Equal(2, (await OperatorAsync(server, words)).Code);
        Assert.Equal(1, (await OperatorAsync(server, "refuse", id.ToString(), " \t ")).Code);
        Assert.Equal(1, (await OperatorAsync(server, "approve", "999")).Code);
        Assert.Equal(1, (await OperatorAsync(server, "pay", id.ToString())).Code);
        Assert.Equal("submitted", (await MineAsync(player))[0].GetProperty("status").GetString());
    }

    [Fact]
    public async Task WhileTheServerRunsTheCommandMovesPayoutsWithTheSameOutputAndTheServerAgrees()
    {
        var (server, player) = await RedeemedAsync(1500);
        await using var _ = server;
        long id = (await player.PostAsync(Redeem, CashGiftCard)).Data.GetProperty("id").GetInt64();
        Assert.Equal(5m, await player.CashAsync());

        server.Clock.Advance(TimeSpan.FromMinutes(30));
        var approved = await CommandAsync(server, null, "approve", id.ToString());
        Assert.Equal(0, approved.Code);
        Assert.Contains($"{id}  in_review", approved.Output);
        Assert.Equal((0, (await OperatorAsync(server, "list")).Output), await CommandAsync(server, null, "list"));
        Assert.Equal("in_review", (await MineAsync(player))[0].GetProperty("status").GetString());

        server.Clock.Advance(TimeSpan.FromMinutes(30));
        var refused = await CommandAsync(server, null, "refuse", id.ToString(), "gift card region not served");
        Assert.Equal(0, refused.Code);
        Assert.Contains("refused", refused.Output);
        Assert.Contains("reason: gift card region not served", refused.Output);
        var again = await CommandAsync(server, null, "refuse", id.ToString(), "twice");
        Assert.Equal((1, $"payout {id} is refused; it cannot become refused\n"), (again.Code, again.Output.ReplaceLineEndings("\n")));
        Assert.Equal(2, (await CommandAsync(server, null, "approve", "x")).Code);

        // the running server's own view: refunded once, seen by the player's next balance fetch
        Assert.Equal(15m, await player.CashAsync());
        var mine = (await MineAsync(player))[0];
        Assert.Equal("refused", mine.GetProperty("status").GetString());
        Assert.Equal("gift card region not served", mine.GetProperty("reason").GetString());
        Assert.Equal((1500L + 1000, 0L), await server.Store.LedgerTotalAsync(player.Did));
        var history = (await CommandAsync(server, null, "history", id.ToString())).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, history.Length);
        Assert.Contains("06:30:00 UTC  submitted -> in_review  by operator", history[1]);
        Assert.Contains("07:00:00 UTC  in_review -> refused  by operator  reason: gift card region not served", history[2]);

        // a SQLite folder is owned by its server: the moves went through its admin endpoint; PostgreSQL is shared
        int throughServer = server.Logs.GetSnapshot().Count(r => r.Message.StartsWith("admin payout command", StringComparison.Ordinal));
        Assert.Equal(backend == Backend.Sqlite ? 6 : 0, throughServer);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong")]
    [InlineData("qv-admin-dev-7Q2ZK4M9XW3PL8RTx")]
    [InlineData("QV-ADMIN-DEV-7Q2ZK4M9XW3PL8RT")]
    [InlineData("qv-admin-dev-7Q2ZK4M9XW3PL8R")]
    public async Task TheAdminEndpointRefusesAMissingOrWrongKey(string? key)
    {
        var (server, player) = await RedeemedAsync(1500);
        await using var _ = server;
        long id = (await player.PostAsync(Redeem, CashGiftCard)).Data.GetProperty("id").GetInt64();
        string body = JsonSerializer.Serialize(new { words = new[] { "refuse", id.ToString(), "not really" } });

        Assert.Equal(401, (await AdminPostAsync(server, key, body)).Status);
        if (key != null) Assert.Equal(backend == Backend.Sqlite ? 1 : 0, (await CommandAsync(server, key, "list")).Code);
        Assert.Equal("submitted", (await MineAsync(player))[0].GetProperty("status").GetString());
        Assert.Equal(5m, await player.CashAsync());
        Assert.Contains(server.Logs.GetSnapshot(), r => r.Message == "admin request refused: missing or wrong admin key");
        Assert.DoesNotContain(server.Options.AdminKey, string.Join("\n", server.Logs.GetSnapshot().Select(r => r.Message)));

        // the right key moves it; the admin door is not on the game port
        var (status, text) = await AdminPostAsync(server, server.Options.AdminKey, body);
        Assert.Equal(200, status);
        Assert.Equal(0, JsonDocument.Parse(text).RootElement.GetProperty("exit").GetInt32());
        Assert.Equal(15m, await player.CashAsync());
        using var onGamePort = await server.Http.PostAsync(server.Addresses.GameServer + AdminEndpoint.Path, new StringContent(body));
        Assert.Equal(404, (int)onGamePort.StatusCode);
    }

    [Theory]
    [InlineData("""{"words":["list","--data","/tmp/elsewhere"]}""")]
    [InlineData("""{"words":[]}""")]
    [InlineData("""{"words":["refuse","1","a","b"]}""")]
    [InlineData("""{"words":[1]}""")]
    [InlineData("""{"verb":"list"}""")]
    [InlineData("""["list"]""")]
    [InlineData("list")]
    public async Task TheAdminEndpointRefusesABodyThatIsNotCommandWords(string body)
    {
        await using var server = await TestServer.StartAsync(backend);
        var (status, _) = await AdminPostAsync(server, server.Options.AdminKey, body);
        Assert.Equal(400, status);
    }

    [Theory]
    [InlineData("A.b-c@x-y.example.com", true)]
    [InlineData("ada_l+quiz@mail.example.org", true)]
    [InlineData("a..b@example.com", false)]
    [InlineData("a\\b@example.com", false)]
    [InlineData("ada@example.com.", false)]
    [InlineData("ada@example", false)]
    [InlineData("<b>ada</b>@example.com", false)]
    [InlineData("ada@exa mple.com", false)]
    [InlineData("ada\n@example.com", false)]
    public async Task TheServerChecksEmailAddressesItself(string email, bool accepted)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.LoggedInAsync();
        string body = JsonSerializer.Serialize(new { nick_name = "Ada L", avatar = (string?)null, email, gender = 1, country = "US" });
        var answer = await player.PostAsync("/api/v2/user", body);
        Assert.Equal(accepted ? 10000 : 400, answer.Status == 200 ? answer.Code : answer.Status);
    }
}
