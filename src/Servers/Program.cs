using QuizVault.Engine.Core;
using QuizVault.Servers;

// Standalone: dotnet run --project src/Servers -- --port 5080 --data /tmp/x [--tracks folder] [--Key value ...]
var options = ServerOptions.Load(args);
var host = new ServerHost();
try
{
    var addresses = await host.StartAsync(options);
    Console.WriteLine($"game server {addresses.GameServer}, track service {addresses.TrackService}, feedback {addresses.Feedback}; Ctrl+C stops");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
    await stop.Task;
}
catch (Exception e) when (e is InvalidOperationException or IOException)
{
    Log.Error("servers could not start", e);
    return 1;
}
finally
{
    await host.StopAsync();
}
return 0;
