using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using QuizVault.Servers;
using QuizVault.Servers.Lottery;
using QuizVault.Servers.Storage;

namespace QuizVault.LoadTest;

/// <summary>
/// The SQLite writer alone, without HTTP: players in this process draw and claim through the lottery service
/// on a SQLite file, with a new device every "session" requests so that nearly every draw pays and writes.
/// It shows what one write costs the single writer (its thread's CPU per write) and the latency that leaves
/// for players that all write at once.
/// Usage: LoadTest store [players=200] [seconds=20] [session=100]
/// </summary>
internal static class StoreLoad
{
    public static async Task<int> RunAsync(int players, int seconds, int session)
    {
        string folder = Path.Combine(Path.GetTempPath(), "qv-store-" + Guid.NewGuid().ToString("N"));
        SqliteDatabase.TuneProcess();
        try
        {
            using var db = new SqliteDatabase(folder);
            await DrawLedger.EnsureSchemaAsync(db);
            var store = new GameStore(db);
            var clock = new ServerClock(TimeProvider.System, 0);
            var lotteries = new LotteryService(LotteryCatalogue.Load(null, NullLogger.Instance), store, clock);
            // (when the write was sent, its latency in ms)
            var latencies = new ConcurrentBag<(long Sent, double Ms)>();
            long writes = 0, paid = 0, refused = 0;
            long startedAt = Stopwatch.GetTimestamp();
            var stopAt = startedAt + Stopwatch.Frequency * seconds;
            int? writerThread = WriterThreadId();
            double writerStart = writerThread is int t0 ? Cpu.ThreadSeconds(t0) : 0, processStart = Cpu.Seconds(Environment.ProcessId);
            var watch = Stopwatch.StartNew();

            async Task<T> Timed<T>(Task<T> call)
            {
                long started = Stopwatch.GetTimestamp();
                var result = await call;
                latencies.Add((started, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                Interlocked.Increment(ref writes);
                return result;
            }

            long[] singles = [101, 102, 111, 4001, 201, 211];
            await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                for (int device = 0; Stopwatch.GetTimestamp() < stopAt; device++)
                {
                    string did = $"store-{i}-{device}";
                    await Timed(store.CreateIfAbsentAsync(did, "hash", 10, clock.NowMs));
                    for (int step = 1; step <= session && Stopwatch.GetTimestamp() < stopAt; step++)
                    {
                        if (step % 4 == 0)
                        {
                            int card = 1 + step / 4 % 4;
                            var draw = await Timed(lotteries.DrawAsync(did, [1000 + card * 100 + 1, 1000 + card * 100 + 2]));
                            if (draw.Code != 10003) { Interlocked.Increment(ref refused); continue; }
                            Interlocked.Increment(ref paid);
                            long playId = (long)draw.Data!.GetType().GetProperty("play_id")!.GetValue(draw.Data)!;
                            await Task.WhenAll(Timed(lotteries.ClaimAsync(did, playId)), Timed(lotteries.ClaimAsync(did, playId)));
                        }
                        else
                        {
                            var draw = await Timed(lotteries.DrawAsync(did, [singles[step % singles.Length]]));
                            if (draw.Code is 10003 or 10004) Interlocked.Increment(ref paid);
                            else Interlocked.Increment(ref refused);
                        }
                    }
                }
            })));
            watch.Stop();
            double writerCpu = writerThread is int t1 ? Cpu.ThreadSeconds(t1) - writerStart : 0;
            double processCpu = Cpu.Seconds(Environment.ProcessId) - processStart;
            var sorted = latencies.Select(l => l.Ms).Order().ToArray();
            double Q(double q) => Latency.Quantile(sorted, q);
            double perSecond = writes / watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"store: {players} players, {seconds} s, a new device every {session} requests; {writes} writes, {perSecond:F0}/s, draws that went on to their write {paid}, refused {refused}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"latency p50 {Q(0.5):F1} ms, p99 {Q(0.99):F1} ms, max {(sorted.Length > 0 ? sorted[^1] : 0):F1} ms; writer thread {100 * writerCpu / watch.Elapsed.TotalSeconds:F0} % busy, "
                + $"{writerCpu * 1e6 / Math.Max(1, writes):F1} µs CPU per write; process {processCpu * 1e6 / Math.Max(1, writes):F1} µs CPU per write; load average {Cpu.LoadAverage()}"));
            Console.WriteLine("by second (writes / p50 / p99 ms): " + Latency.BySecond(latencies, startedAt));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // The writer's thread by its name, as Linux shows it (/proc/self/task/*/comm, at most 15 characters).
    private static int? WriterThreadId()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "database writer") return int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return null;
    }
}
