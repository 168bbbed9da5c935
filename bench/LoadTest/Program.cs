using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QuizVault.Servers;
using QuizVault.Servers.Tests;

// Load test of the game server on loopback. The servers run as processes of their own (the QuizVault.Servers
// program), so the figures are theirs and not this generator's; simulated players log in, draw and claim for a
// fixed time, every request going to the next server process in turn, as behind a load balancer; then every
// player's server balance is compared with the sum of the credits its answers announced.
// Usage: dotnet run -c Release --project bench/LoadTest -- [sqlite|postgres|all] [processes=1] [players=200] [seconds=60] [cores=3] [rate=0] [session=0] [warmup=10]
// "all" runs SQLite with one process, PostgreSQL with one and PostgreSQL with three, and prints them side by side.
// Each server process gets "cores" CPUs of its own (taskset), as if it had a machine to itself, and the generator
// and PostgreSQL share the CPUs after them; cores=0 lets every process use every CPU.
// rate=0 (the default) sends each player's next request as soon as the last one is answered, so the server runs
// saturated and latency is mostly queueing; rate=N paces each player to N requests per second (a fixed offered
// load of players × N), which shows the latency of a server that keeps up.
// session=0 (the default) keeps each player for the whole run, so after its first few hundred draws the daily limits
// refuse nearly everything; session=N hands a player's place to a new device after N requests, as players come and
// go, so the share of draws that pay (and write) stays the same however fast the servers answer.
// warmup=N (10 by default) first runs the same players' load from devices of their own for N seconds, not measured:
// a fresh server process runs its first eight seconds or so of load at half speed or less (the runtime compiles its
// hot methods a first time with counters and only then for good), and a server that has served for a while is what
// players meet. warmup=0 measures from the first request.
const string Usage = "usage: LoadTest [sqlite|postgres|all] [processes=1] [players=200] [seconds=60] [cores=3] [rate=0 requests/s per player] [session=0 requests per device, 0 = the whole run] [warmup=10 s, not measured]";
// each argument by its place, its value alone or written as in the usage line ("session=100")
bool bad = false;
double Arg(int i, string name, double fallback)
{
    if (args.Length <= i) return fallback;
    string text = args[i].StartsWith(name + "=", StringComparison.Ordinal) ? args[i][(name.Length + 1)..] : args[i];
    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0) return v;
    Console.Error.WriteLine($"argument {i + 1} ({name}): '{args[i]}' is not a number of 0 or more");
    bad = true;
    return fallback;
}
string mode = args.Length > 0 ? args[0] : "sqlite";
// the SQLite writer alone, in this process: LoadTest store [players=200] [seconds=20] [session=100]
if (mode == "store")
{
    int storePlayers = (int)Arg(1, "players", 200), storeSeconds = (int)Arg(2, "seconds", 20), storeSession = (int)Arg(3, "session", 100);
    if (bad || args.Length > 4 || storePlayers < 1 || storeSeconds < 1 || storeSession < 1) { Console.Error.WriteLine("usage: LoadTest store [players=200] [seconds=20] [session=100]"); return 2; }
    return await QuizVault.LoadTest.StoreLoad.RunAsync(storePlayers, storeSeconds, storeSession);
}
int processes = (int)Arg(1, "processes", 1);
int players = (int)Arg(2, "players", 200);
int seconds = (int)Arg(3, "seconds", 60);
int cores = (int)Arg(4, "cores", 3);
double rate = Arg(5, "rate", 0);
int session = (int)Arg(6, "session", 0);
int warmup = (int)Arg(7, "warmup", 10);
if (bad || args.Length > 8 || mode is not ("sqlite" or "postgres" or "all") || processes < 1 || players < 1 || seconds < 1)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
const int Warmup = 10;
var runs = mode == "all" ? new[] { ("sqlite", 1), ("postgres", 1), ("postgres", 3) } : new[] { (mode, processes) };
int mostProcesses = runs.Max(r => r.Item2);
if (cores > 0 && cores * mostProcesses >= Environment.ProcessorCount)
{
    Console.Error.WriteLine($"{mostProcesses} server processes of {cores} CPUs leave none of the {Environment.ProcessorCount} for the generator; give fewer cores (0 = no pinning)");
    return 2;
}
string? rest = null;
if (cores > 0 && OperatingSystem.IsLinux())
{
    int first = cores * mostProcesses;
    rest = $"{first}-{Environment.ProcessorCount - 1}";
    // the generator keeps off the servers' CPUs
    long mask = 0;
    for (int cpu = first; cpu < Math.Min(Environment.ProcessorCount, 63); cpu++) mask |= 1L << cpu;
    Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)mask;
}
string? Cpus(int server) => rest == null ? null : $"{server * cores}-{server * cores + cores - 1}";
var figures = new List<Figures>();
foreach (var (backend, count) in runs)
{
    figures.Add(await RunAsync(backend, count));
}
Console.WriteLine();
Console.WriteLine($"{players} players, {seconds} s each" + (cores > 0 ? $", {cores} CPUs per server process" : "")
    + (rate > 0 ? $", {rate:G} requests/s per player (offered {players * rate:F0}/s)" : ", no pause between requests")
    + (session > 0 ? $", a new device every {session} requests" : "")
    + (warmup > 0 ? $", after {warmup} s of the same load not measured" : ", measured from the first request"));
