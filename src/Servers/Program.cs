using QuizVault.Servers;
using QuizVault.Servers.Payouts;

// Standalone: dotnet run --project src/Servers -- --port 5080 --data /tmp/x [--tracks folder] [--Key value ...]
// Operators: dotnet run --project src/Servers -- feedback list [--data /tmp/x] [--last N]
if (args.Length > 0 && args[0] == "feedback") return QuizVault.Servers.Feedback.FeedbackListCommand.Run(args[1..], Console.Out, Console.Error);
// Operators: dotnet run --project src/Servers -- payouts list|approve ID|pay ID|refuse ID "reason" [--data /tmp/x]
// (a running SQLite server of that folder is reached through its loopback admin endpoint)
if (args.Length > 0 && args[0] == "payouts")
{
    var rest = args[1..];
    try
    {
        var settings = ServerOptions.Load(rest.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray());
        return await PayoutCommands.RunAsync(rest, settings, Console.Out, TimeProvider.System);
    }
    catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine($"payouts: {e.Message}");
        return 1;
    }
}

QuizVault.Servers.Storage.SqliteDatabase.TuneProcess();
var host = new ServerHost();
try
{
    var options = ServerOptions.Load(args);
    var addresses = await host.StartAsync(options);
    Console.WriteLine($"game server {addresses.GameServer}, track service {addresses.TrackService}, feedback {addresses.Feedback}; Ctrl+C stops");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
    await stop.Task;
}
catch (Exception e) when (e is InvalidOperationException or IOException)
{
    // Settings that cannot be read, or a port already taken: the reason, not a stack trace.
    using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true));
    loggers.CreateLogger("QuizVault.Servers").LogError("servers could not start: {Reason}", e.Message);
    return 1;
}
finally
{
    await host.StopAsync();
}
return 0;
