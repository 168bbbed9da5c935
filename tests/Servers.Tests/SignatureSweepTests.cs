namespace QuizVault.Servers.Tests;

/// <summary>The used signatures that server processes share in PostgreSQL: the expired ones are swept away.</summary>
public class SignatureSweepTests
{
    [Fact]
    public async Task ExpiredSignaturesAreSweptBesideTheRequestsAndAFreshOneStillRefusesItsReplay()
    {
        await using var server = await TestServer.StartAsync(Backend.Postgres);
        var client = await server.LoggedInAsync();
        Assert.Equal(10000, (await client.GetAsync("/api/v2/user")).Code);
        Assert.True(await UsedAsync(server) >= 2);

        // past the expiry of every signature so far, and past the time of the process's next sweep
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.TimestampWindowSeconds * 2 + 20));
        long stamp = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal(200, (await client.SendAsync(client.Build("GET", "/api/v2/user", null, timestamp: stamp))).Status);
        for (int i = 0; i < 200 && await UsedAsync(server) != 1; i++) await Task.Delay(50);
        Assert.Equal(1, await UsedAsync(server));
        Assert.Equal(401, (await client.SendAsync(client.Build("GET", "/api/v2/user", null, timestamp: stamp))).Status);
    }

    private static async Task<long> UsedAsync(TestServer server) =>
        Convert.ToInt64(await server.Store.Db.ReadAsync(tx => tx.ScalarAsync("SELECT COUNT(*) FROM used_signatures")));
}