Console.WriteLine($"| storage | processes | requests/s | p50 ms | p99 ms | p99 after {Math.Min(Warmup, seconds / 2)} s | max ms | errors | credit mismatches | limit-refused % | server CPU ms/request | database CPU ms/request | generator CPU ms/request | server GC pause ms/s | server bytes/request | load average |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var f in figures)
    Console.WriteLine($"| {f.Backend} | {f.Processes} | {f.Rps:F0} | {f.P50:F1} | {f.P99:F1} | {f.SteadyP99:F1} | {f.Max:F1} | {f.Errors} | {f.Mismatches} | {f.LimitedPercent:F0} | {f.ServerCpuMs:F3} | {f.DatabaseCpuMs:F3} | {f.GeneratorCpuMs:F3} | {f.GcPauseMsPerSecond:F1} | {f.BytesPerRequest:F0} | {f.Load} |");
return figures.All(f => f.Errors == 0 && f.Mismatches == 0) ? 0 : 1;

async Task<Figures> RunAsync(string backend, int count)
{
    string root = Path.Combine(Path.GetTempPath(), "qv-load-" + Guid.NewGuid().ToString("N"));
    ThrowawayPostgres? pg = null;
    var servers = new List<ServerProcess>();
    try
    {
        // the servers' runtime totals (garbage collector, allocations) once a second, read back from their output
        var serverArgs = new List<string> { "--RequestLog", "false", "--Logging:LogLevel:QuizVault.Servers.Logging.RuntimeStats", "Debug" };
        if (backend == "postgres")
        {
            pg = ThrowawayPostgres.Start(durable: true, cpus: rest);
            pg.CreateDatabase("quizvault");
            // the database's connections are shared out among the processes, as an operator would size them
            serverArgs.AddRange(["--Storage", "postgres", "--PostgresConnection", pg.ConnectionString("quizvault", maxPoolSize: Math.Max(16, 64 / count))]);
        }
        var starting = Enumerable.Range(0, count).Select(i => ServerProcess.StartAsync(Path.Combine(root, $"s{i}"), [.. serverArgs], Cpus(i))).ToArray();
        try
        {
            await Task.WhenAll(starting);
        }
        finally
        {
            // the ones that did start are stopped below even when another one failed
            servers.AddRange(starting.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
        }
        Console.WriteLine($"{backend}, {count} server process(es) {string.Join(", ", servers.Select(s => s.BaseUrl))}, {players} players, {seconds} s"
            + (cores > 0 ? $", {cores} CPUs each (generator and database on CPUs {rest})" : ""));
        // CPU per request is what the server and the database spend, which the noise of a shared machine moves
        // far less than it moves throughput and latency.
        var serverIds = servers.Select(s => s.Id).ToArray();
        double ServerCpu() => serverIds.Sum(Cpu.Seconds);
        double DatabaseCpu() => pg == null ? 0 : Cpu.TreeSeconds(pg.PostmasterId);
        Runtime ServerRuntime() => servers.Select(s => Runtime.Last(s.Output)).Aggregate(Runtime.Sum);
        var f = await LoadAsync(servers.Select(s => s.BaseUrl).ToArray(), ServerCpu, DatabaseCpu, ServerRuntime);
        return f with { Backend = backend, Processes = count };
    }
    finally
    {
        foreach (var s in servers) s.Dispose();
        pg?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

async Task<Figures> LoadAsync(string[] urls, Func<double> serverCpu, Func<double> databaseCpu, Func<Runtime> runtime)
{
    var options = ServerOptions.Load();
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    // (when the request was sent, latency in ms)
    var latencies = new ConcurrentBag<(long Sent, double Ms)>();
    // limited: draws answered "daily limit reached", which read and write nothing but the request's signature
    long requests = 0, errors = 0, turn = 0, limited = 0;
    string Next() => urls[(int)(Interlocked.Increment(ref turn) % urls.Length)];
    // the warm-up: the same load from devices of its own, whose requests count only if they fail
    bool measuring = false;
    var stopAt = DateTime.UtcNow.AddSeconds(warmup);
    List<Outcome> warmed = warmup == 0 ? [] : (await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(() => PlayAsync(i, "warm"))))).SelectMany(r => r).ToList();
    measuring = true;
    stopAt = DateTime.UtcNow.AddSeconds(seconds);
    double serverCpuStart = serverCpu(), databaseCpuStart = databaseCpu(), generatorCpuStart = Cpu.Seconds(Environment.ProcessId);
    var watch = Stopwatch.StartNew();
    long watchStart = Stopwatch.GetTimestamp();
    var running = Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(() => PlayAsync(i, "load"))));
    // the servers' garbage collector over the steady state: from the end of the warm-up to the end of the run
    await Task.WhenAny(running, Task.Delay(TimeSpan.FromSeconds(Math.Min(Warmup, seconds / 2) + 1)));
    var runtimeWarm = runtime();
    var generatorPauseWarm = GC.GetTotalPauseDuration();
    long requestsWarm = Interlocked.Read(ref requests);
    var steadyWatch = Stopwatch.StartNew();
    var results = (await running).SelectMany(r => r).ToArray();
    watch.Stop();
    steadyWatch.Stop();
    // the servers write their totals once a second
    await Task.Delay(1200);
    var steady = runtime() - runtimeWarm;
    var generatorPause = GC.GetTotalPauseDuration() - generatorPauseWarm;
    long steadyRequests = requests - requestsWarm;
    double serverCpuMs = (serverCpu() - serverCpuStart) * 1000 / Math.Max(1, requests);
    double databaseCpuMs = (databaseCpu() - databaseCpuStart) * 1000 / Math.Max(1, requests);
    // the CPUs the generator and the database share: when they are used up, more server processes add nothing
    double generatorCpuMs = (Cpu.Seconds(Environment.ProcessId) - generatorCpuStart) * 1000 / Math.Max(1, requests);

    long mismatches = 0;
    // every device of the run and of the warm-up, a few at a time (with short sessions there are thousands)
    await Parallel.ForEachAsync(results.Concat(warmed).Where(r => r.Secret != null), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (r, _) =>
    {
        var user = await new Player(http, options, r.Did) { Secret = r.Secret }.SendAsync(urls[0], "GET", "/api/v2/user", null);
        long cash = (long)Math.Round(user.Data.GetProperty("cash").GetDecimal() * 100);
        long points = user.Data.GetProperty("point").GetInt64();
        if (cash != r.ExpectedCents || points != r.ExpectedPoints)
        {
            Interlocked.Increment(ref mismatches);
            Console.WriteLine($"player {r.Did}: server {cash} cents / {points} points, answers announced {r.ExpectedCents} / {r.ExpectedPoints}");
        }
    });
    var sorted = latencies.Select(l => l.Ms).Order().ToArray();
    double P(double q) => Latency.Quantile(sorted, q);
    // The first seconds hold the burst of logins and the servers' warm-up (JIT, pools, caches): the p99 of the
    // rest tells a tail of the steady state from one of the start.
    long warm = watchStart + Stopwatch.Frequency * Math.Min(Warmup, seconds / 2);
    double steadyP99 = Latency.Quantile(latencies.Where(l => l.Sent >= warm).Select(l => l.Ms).Order().ToArray(), 0.99);
    var f = new Figures("", 0, requests / watch.Elapsed.TotalSeconds, P(0.50), P(0.99), sorted.Length > 0 ? sorted[^1] : 0, errors, mismatches,
        serverCpuMs, databaseCpuMs, Cpu.LoadAverage(), steadyP99, steady.PauseMs / steadyWatch.Elapsed.TotalSeconds,
        (double)steady.AllocatedBytes / Math.Max(1, steadyRequests), 100.0 * limited / Math.Max(1, requests), generatorCpuMs);
    Console.WriteLine($"requests {requests}, {f.Rps:F0} per second, errors {errors}; draws refused by a daily limit {limited} ({100.0 * limited / Math.Max(1, requests):F0} %)");
    Console.WriteLine($"latency p50 {f.P50:F1} ms, p99 {f.P99:F1} ms (after the first {Math.Min(Warmup, seconds / 2)} s {f.SteadyP99:F1} ms), max {f.Max:F1} ms");
    Console.WriteLine("by second (requests / p50 / p99 ms): " + Latency.BySecond(latencies, watchStart));
    Console.WriteLine($"steady state, all server processes: GC pauses {steady.PauseMs:F0} ms in {steadyWatch.Elapsed.TotalSeconds:F0} s "
        + $"({steady.PauseMs / steadyWatch.Elapsed.TotalSeconds:F1} ms/s), collections gen0 {steady.Gen0} gen1 {steady.Gen1} gen2 {steady.Gen2}, "
        + $"{(double)steady.AllocatedBytes / Math.Max(1, steadyRequests):F0} bytes allocated per request; {steady.Mode}; "
        + $"the generator's own GC pauses {generatorPause.TotalMilliseconds:F0} ms");
    Console.WriteLine($"devices {results.Length} (and {warmed.Count} of the warm-up), claims {results.Sum(r => r.Claims)}, repeated claims refused {results.Sum(r => r.Repeats)}, credit mismatches {mismatches}");
    return f;

    async Task<List<Outcome>> PlayAsync(int index, string name)
    {
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var sessions = new List<Outcome>();
        Player p = null!;
        // Paced players start spread over one interval, so their requests do not arrive in step.
        long interval = rate > 0 ? (long)(Stopwatch.Frequency / rate) : 0;
        long due = Stopwatch.GetTimestamp() + (interval == 0 ? 0 : Random.Shared.NextInt64(interval));
        async Task Pace(int requests)
        {
            if (interval == 0) return;
            long wait = due - Stopwatch.GetTimestamp();
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            // a player that fell behind goes on from now instead of catching up in a burst
            due = Math.Max(due, Stopwatch.GetTimestamp() - interval) + requests * interval;
        }
        async Task<Reply?> Call(string method, string path, string? body)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var reply = await p.SendAsync(Next(), method, path, body);
                if (measuring)
                {
                    latencies.Add((started, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                    Interlocked.Increment(ref requests);
                    if (reply.Code == 10014) Interlocked.Increment(ref limited);
                }
                if (reply.Status != 200) { Interlocked.Increment(ref errors); return null; }
                return reply;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                Interlocked.Increment(ref errors);
                return null;
            }
        }

        string[] singles = ["101", "102", "111", "4001", "201", "211"];
        while (DateTime.UtcNow < stopAt)
        {
            var o = new Outcome { Did = $"{name}-{index}-{stamp}-{sessions.Count}" };
            p = new Player(http, options, o.Did);
            await Pace(1);
            var login = await Call("POST", "/api/v2/user/sync", """{"cash":"0","coin":10,"point":0}""");
            if (login == null) return sessions;
            sessions.Add(o);
            p.Secret = o.Secret = login.Data.GetProperty("device_secret").GetString();
            await PlaySessionAsync(o);
        }
        return sessions;

        async Task PlaySessionAsync(Outcome o)
        {
            int step = 0;
            while (DateTime.UtcNow < stopAt && (session == 0 || step < session))
            {
                step++;
                await Pace(1);
                if (step % 4 == 0)
                {
                    int card = 1 + step / 4 % 4;
                    var draw = await Call("POST", $"/api/v1/lottery?lottery_ids={1000 + card * 100 + 1},{1000 + card * 100 + 2}", null);
                    if (draw?.Code != 10003) continue;
                    long playId = draw.Data.GetProperty("play_id").GetInt64();
                    long cents = Cash(draw.Data);
                    // claim twice at once: exactly one may credit
                    await Pace(2);
                    var claims = await Task.WhenAll(Call("POST", $"/api/v2/claim?play_id={playId}", null), Call("POST", $"/api/v2/claim?play_id={playId}", null));
                    int credited = claims.Count(c => c?.Code == 10000);
                    o.Claims += credited;
                    o.Repeats += claims.Count(c => c?.Code == 10010);
                    o.ExpectedCents += credited * cents;
                }
                else
                {
                    var draw = await Call("POST", "/api/v1/lottery?lottery_ids=" + singles[step % singles.Length], null);
                    if (draw?.Code != 10003) continue;
                    o.ExpectedCents += Cash(draw.Data);
                    o.ExpectedPoints += Points(draw.Data);
                }
            }
        }
    }
}

