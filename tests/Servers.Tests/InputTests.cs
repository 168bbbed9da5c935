using System.Text;
using System.Text.Json;

namespace QuizVault.Servers.Tests;

public abstract class InputTests(Backend backend)
{
    [Theory]
    [InlineData("/api/v2/user/sync", "{\"cash\":")]
    [InlineData("/api/v2/user/sync", "\"just a string\"")]
    [InlineData("/api/v1/backup", "{coin: 5}")]
    [InlineData("/api/v2/user", "{\"nick_name\":\"x\"")]
    [InlineData("/api/v2/redeem", "<xml/>")]
    public async Task MalformedJsonBodiesGet400WithTheEnvelope(string path, string body)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var answer = await client.PostAsync(path, body);
        Assert.Equal(400, answer.Status);
        Assert.Equal(400, answer.Code);
        Assert.NotEqual(0, answer.Timestamp);
    }

    [Fact]
    public async Task OversizedBodiesAreRefused()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.MaxBodyBytes = 1024);
        var client = await server.LoggedInAsync();
        string big = "{\"coin\":1,\"pad\":\"" + new string('x', 4096) + "\"}";

        var announced = await client.PostAsync("/api/v1/backup", big);
        var chunked = client.Build("POST", "/api/v1/backup", big);
        chunked.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Headers.TransferEncodingChunked = true;
        var streamed = await client.SendAsync(chunked);

        Assert.Equal(413, announced.Status);
        Assert.Equal(413, announced.Code);
        Assert.Equal(413, streamed.Status);
        Assert.Equal(7, (await client.GetAsync("/api/v2/user")).Data.GetProperty("coin").GetInt64());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3000)]
    [InlineData(16000)]
    public async Task ABodyOfUnannouncedLengthIsReadWhole(int padding)
    {
        // sent in chunks without a Content-Length: the server grows its buffer as the body arrives
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        string body = "{\"pad\":\"" + new string('x', padding) + "\",\"coin\":42}";
        var chunked = client.Build("POST", "/api/v1/backup", body);
        chunked.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)), bufferSize: 700);
        chunked.Headers.TransferEncodingChunked = true;

        var answer = await client.SendAsync(chunked);

        Assert.True(answer.Code == 10000, answer.Text);
        Assert.Equal(42, (await client.GetAsync("/api/v2/user")).Data.GetProperty("coin").GetInt64());
    }

    [Theory]
    [InlineData("Robert'); DROP TABLE players;--")]
    [InlineData("x\" OR 1=1 --")]
    [InlineData("名前 O'Brien; DELETE FROM redeems")]
    public async Task SqlMetacharactersInTextAreStoredAsText(string nick)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var other = await server.LoggedInAsync();
        await RedeemTests.ProfileAsync(client, nick);
        await server.GiveAsync(client.Did, 1000, 0);
        Assert.Equal(10000, (await client.PostAsync("/api/v2/redeem", """{"goods_id":1,"cost_type":1,"remark":"'; DROP TABLE redeems;--"}""")).Code);

        Assert.Equal(nick, (await client.GetAsync("/api/v2/user")).Data.GetProperty("nick_name").GetString());
        Assert.Equal(nick, (await other.GetAsync("/api/v1/redeem?offset=-1")).Data[0].GetProperty("nick_name").GetString());
        Assert.Equal(10000, (await other.GetAsync("/api/v2/user")).Code);
    }

    [Fact]
    public async Task FeedbackIsStoredAndAnsweredWith1()
    {
        await using var server = await TestServer.StartAsync(backend);
        string Url(string pid, string detail, string type = "2") =>
            server.Addresses.Feedback + "/userfeedback/interface/clientfeedback.jsp?pid=" + pid
            + "&contact=" + Uri.EscapeDataString("me@example.com") + "&detail=" + Uri.EscapeDataString(detail)
            + "&versioncode=12&type=" + type + "&versionname=1.2.0&devinfo=" + Uri.EscapeDataString("Country=US\nGoid=d1\nphone_model=P\nsystem_version_name=14\n");

        string detail = "The song question 12'); DROP TABLE feedback;-- never plays";
        Assert.Equal("1", await server.Http.GetStringAsync(Url("264", detail)));
        Assert.Equal("0", await server.Http.GetStringAsync(Url("999", detail)));
        Assert.Equal("0", await server.Http.GetStringAsync(Url("264", "")));
        Assert.Equal("0", await server.Http.GetStringAsync(Url("264", detail, "9")));

        var rows = await server.Store.Db.ReadAsync(tx =>
            tx.RowsAsync("SELECT detail, contact, type, devinfo FROM feedback", r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3))));
        var row = Assert.Single(rows);
        Assert.Equal(detail, row.Item1);
        Assert.Equal("me@example.com", row.Item2);
        Assert.Equal(2, row.Item3);
        Assert.StartsWith("Country=US\nGoid=d1", row.Item4);
    }

    [Fact]
    public async Task TheUserSyncIgnoresAbsurdCoinCounts()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client();
        var answer = await client.LoginAsync("""{"cash":"99999","coin":-50,"point":999999999}""");
        Assert.Equal(10000, answer.Code);
        Assert.Equal(0, answer.Data.GetProperty("coin").GetInt64());
        Assert.Equal(0, answer.Data.GetProperty("point").GetInt64());
        Assert.Equal(JsonValueKind.Number, answer.Data.GetProperty("cash").ValueKind);
    }
}
