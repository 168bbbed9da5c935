using System.Collections.Concurrent;
using QuizVault.Engine.Core;

namespace QuizVault.Servers.Tests;

public class LogMaskingTests
{
    [Fact]
    public async Task Request_logs_carry_no_keys_signatures_device_data_secrets_or_emails()
    {
        var lines = new ConcurrentQueue<string>();
        void Capture(LogLevel _, string line) => lines.Enqueue(line);
        Log.LineWritten += Capture;
        try
        {
            await using var server = await TestServer.StartAsync();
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

            string all = string.Join("\n", lines);
            Assert.Contains("/api/v1/goods", all);
            foreach (var secret in new[] { server.Options.ApiKey, server.Options.SigningSecret, signature, client.DeviceText, deviceSecret, client.DeviceSecret,
                         "masking-device-123456", "mask.tester", "hello+there" })
                Assert.DoesNotContain(secret, all);
        }
        finally
        {
            Log.LineWritten -= Capture;
        }
    }
}