static long Cash(JsonElement data) => data.GetProperty("awards").EnumerateArray().Where(a => a.GetProperty("type").GetInt32() == 1)
    .Sum(a => (long)Math.Round(decimal.Parse(a.GetProperty("content").GetString()!, CultureInfo.InvariantCulture) * 100));

static long Points(JsonElement data) => data.GetProperty("awards").EnumerateArray().Where(a => a.GetProperty("type").GetInt32() == 5)
    .Sum(a => long.Parse(a.GetProperty("content").GetString()!, CultureInfo.InvariantCulture));

sealed class Outcome
{
    public string Did = "";
    public string? Secret;
    public long ExpectedCents, ExpectedPoints;
    public int Claims, Repeats;
}

sealed record Reply(int Status, int Code, JsonElement Data);

sealed record Figures(string Backend, int Processes, double Rps, double P50, double P99, double Max, long Errors, long Mismatches,
    double ServerCpuMs, double DatabaseCpuMs, string Load, double SteadyP99, double GcPauseMsPerSecond, double BytesPerRequest,
    double LimitedPercent, double GeneratorCpuMs);

/// <summary>The running totals of a server's runtime line (<c>runtime gc_pause_ms=... gen0=...</c>), summed over processes.</summary>
sealed record Runtime(double PauseMs, long Gen0, long Gen1, long Gen2, long AllocatedBytes, string Mode)
{
    public static readonly Runtime None = new(0, 0, 0, 0, 0, "");

