using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using QuizVault.Servers.Payouts;

namespace QuizVault.Servers.Tests;

/// <summary>
/// The payout command beside a SQLite server that owns its folder: through the server's admin endpoint while it
/// runs, on the database itself once it stopped or died.
/// </summary>
public class AdminCommandTests
{
    private const string Redeem = "/api/v2/redeem";
    private const string CashGiftCard = """{"goods_id":1,"cost_type":1,"remark":""}""";

    /// <summary>The program run as an operator runs it: a process of its own.</summary>
    private static Task<(int Code, string Output)> PayoutsAsync(string folder, params string[] args) => PayoutsAsync(folder, null, args);

    private static async Task<(int Code, string Output)> PayoutsAsync(string folder, Dictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "QuizVault.Servers.dll"), "payouts", .. args, "--data", folder])
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout + await stderr);
    }

    [Fact]
    public async Task TheCommandReachesTheRunningServerProcessAndWorksDirectlyOnceItIsGone()
    {
        using var temp = new TempFolder("qv-admin-");
        string folder = temp.Path;
        using var server = await ServerProcess.StartAsync(folder, ["--RequestLog", "false"]);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var options = ServerOptions.Load();
        var player = new ContractClient(http, server.BaseUrl, options.ApiKey, options.SigningSecret, new FakeTimeProvider(DateTimeOffset.UtcNow), "admin-process-1767000000000");
        Assert.Equal(10000, (await player.LoginAsync()).Code);
        await RedeemTests.ProfileAsync(player);

        Assert.Equal((0, "credited $15.00; balance $15.00\n"), await PayoutsAsync(folder, "credit", player.Did, "15"));
        Assert.Equal(15m, await player.CashAsync());
        long id = (await player.PostAsync(Redeem, CashGiftCard)).Data.GetProperty("id").GetInt64();
        // a proxy in the operator's environment is passed by: the admin key goes to loopback only
        var deadProxy = new Dictionary<string, string> { ["HTTP_PROXY"] = "http://127.0.0.1:9", ["http_proxy"] = "http://127.0.0.1:9" };
        var (code, output) = await PayoutsAsync(folder, deadProxy, "refuse", id.ToString(), "name does not match the account");
        Assert.Equal(0, code);
        Assert.Contains($"{id}  refused", output);
        Assert.Equal(15m, await player.CashAsync());

        var wrongKey = await PayoutsAsync(folder, "approve", id.ToString(), "--AdminKey", "not-the-key");
        Assert.Equal((1, "the running server refused the admin key (setting AdminKey)\n"), wrongKey);
        Assert.Contains("admin request refused", server.Output);
        Assert.DoesNotContain(options.AdminKey, server.Output);

        // a server that died leaves its port file behind; the folder is free, so the command opens the database
        server.Kill();
        Assert.True(File.Exists(Path.Combine(folder, AdminEndpoint.PortFileName)));
        var (historyCode, history) = await PayoutsAsync(folder, "history", id.ToString());
        Assert.Equal(0, historyCode);
        Assert.Contains("submitted -> refused  by operator  reason: name does not match the account", history);
    }

    [Fact]
    public async Task AStoppedServerTakesItsPortFileAlongAndAServerWithoutAdminKeyIsNamedAsTheObstacle()
    {
        using var temp = new TempFolder("qv-admin-");
        string folder = temp.Path;
        string portFile = Path.Combine(folder, AdminEndpoint.PortFileName);
        var commandOptions = ServerOptions.Load(["--data", folder]);
        async Task<(int, string)> ListAsync()
        {
            using var output = new StringWriter();
            int code = await PayoutCommands.RunAsync(["list"], commandOptions, output, TimeProvider.System);
            return (code, output.ToString());
        }
        await using (var server = await TestServer.StartAsync(o => o.DataFolder = folder))
            Assert.NotEqual(server.Addresses.Port, AdminEndpoint.ReadPort(folder) ?? server.Addresses.Port);
        Assert.False(File.Exists(portFile));
        Assert.Equal((0, ""), await ListAsync());

        await using (var server = await TestServer.StartAsync(o => { o.DataFolder = folder; o.AdminKey = ""; }))
        {
            // the file says so, and the command names the obstacle at once instead of waiting for a server that is starting
            Assert.Equal(AdminEndpoint.OffText, File.ReadAllText(portFile));
            Assert.Contains(server.Logs.GetSnapshot(), r => r.Message == "admin endpoint off: the setting AdminKey is empty");
            var (code, output) = await ListAsync();
            Assert.Equal(1, code);
            Assert.Contains("running without an admin endpoint", output);
        }
        Assert.False(File.Exists(portFile));
    }

    [Fact]
    public async Task ACommandRunWhileTheServerIsStartingWaitsForItsAdminEndpoint()
    {
        using var temp = new TempFolder("qv-admin-");
        string folder = temp.Path;
        string portFile = Path.Combine(folder, AdminEndpoint.PortFileName);
        await using var server = await TestServer.StartAsync(o => o.DataFolder = folder);
        // the moment after a server took the folder and before it named its endpoint
        File.Move(portFile, portFile + ".later");
        using var output = new StringWriter();
        var command = PayoutCommands.RunAsync(["list"], ServerOptions.Load(["--data", folder]), output, TimeProvider.System);
        await Task.Delay(300);
        Assert.False(command.IsCompleted, output.ToString());
        File.Move(portFile + ".later", portFile);
        Assert.Equal(0, await command);
        Assert.Contains(server.Logs.GetSnapshot(), r => r.Message.StartsWith("admin payout command list", StringComparison.Ordinal));
    }
}
