namespace QuizVault.Servers.Tests;

public abstract class SignatureTests(Backend backend)
{
    public enum Tamper { None, WrongApiKey, WrongSecret, QueryChangedAfterSigning, BodyChangedAfterSigning, NoSignature, StaleTimestamp, FutureTimestamp }

    [Theory]
    [InlineData(Tamper.None, 200)]
    [InlineData(Tamper.WrongApiKey, 401)]
    [InlineData(Tamper.WrongSecret, 401)]
    [InlineData(Tamper.QueryChangedAfterSigning, 401)]
    [InlineData(Tamper.BodyChangedAfterSigning, 401)]
    [InlineData(Tamper.NoSignature, 401)]
    [InlineData(Tamper.StaleTimestamp, 401)]
    [InlineData(Tamper.FutureTimestamp, 401)]
    public async Task SignedRequestsAreChecked(Tamper tamper, int expectedStatus)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        long now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        long window = server.Options.TimestampWindowSeconds * 1000L;
        string body = """{"coin":3}""";

        HttpRequestMessage request;
        switch (tamper)
        {
            case Tamper.WrongApiKey:
                client.ApiKey = "AAAAAAAAAAAAAAAAAAAAAAAAA";
                request = client.Build("POST", "/api/v1/backup", body);
                break;
            case Tamper.WrongSecret:
                client.SigningSecret = "BBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBB";
                request = client.Build("POST", "/api/v1/backup", body);
                break;
            case Tamper.QueryChangedAfterSigning:
                request = client.Build("POST", "/api/v1/backup", body);
                request.RequestUri = new Uri(request.RequestUri!.AbsoluteUri + "&extra=1");
                break;
            case Tamper.BodyChangedAfterSigning:
                request = client.Build("POST", "/api/v1/backup", body);
                request.Content = new StringContent("""{"coin":99999}""");
                break;
            case Tamper.NoSignature:
                request = client.Build("POST", "/api/v1/backup", body, signature: "");
                break;
            case Tamper.StaleTimestamp:
                request = client.Build("POST", "/api/v1/backup", body, timestamp: now - window - 1000);
                break;
            case Tamper.FutureTimestamp:
                request = client.Build("POST", "/api/v1/backup", body, timestamp: now + window + 1000);
                break;
            default:
                request = client.Build("POST", "/api/v1/backup", body);
                break;
        }
        var answer = await client.SendAsync(request);

        Assert.Equal(expectedStatus, answer.Status);
        Assert.Equal(expectedStatus == 200 ? 10000 : 401, answer.Code);
        Assert.NotEqual(0, answer.Timestamp);
        // a refused backup changed nothing
        client.ApiKey = server.Options.ApiKey;
        client.SigningSecret = server.Options.SigningSecret;
        long coins = (await client.GetAsync("/api/v2/user")).Data.GetProperty("coin").GetInt64();
        Assert.Equal(expectedStatus == 200 ? 3 : 7, coins);
    }

    [Fact]
    public async Task ARequestWithinTheWindowButSkewedByADeviceClockIsAccepted()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        long now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var answer = await client.SendAsync(client.Build("GET", "/api/v1/goods", null, timestamp: now - 120_000));
        Assert.Equal(10000, answer.Code);
    }

    [Fact]
    public async Task AReplayedRequestIsRefusedAndCreditsNothing()
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var first = client.Build("POST", "/api/v1/lottery?lottery_ids=101", null);
        var copy = new HttpRequestMessage(HttpMethod.Post, first.RequestUri) { Content = new ByteArrayContent([]) };
        foreach (var h in first.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);

        Assert.Equal(10003, (await client.SendAsync(first)).Code);
        var replay = await client.SendAsync(copy);

        Assert.Equal(401, replay.Status);
        Assert.Equal(0.10m, await client.CashAsync());
    }

    [Fact]
    public async Task ARequestWithoutAReadableDeviceIsStillUsedUp()
    {
        // the device is read after the signature's use: the same request again is a replay, not a second 400
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var first = client.Build("GET", "/api/v1/goods?device=not-base64!", null);
        var copy = new HttpRequestMessage(HttpMethod.Get, first.RequestUri);
        foreach (var h in first.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);

        Assert.Equal(400, (await client.SendAsync(first)).Status);
        var again = await client.SendAsync(copy);

        Assert.Equal(401, again.Status);
        Assert.Contains("replayed", again.Text);
    }

    [Fact]
    public async Task TheSignatureCoversTheQueryExactlyAsSent()
    {
        // The client does not escape query values; a comma list signed raw must verify raw.
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        var answer = await client.PostAsync("/api/v1/lottery?lottery_ids=1101,1102");
        Assert.Equal(10003, answer.Code);
    }

    [Fact]
    public async Task ARequestWithoutAQueryUsesThePlainFormAndVerifies()
    {
        // With no query of its own the client writes "api_key=K&timestamp=T&device=D".
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        long t = server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 5;
        string query = $"api_key={server.Options.ApiKey}&timestamp={t}&device={client.DeviceText}";
        var request = new HttpRequestMessage(HttpMethod.Get, server.Addresses.GameServer + "/api/v1/goods?" + query);
        request.Headers.TryAddWithoutValidation("Authorization", ContractClient.Sign(server.Options.SigningSecret, "GET", "/api/v1/goods", query, ""));
        request.Headers.TryAddWithoutValidation("X-Device-Secret", client.DeviceSecret);
        Assert.Equal(10000, (await client.SendAsync(request)).Code);
    }

    [Fact]
    public async Task AnUnreadableDeviceParameterIsRefused()
    {
        await using var server = await TestServer.StartAsync(backend);
        long t = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        string query = $"timestamp={t}&api_key={server.Options.ApiKey}&device=bm90IGpzb24";
        var request = new HttpRequestMessage(HttpMethod.Get, server.Addresses.GameServer + "/api/v2/user?" + query);
        request.Headers.TryAddWithoutValidation("Authorization", ContractClient.Sign(server.Options.SigningSecret, "GET", "/api/v2/user", query, ""));
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(400, (int)response.StatusCode);
    }
}