    /// <summary>The newest totals in a server's output; <see cref="None"/> when it wrote none.</summary>
    public static Runtime Last(string output)
    {
        int at = output.LastIndexOf("runtime gc_pause_ms=", StringComparison.Ordinal);
        if (at < 0) return None;
        int end = output.IndexOf('\n', at);
        var fields = output[(at + "runtime ".Length)..(end < 0 ? output.Length : end)].Trim().Split(' ')
            .Select(f => f.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        long L(string k) => fields.TryGetValue(k, out var v) && long.TryParse(v, CultureInfo.InvariantCulture, out long n) ? n : 0;
        double pause = fields.TryGetValue("gc_pause_ms", out var p) && double.TryParse(p, CultureInfo.InvariantCulture, out double d) ? d : 0;
        string mode = $"server GC {fields.GetValueOrDefault("server_gc")}, {fields.GetValueOrDefault("latency_mode")}";
        return new Runtime(pause, L("gen0"), L("gen1"), L("gen2"), L("allocated_bytes"), mode);
    }

    public static Runtime Sum(Runtime a, Runtime b) =>
        new(a.PauseMs + b.PauseMs, a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2, a.AllocatedBytes + b.AllocatedBytes, a.Mode.Length > 0 ? a.Mode : b.Mode);

    public static Runtime operator -(Runtime a, Runtime b) =>
        new(a.PauseMs - b.PauseMs, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.AllocatedBytes - b.AllocatedBytes, a.Mode);
}

/// <summary>Latencies in milliseconds, each with the time stamp (<see cref="Stopwatch"/>) of when it was sent.</summary>
static class Latency
{
    public static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// "second: count / p50 / p99; ..." by when each was sent after <paramref name="start"/>: where a whole run's
    /// tail comes from (its start, the seconds in which every draw still pays and writes, or the steady state).
    /// </summary>
    public static string BySecond(IEnumerable<(long Sent, double Ms)> latencies, long start) => string.Join("; ",
        latencies.GroupBy(l => (l.Sent - start) / Stopwatch.Frequency).Where(g => g.Key >= 0).OrderBy(g => g.Key)
            .Select(g => (Second: g.Key, Ms: g.Select(l => l.Ms).Order().ToArray()))
            .Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Second}: {b.Ms.Length} / {Quantile(b.Ms, 0.5):F1} / {Quantile(b.Ms, 0.99):F1}")));
}

/// <summary>CPU time of processes and threads as Linux counts it (/proc); 0 elsewhere.</summary>
static class Cpu
{
    private const double TicksPerSecond = 100;

