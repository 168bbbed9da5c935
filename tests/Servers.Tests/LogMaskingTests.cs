using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace QuizVault.Servers.Tests;

public class LogMaskingTests
{
    public static TheoryData<string[]> LevelSettings => new()
    {
        Array.Empty<string>(),
        // every category of the servers and of the framework at its most talkative
        new[] { "--Logging:LogLevel:Default", "Trace", "--Logging:LogLevel:Microsoft", "Trace", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Trace" },
    };

    [Theory]
    [MemberData(nameof(LevelSettings))]
    public async Task LogsCarryNoKeysSignaturesDeviceDataSecretsOrEmailsAtAnyLevel(string[] args)
    {
        await using var server = await TestServer.StartAsync(loaded: ServerOptions.Load(args));
        var client = await server.LoggedInAsync("masking-device-123456");
        await RedeemTests.ProfileAsync(client, "Mask Tester", "mask.tester@example.com");
        var signed = client.Build("GET", "/api/v1/goods", null);
        string signature = signed.Headers.GetValues("Authorization").Single();
        await client.SendAsync(signed);
        string deviceSecret = client.DeviceSecret!;
        client.DeviceSecret = "zz-presented-wrong-secret-zz";
        await client.GetAsync("/api/v2/user");
        await server.Http.GetStringAsync(server.Addresses.Feedback
            + "/userfeedback/interface/clientfeedback.jsp?pid=264&contact=mask.tester%40example.com&detail=hello+there+mask&versioncode=1&type=1&versionname=1&devinfo=Goid%3Dmasking-device-123456");
        await SendBrokenRequestLineAsync(server, $"GET /api/v1/goods?api_key={server.Options.ApiKey}&device={client.DeviceText} x HTTP/1.1");
        int adminPort = Payouts.AdminEndpoint.ReadPort(server.DataFolder)!.Value;
        foreach (string key in new[] { server.Options.AdminKey, server.Options.AdminKey + "-presented-wrong" })
        {
            using var admin = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{adminPort}{Payouts.AdminEndpoint.Path}") { Content = new StringContent("""{"words":["list"]}""") };
            admin.Headers.Add(Payouts.AdminEndpoint.KeyHeader, key);
            (await server.Http.SendAsync(admin)).Dispose();
        }

        var records = server.Logs.GetSnapshot();
        string all = string.Join("\n", records.Select(r => r.Message + r.Exception));
        Assert.Contains("/api/v1/goods", all);
        if (args.Length > 0) Assert.Contains(records, r => r.Level < LogLevel.Information && r.Category!.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
        foreach (var secret in new[] { server.Options.ApiKey, server.Options.SigningSecret, signature, client.DeviceText, deviceSecret, client.DeviceSecret,
                     "masking-device-123456", "mask.tester", "hello+there", server.Options.AdminKey })
            Assert.DoesNotContain(secret, all);
    }

    /// <summary>A request line the server cannot parse: the framework would log it whole.</summary>
    private static async Task SendBrokenRequestLineAsync(TestServer server, string requestLine)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Addresses.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n"));
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (await stream.ReadAsync(buffer, timeout.Token) > 0) { }
    }
}
