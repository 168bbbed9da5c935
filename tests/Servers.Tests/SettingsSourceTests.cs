using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace QuizVault.Servers.Tests;

public class SettingsSourceTests
{
    private static readonly string[] Sources = ["environment", "settings file", "command line"];

    /// <summary>The setting names of the servers' README table, the list operators go by.</summary>
    private static IEnumerable<string> DocumentedSettings()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "src", "Servers", "README.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir, "src", "Servers", "README.md"));
        string table = readme[readme.IndexOf("## Settings", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        return table.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => Regex.Matches(l.Split('|')[1], "`([A-Za-z]+)`").Select(m => m.Groups[1].Value));
    }

    // Each documented setting from the environment alone, then overridden by a settings file, then by the
    // command line: the last source given wins.
    public static TheoryData<string, int> SettingAndSourceCount()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in DocumentedSettings())
            for (int count = 1; count <= Sources.Length; count++) data.Add(name, count);
        return data;
    }

    private static string ValueFor(PropertyInfo property, int source) =>
        property.PropertyType == typeof(int) ? (4100 + source).ToString(CultureInfo.InvariantCulture)
        : property.PropertyType == typeof(bool) ? (source % 2 == 1 ? "true" : "false")
        : $"{Sources[source]}-{property.Name}";

    [Theory]
    [MemberData(nameof(SettingAndSourceCount))]
    public void ADocumentedSettingIsTakenFromEachSourceInOrder(string name, int sourceCount)
    {
        var property = typeof(ServerOptions).GetProperty(name);
        Assert.True(property is { CanWrite: true }, $"README names {name}, which is no setting");
        string file = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var environment = new Hashtable { [ServerOptions.EnvironmentPrefix + name] = ValueFor(property!, 0) };
            var args = new List<string>();
            if (sourceCount >= 2)
            {
                File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    [ServerOptions.Section] = new Dictionary<string, string> { [name] = ValueFor(property!, 1) },
                }));
                args.AddRange(["--settings", file]);
            }
            if (sourceCount >= 3) args.AddRange(["--" + name, ValueFor(property!, 2)]);

            var options = ServerOptions.Load([.. args], environment);

            Assert.Equal(ValueFor(property!, sourceCount - 1), Convert.ToString(property!.GetValue(options), CultureInfo.InvariantCulture), ignoreCase: true);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task LogLevelsAreTakenFromEachSource(int source)
    {
        const string category = "QuizVault.Servers";
        string file = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var environment = new Hashtable();
            string[] args = [];
            if (source == 0) environment[ServerOptions.EnvironmentPrefix + "Logging__LogLevel__" + category] = "Warning";
            if (source == 1)
            {
                File.WriteAllText(file, "{\"Servers\": {\"Logging\": {\"LogLevel\": {\"" + category + "\": \"Warning\"}}}}");
                args = ["--settings", file];
            }
            if (source == 2) args = ["--Logging:LogLevel:" + category, "Warning"];
            await using var server = await TestServer.StartAsync(loaded: ServerOptions.Load(args, environment));

            var client = await server.LoggedInAsync();
            client.DeviceSecret = "wrong";
            await client.GetAsync("/api/v2/user");

            var ours = server.Logs.GetSnapshot().Where(r => r.Category!.StartsWith(category, StringComparison.Ordinal)).ToList();
            Assert.Contains(ours, r => r.Level == Microsoft.Extensions.Logging.LogLevel.Warning);
            Assert.DoesNotContain(ours, r => r.Level < Microsoft.Extensions.Logging.LogLevel.Warning);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment;

/// <summary>Reads the real process environment, so it runs alone: no other test starts a server meanwhile.</summary>
[Collection(nameof(ProcessEnvironment))]
public class EnvironmentSettingTests
{
    [Fact]
    public async Task TheBodyLimitFromTheEnvironmentRefusesLargerBodies()
    {
        const string variable = ServerOptions.EnvironmentPrefix + "MaxBodyBytes";
        Environment.SetEnvironmentVariable(variable, "1024");
        try
        {
            await using var server = await TestServer.StartAsync();
            var client = await server.LoggedInAsync();
            string big = "{\"coin\":1,\"pad\":\"" + new string('x', 2048) + "\"}";

            var answer = await client.PostAsync("/api/v1/backup", big);

            Assert.Equal(413, answer.Status);
            Assert.Equal(413, answer.Code);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}

public class UnreadableSettingTests
{
    [Fact]
    public async Task ASettingThatIsNotOfItsKindKeepsItsDefaultAndIsNamedInTheLog()
    {
        var environment = new Hashtable
        {
            [ServerOptions.EnvironmentPrefix + "MaxBodyBytes"] = "lots-and-lots",
            [ServerOptions.EnvironmentPrefix + "RequestLog"] = "perhaps",
            [ServerOptions.EnvironmentPrefix + "Clock"] = "noon",
            [ServerOptions.EnvironmentPrefix + "RedeemDailyLimit"] = " 3 ",
        };

        var options = ServerOptions.Load([], environment);
        await using var server = await TestServer.StartAsync(loaded: options);

        Assert.Equal(16384, options.MaxBodyBytes);
        Assert.True(options.RequestLog);
        Assert.Equal(3, options.RedeemDailyLimit);
        Assert.Equal(["MaxBodyBytes", "RequestLog"], options.UnreadableSettings.Order());
        var warnings = server.Logs.GetSnapshot().Where(r => r.Level == Microsoft.Extensions.Logging.LogLevel.Warning).Select(r => r.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("MaxBodyBytes", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("RequestLog", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("lots-and-lots", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AHostSettingsFileInTheDataFolderChangesNoListener()
    {
        // The data folder is the web host's root; a host settings file there must not add an endpoint.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o =>
        {
            Directory.CreateDirectory(o.DataFolder);
            File.WriteAllText(Path.Combine(o.DataFolder, "appsettings.json"),
                $$"""{ "Kestrel": { "Endpoints": { "Extra": { "Url": "http://127.0.0.1:{{port}}" } } } }""");
        });

        Assert.Equal(10000, (await server.Client().LoginAsync()).Code);
        using var connect = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => connect.ConnectAsync(System.Net.IPAddress.Loopback, port));
    }
}