    /// <summary>User and system CPU seconds of one process, all its threads.</summary>
    public static double Seconds(int pid) => StatSeconds($"/proc/{pid}/stat");

    /// <summary>User and system CPU seconds of one thread of this process.</summary>
    public static double ThreadSeconds(int tid) => StatSeconds($"/proc/self/task/{tid}/stat");

    private static double StatSeconds(string path)
    {
        var f = Fields(path);
        return f == null ? 0 : (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    /// <summary>A process and its living children (PostgreSQL's backends are children of the postmaster).</summary>
    public static double TreeSeconds(int pid)
    {
        if (!OperatingSystem.IsLinux() || pid <= 0) return 0;
        double sum = Seconds(pid);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int child) || child == pid) continue;
            var f = Fields($"/proc/{child}/stat");
            if (f != null && f[1] == pid.ToString(CultureInfo.InvariantCulture)) sum += Seconds(child);
        }
        return sum;
    }

    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    // the fields after the command name, which may hold spaces: [0] state, [1] parent, [11] utime, [12] stime
    private static string[]? Fields(string path)
    {
        try
        {
            string stat = File.ReadAllText(path);
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>One simulated client: signs like the game (query "timestamp&amp;api_key&amp;...&amp;device", HMAC in "Authorization").</summary>
sealed class Player(HttpClient http, ServerOptions options, string did)
{
    private long _lastStamp;
    private readonly string _device = Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { did, country = "US", lang = "en", app_version_number = 7 })))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public string? Secret { get; set; }

