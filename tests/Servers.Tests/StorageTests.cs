using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Tests;

/// <summary>What the storage does when its settings or its database fail, and what holds across processes.</summary>
public class StorageTests
{
    [Theory]
    [InlineData("mongo", "Host=127.0.0.1;Port=5432;Username=quizvault", "Storage")]
    [InlineData("postgres", "Hots=127.0.0.1;Password=hunter2", "PostgresConnection")]
    [InlineData("postgres", "Host=127.0.0.1;Port=1;Database=quizvault;Username=quizvault;Password=hunter2;Timeout=3", "PostgresConnection")]
    public async Task AStorageThatCannotWorkStopsTheProgramWithTheSettingNamed(string storage, string connection, string named)
    {
        string folder = Path.Combine(Path.GetTempPath(), "qv-storage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = ServerProcess.Launch(folder, ["--Storage", storage, "--PostgresConnection", connection]);
            Assert.NotEqual(0, await server.ExitCodeAsync());
            Assert.Contains(named, server.Output);
            Assert.DoesNotContain("hunter2", server.Output);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task ADatabaseLostMidSessionAnswers503AndKeepsWhatWasCommitted()
    {
        // durable: a commit must outlive the crash of the database
        using var pg = ThrowawayPostgres.Start(durable: true);
        pg.CreateDatabase("lost");
        await using var server = await TestServer.StartAsync(Backend.Postgres, o => o.PostgresConnection = pg.ConnectionString("lost"));
        var client = await server.LoggedInAsync();
        Assert.Equal(10003, (await client.PostAsync("/api/v1/lottery?lottery_ids=101")).Code);

        pg.Halt();
        foreach (var answer in new[] { await client.PostAsync("/api/v1/lottery?lottery_ids=101"), await client.GetAsync("/api/v2/user") })
        {
            Assert.Equal(503, answer.Status);
            Assert.Equal(503, answer.Code);
            Assert.Contains("\"timestamp\"", answer.Text);
        }

        pg.Resume();
        Answer after = await client.GetAsync("/api/v2/user");
        // connections that broke with the database may each fail once more before the pool is fresh
        for (int i = 0; i < 20 && after.Status == 503; i++) after = await client.GetAsync("/api/v2/user");
        Assert.True(after.Status == 200, $"{after.Status}: {after.Text}");
        Assert.Equal(0.10m, after.Data.GetProperty("cash").GetDecimal());
        Assert.Equal((10, 0), await server.Store.LedgerTotalAsync(client.Did));
    }

    [Fact]
    public async Task ARequestUsedOnOneServerIsRefusedByAnotherOnTheSameDatabase()
    {
        await using var first = await TestServer.StartAsync(Backend.Postgres);
        await using var second = await TestServer.StartAsync(Backend.Postgres, o => o.PostgresConnection = first.Options.PostgresConnection);
        var one = await first.LoggedInAsync();
        var other = second.Client(one.Did);
        other.DeviceSecret = one.DeviceSecret;
        long t = first.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        Assert.Equal(10003, (await one.SendAsync(one.Build("POST", "/api/v1/lottery?lottery_ids=101", null, timestamp: t))).Code);
        var replay = await other.SendAsync(other.Build("POST", "/api/v1/lottery?lottery_ids=101", null, timestamp: t));

        Assert.Equal(401, replay.Status);
        Assert.Equal((10, 0), await second.Store.LedgerTotalAsync(one.Did));
    }

    public enum FirstStep { Command, Batch, Rows }

    [Theory]
    [InlineData(FirstStep.Command)]
    [InlineData(FirstStep.Batch)]
    [InlineData(FirstStep.Rows)]
    public async Task OnPostgresEveryWriteCommitsDurablyWhateverItsFirstStep(FirstStep first)
    {
        // the connections default to asynchronous commits (used signatures); a money change must not
        using var db = PostgresDatabase.Open(SharedPostgres.Database(nameof(OnPostgresEveryWriteCommitsDurablyWhateverItsFirstStep)));
        Statement probe = new("SELECT 1", []);
        string inside = await db.WriteAsync(async tx =>
        {
            switch (first)
            {
                case FirstStep.Command: await tx.ExecuteAsync(probe.Sql); break;
                case FirstStep.Batch: await tx.ExecuteAllAsync(probe, probe); break;
                case FirstStep.Rows: await tx.RowsAsync(probe.Sql, r => r.GetInt32(0)); break;
            }
            return (string)(await tx.ScalarAsync("SHOW synchronous_commit"))!;
        });
        string outside = await db.ReadAsync(async tx => (string)(await tx.ScalarAsync("SHOW synchronous_commit"))!);

        Assert.Equal("on", inside);
        Assert.Equal("off", outside);
    }

    public enum WriteEnd { FailsInTheCommittingStep, FailsAfterAWrite, KeepsNothing }

    [Theory]
    [InlineData(WriteEnd.FailsInTheCommittingStep)]
    [InlineData(WriteEnd.FailsAfterAWrite)]
    [InlineData(WriteEnd.KeepsNothing)]
    public async Task OnPostgresAWriteThatFailsOrKeepsNothingLeavesNoRowAndItsConnectionOutOfTheTransaction(WriteEnd end)
    {
        // the transaction is begun and ended by statements: a failure must still end it before the request's
        // connection serves the next step, or that step would run inside a dead or half-done transaction
        string connection = SharedPostgres.Database($"write-end-{end}");
        using var db = PostgresDatabase.Open(connection);
        using var other = PostgresDatabase.Open(connection);
        await db.EnsureTablesAsync("CREATE TABLE IF NOT EXISTS probe (n INTEGER PRIMARY KEY CHECK (n > 0))");
        Statement Insert(int n) => new("INSERT INTO probe (n) VALUES (@n)", [("@n", n)]);
        Statement count = new("SELECT COUNT(*) FROM probe", []);

        await using (db.BeginRequest())
        {
            var failed = await Record.ExceptionAsync(() => db.WriteAsync(async tx =>
            {
                await tx.ExecuteAllAsync(Insert(1));
                switch (end)
                {
                    case WriteEnd.FailsInTheCommittingStep: await tx.ExecuteThenRowsThenCommitAsync([Insert(-1)], count, r => r.GetInt64(0)); break;
                    case WriteEnd.FailsAfterAWrite: throw new InvalidOperationException("the work failed");
                    case WriteEnd.KeepsNothing: tx.NothingToKeep = true; break;
                }
                return 0;
            }));
            Assert.Equal(end != WriteEnd.KeepsNothing, failed != null);

            Assert.Equal("off", await db.ReadAsync(async tx => (string)(await tx.ScalarAsync("SHOW synchronous_commit"))!));
            var (_, seen) = await db.WriteAsync(tx => tx.ExecuteThenRowsThenCommitAsync([Insert(2)], count, r => r.GetInt64(0)));
            Assert.Equal([1L], seen);
        }
        var rows = await other.ReadAsync(tx => tx.RowsAsync("SELECT n FROM probe ORDER BY n", r => r.GetInt32(0)));
        Assert.Equal([2], rows);
    }

    [Fact]
    public async Task ServersStartingAtOnceOnANewPostgresDatabaseAllStart()
    {
        // every table set is created under one lock, so concurrent starts do not collide in the catalogue
        for (int round = 0; round < 3; round++)
        {
            string connection = SharedPostgres.Database($"{nameof(ServersStartingAtOnceOnANewPostgresDatabaseAllStart)}-{round}");
            var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
                TestServer.StartAsync(Backend.Postgres, o => o.PostgresConnection = connection))));
            for (int i = 0; i < servers.Length; i++)
            {
                Assert.Equal(10000, (await servers[i].Client($"start-{round}-{i}").LoginAsync()).Code);
                await servers[i].DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task TheSqliteLogIsCopiedIntoTheDatabaseBesideTheWriter()
    {
        // a pause in the writes: the checkpoints beside the writer copy the whole log, and the next write starts it over
        using var temp = new TempFolder("qv-wal-");
        string folder = temp.Path;
        using var db = new SqliteDatabase(folder);
        var store = new GameStore(db);
        string wal = db.FilePath + "-wal";
        async Task<long> WriteRoundAsync()
        {
            await Task.WhenAll(Enumerable.Range(0, 500).Select(i => store.AddFeedbackAsync("264", "", new string('x', 2000), "1", 1, "1", "", i)));
            return new FileInfo(wal).Length;
        }

        long first = await WriteRoundAsync();
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        long second = await WriteRoundAsync();

        Assert.True(first > 500 * 2000, $"log after the first round {first} bytes");
        Assert.True(second < first * 3 / 2, $"log grew from {first} to {second} bytes");
    }

    [Fact]
    public async Task TheSqliteLogStartsOverUnderASteadyLoadWithReadersOnIt()
    {
        // Writes and reads without a pause: the copies beside the writer never catch up by themselves, so the log
        // would grow by every write; the writer has to end the rounds. Small limits stand in for the real ones.
        using var temp = new TempFolder("qv-wal-");
        string folder = temp.Path;
        using var db = new SqliteDatabase(folder, new SqliteDatabase.WalLimits(TimeSpan.FromMilliseconds(100), 256, 64));
        var store = new GameStore(db);
        string wal = db.FilePath + "-wal";
        await store.CreateIfAbsentAsync("steady", "hash", 0, 0);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        long written = 0, largest = 0;
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                await store.AddFeedbackAsync("264", "", new string('x', 3000), "1", 1, "1", "", i);
                Interlocked.Add(ref written, 3000);
            }
        }));
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) Assert.NotNull(await store.FindPlayerAsync("steady"));
        }));
        var watch = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (File.Exists(wal)) largest = Math.Max(largest, new FileInfo(wal).Length);
                await Task.Delay(20);
            }
        });
        await Task.WhenAll([.. writers, .. readers, watch]);

        Assert.True(written > 40 << 20, $"only {written} bytes written");
        // a log that never starts over holds every page each write changed: several times what was written
        Assert.True(largest < written, $"the log reached {largest} bytes for {written} written");
    }

    [Fact]
    public async Task ASecondServerOnTheSameSqliteFolderIsRefused()
    {
        await using var first = await TestServer.StartAsync();
        var e = await Assert.ThrowsAsync<DataFolderInUseException>(() => TestServer.StartAsync(o => o.DataFolder = first.DataFolder));
        Assert.Contains("in use", e.Message);
        Assert.Equal(10000, (await first.Client().LoginAsync()).Code);
    }
}
