using System.Text.Json;

namespace QuizVault.Servers.Tests;

/// <summary>
/// The stored avatar is fetched by every client that shows the winners ticker, so only this server's own
/// avatar pictures are accepted. "{own}" stands for the server's address, "{port}" for its port.
/// </summary>
public class AvatarTests
{
    private static string ProfileBody(object? avatar) =>
        JsonSerializer.Serialize(new { nick_name = "Ada Lovelace", avatar, email = "ada@example.com", gender = 1, country = "GB" });

    private static object? Fill(object? avatar, ServerAddresses a) =>
        avatar is string s ? s.Replace("{own}", a.GameServer).Replace("{port}", a.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)) : avatar;

    public static TheoryData<object?> Refused => new()
    {
        "http://127.0.0.1:1/media/avatars/1.png",
        "http://localhost:{port}/media/avatars/1.png",
        "http://127.0.0.2:{port}/media/avatars/1.png",
        "http://[::1]:{port}/media/avatars/1.png",
        "https://127.0.0.1:{port}/media/avatars/1.png",
        "ftp://127.0.0.1:{port}/media/avatars/1.png",
        "http://evil.example/media/avatars/1.png",
        "http://user@127.0.0.1:{port}/media/avatars/1.png",
        "{own}/media/avatars/1.png?size=big",
        "{own}/media/avatars/1.png#x",
        "{own}/media/avatars/9.png",
        "{own}/media/goods/amazon.png",
        "/media/avatars/1.png",
        "file:///etc/passwd",
        99,
        -1,
        "7",
        true,
        new[] { 1 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AnAvatarThatIsNotOneOfTheServersOwnPicturesIsRefused(object? avatar)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.LoggedInAsync();

        var answer = await client.PostAsync("/api/v2/user", ProfileBody(Fill(avatar, server.Addresses)));

        Assert.Equal(400, answer.Status);
        Assert.Equal(400, answer.Code);
        Assert.Equal(JsonValueKind.Null, (await client.GetAsync("/api/v2/user")).Data.GetProperty("nick_name").ValueKind);
    }

    public static TheoryData<object?, string?> Accepted => new()
    {
        { "{own}/media/avatars/1.png", "/media/avatars/1.png" },
        { " {own}/media/avatars/2.png ", "/media/avatars/2.png" },
        { "HTTP://127.0.0.1:{port}/media/avatars/../avatars/3.png", "/media/avatars/3.png" },
        { 4, "/media/avatars/4.png" },
        { "6", "/media/avatars/6.png" },
        { null, null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task AnOwnPictureOrItsIdIsStoredAsTheServersOwnAddress(object? avatar, string? stored)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.LoggedInAsync();

        var answer = await client.PostAsync("/api/v2/user", ProfileBody(Fill(avatar, server.Addresses)));

        Assert.Equal(10000, answer.Code);
        string? expected = stored == null ? null : server.Addresses.GameServer + stored;
        Assert.Equal(expected, answer.Data.GetProperty("avatar").GetString());
        Assert.Equal(expected, (await client.GetAsync("/api/v2/user")).Data.GetProperty("avatar").GetString());
    }

    [Fact]
    public async Task AServerBackOnAnotherPortAnswersAvatarsOnItsNewAddress()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qv-avatar-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? secret;
            int firstPort;
            await using (var first = await TestServer.StartAsync(o => o.DataFolder = folder))
            {
                firstPort = first.Addresses.Port;
                var c = await first.LoggedInAsync("avatar-device");
                secret = c.DeviceSecret;
                Assert.Equal(10000, (await c.PostAsync("/api/v2/user", ProfileBody(2))).Code);
                await first.GiveAsync(c.Did, 1000, 0);
                Assert.Equal(10000, (await c.PostAsync("/api/v2/redeem", """{"goods_id":1,"cost_type":1}""")).Code);
            }
            await using var second = await StartOnAnotherPortAsync(folder, firstPort);
            second.Clock.Advance(TimeSpan.FromMinutes(1)); // each server's clock starts at the same moment
            var again = second.Client("avatar-device");
            again.DeviceSecret = secret;

            string expected = second.Addresses.GameServer + "/media/avatars/2.png";
            Assert.Equal(expected, (await again.GetAsync("/api/v2/user")).Data.GetProperty("avatar").GetString());
            Assert.Equal(expected, (await again.GetAsync("/api/v1/redeem?offset=-1")).Data[0].GetProperty("avatar").GetString());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // Records written before only the own pictures were accepted: an avatar picture's path keeps working on
    // this server's address, anything else is answered as no avatar.
    [Theory]
    [InlineData("http://localhost:9/media/avatars/5.png", "/media/avatars/5.png")]
    [InlineData("/media/avatars/5.png", "/media/avatars/5.png")]
    [InlineData("http://evil.example/x.png", null)]
    [InlineData("http://127.0.0.1:9/media/goods/paypal.png", null)]
    [InlineData("javascript:alert(1)", null)]
    public async Task AStoredAvatarIsAnsweredOnlyAsOneOfTheServersOwnPictures(string stored, string? answered)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.LoggedInAsync();
        var reader = await server.LoggedInAsync();
        await server.Store.SetProfileAsync(client.Did, "Old Timer", stored, "old@example.com", 1, "GB");
        await server.GiveAsync(client.Did, 1000, 0);
        Assert.Equal(10000, (await client.PostAsync("/api/v2/redeem", """{"goods_id":1,"cost_type":1}""")).Code);

        string? expected = answered == null ? null : server.Addresses.GameServer + answered;
        Assert.Equal(expected, (await client.GetAsync("/api/v2/user")).Data.GetProperty("avatar").GetString());
        Assert.Equal(expected, (await reader.GetAsync("/api/v1/redeem?offset=-1")).Data[0].GetProperty("avatar").GetString());
    }

    /// <summary>A port found free can be taken by another test before the server binds it: then another one.</summary>
    private static async Task<TestServer> StartOnAnotherPortAsync(string folder, int firstPort)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await TestServer.StartAsync(o => { o.DataFolder = folder; o.Port = FreePortOtherThan(firstPort); });
            }
            catch (IOException e) when (attempt < 5 && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
            }
        }
    }

    private static int FreePortOtherThan(int port)
    {
        while (true)
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            int free = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            if (free != port) return free;
        }
    }
}
