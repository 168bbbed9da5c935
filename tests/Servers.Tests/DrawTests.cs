using System.Text.Json;

namespace QuizVault.Servers.Tests;

public abstract class DrawTests(Backend backend)
{
    [Fact]
    public async Task AGameDrawWinsTheConfiguredAmountAndCreditsItOnTheServer()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();

        var cash = await client.PostAsync("/api/v1/lottery?lottery_ids=101");
        var points = await client.PostAsync("/api/v1/lottery?lottery_ids=111");

        Assert.Equal(10003, cash.Code);
        var award = cash.Data.GetProperty("awards")[0];
        Assert.Equal(1, award.GetProperty("type").GetInt32());
        Assert.Equal("0.10", award.GetProperty("content").GetString());
        Assert.Equal(10003, points.Code);
        Assert.Equal(5, points.Data.GetProperty("awards")[0].GetProperty("type").GetInt32());
        var user = (await client.GetAsync("/api/v2/user")).Data;
        Assert.Equal(0.10m, user.GetProperty("cash").GetDecimal());
        Assert.Equal(100, user.GetProperty("point").GetInt64());
    }

    [Fact]
    public async Task DailyLimitsFollowTheServerDayAndLifetimeLimitsNeverReset()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();

        // 301: one a day, no lifetime limit; 501: one a day and one in a lifetime
        Assert.Equal(10003, (await client.PostAsync("/api/v1/lottery?lottery_ids=301")).Code);
        Assert.Equal(10014, (await client.PostAsync("/api/v1/lottery?lottery_ids=301")).Code);
        Assert.Equal(10003, (await client.PostAsync("/api/v1/lottery?lottery_ids=501")).Code);
        Assert.Equal(10014, (await client.PostAsync("/api/v1/lottery?lottery_ids=501")).Code);
        decimal afterDay1 = await client.CashAsync();
        Assert.Equal(1.50m, afterDay1);

        // the server's day (UTC+8) turns at 16:00 UTC; the clock starts at 06:00 UTC
        server.Clock.Advance(TimeSpan.FromSeconds(10 * 3600 + 60));

        Assert.Equal(10003, (await client.PostAsync("/api/v1/lottery?lottery_ids=301")).Code);
        Assert.Equal(10014, (await client.PostAsync("/api/v1/lottery?lottery_ids=501")).Code);
        Assert.Equal(2.00m, await client.CashAsync());
    }

    [Fact]
    public async Task APlayerAtALimitStaysRefusedAndADrawSentAgainStillGetsItsFirstAnswer()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        string seed = "first-" + Guid.NewGuid().ToString("N");
        var first = await client.PostAsync($"/api/v1/lottery?lottery_ids=301&client_seed={seed}");
        Assert.Equal(10003, first.Code);

        // the first refusal is decided in a draw's transaction, those after it by a read of the counts
        for (int i = 0; i < 3; i++) Assert.Equal(10014, (await client.PostAsync($"/api/v1/lottery?lottery_ids=301&client_seed=later-{i}")).Code);
        var again = await client.PostAsync($"/api/v1/lottery?lottery_ids=301&client_seed={seed}");
        Assert.Equal(10003, again.Code);
        Assert.Equal(first.Data.GetProperty("draw").GetProperty("number").GetInt64(), again.Data.GetProperty("draw").GetProperty("number").GetInt64());
        // the same seed for another lottery is not an answer of that lottery
        Assert.Equal(10002, (await client.PostAsync($"/api/v1/lottery?lottery_ids=101&client_seed={seed}")).Code);
        Assert.Equal(0.50m, await client.CashAsync());

        // a new server day counts from zero
        server.Clock.Advance(TimeSpan.FromSeconds(10 * 3600 + 60));
        Assert.Equal(10003, (await client.PostAsync("/api/v1/lottery?lottery_ids=301")).Code);
        Assert.Equal(10014, (await client.PostAsync("/api/v1/lottery?lottery_ids=301")).Code);
        Assert.Equal(1.00m, await client.CashAsync());
    }

    [Fact]
    public async Task LimitsArePerPlayer()
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.LoggedInAsync();
        var b = await server.LoggedInAsync();
        Assert.Equal(10003, (await a.PostAsync("/api/v1/lottery?lottery_ids=501")).Code);
        Assert.Equal(10003, (await b.PostAsync("/api/v1/lottery?lottery_ids=501")).Code);
    }

    [Theory]
    [InlineData("0")]        // the test-server group every configuration collapses to
    [InlineData("-1")]       // the built-in coin fallback's group
    [InlineData("99999")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("101,102")]  // two plain lotteries at once
    [InlineData("1101")]     // a scratch grid without its bar
    [InlineData("1101,1202")] // grid and bar of different cards
    [InlineData("101%27;DROP%20TABLE%20players--")]
    public async Task UnknownLotteryIdsAreForbidden(string ids)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var answer = await client.PostAsync("/api/v1/lottery?lottery_ids=" + ids);
        Assert.Equal(200, answer.Status);
        Assert.Equal(10002, answer.Code);
        Assert.Equal(0m, await client.CashAsync());
    }

    [Fact]
    public async Task TheActivityListHasTheSlotAndFourScratchCardsOfGridAndBar()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var list = (await client.GetAsync("/api/v1/lottery")).Data.EnumerateArray().ToList();

        Assert.Contains(list, a => a.GetProperty("group").GetInt32() == 0 && a.GetProperty("id").GetInt64() == 4001);
        for (int group = 1; group <= 4; group++)
        {
            var card = list.Where(a => a.GetProperty("group").GetInt32() == group).OrderBy(a => a.GetProperty("sequence").GetInt32()).ToList();
            Assert.Equal(2, card.Count);
            Assert.Equal([0, 1], card.Select(a => a.GetProperty("sequence").GetInt32()));
            var grid = card[0].GetProperty("awards").EnumerateArray().ToList();
            var bar = card[1].GetProperty("awards").EnumerateArray().ToList();
            Assert.True(grid.Count >= 4);
            Assert.Equal([2, 3], grid.Take(2).Select(a => a.GetProperty("type").GetInt32()));
            Assert.DoesNotContain(grid, a => a.GetProperty("type").GetInt32() == 1);
            Assert.Equal(1, bar[0].GetProperty("type").GetInt32());
            Assert.All(grid.Concat(bar), a => Assert.Equal(JsonValueKind.String, a.GetProperty("content").ValueKind));
        }
    }

    [Fact]
    public async Task TheSlotDrawAlwaysAnswersWithOneAward()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        long expectedPoints = 0, expectedCents = 0;
        for (int i = 0; i < 20; i++)
        {
            var answer = await client.PostAsync("/api/v1/lottery?lottery_ids=4001");
            Assert.Equal(10003, answer.Code);
            var award = Assert.Single(answer.Data.GetProperty("awards").EnumerateArray());
            string content = award.GetProperty("content").GetString()!;
            switch (award.GetProperty("type").GetInt32())
            {
                case 1: expectedCents += (long)(decimal.Parse(content, System.Globalization.CultureInfo.InvariantCulture) * 100); break;
                case 5: expectedPoints += long.Parse(content, System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        var user = (await client.GetAsync("/api/v2/user")).Data;
        Assert.Equal(expectedCents / 100m, user.GetProperty("cash").GetDecimal());
        Assert.Equal(expectedPoints, user.GetProperty("point").GetInt64());
    }
}