    public async Task<Reply> SendAsync(string baseUrl, string method, string pathAndQuery, string? body)
    {
        // Strictly increasing time stamps: two identical requests in one millisecond would look like a replay.
        long t = NextStamp();
        string withDevice = pathAndQuery + (pathAndQuery.Contains('?') ? "&" : "?") + "device=" + _device;
        int q = withDevice.IndexOf('?');
        string path = withDevice[..q];
        string query = $"timestamp={t}&api_key={options.ApiKey}&{withDevice[(q + 1)..]}";
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(options.SigningSecret), Encoding.UTF8.GetBytes($"{method}\n{path}\n{query}\n{body ?? ""}"));
        using var request = new HttpRequestMessage(new HttpMethod(method), baseUrl + path + "?" + query);
        request.Headers.TryAddWithoutValidation("Authorization", Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
        if (Secret != null) request.Headers.TryAddWithoutValidation("X-Device-Secret", Secret);
        if (method != "GET") request.Content = new StringContent(body ?? "", Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return new Reply((int)response.StatusCode, doc.RootElement.GetProperty("code").GetInt32(), doc.RootElement.GetProperty("data").Clone());
    }

    private long NextStamp()
    {
        while (true)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            long last = Interlocked.Read(ref _lastStamp);
            long next = Math.Max(now, last + 1);
            if (Interlocked.CompareExchange(ref _lastStamp, next, last) == last) return next;
        }
    }
}
