using System.Data.Common;
using System.Net.Sockets;
using Npgsql;
using QuizVault.Servers.Security;

namespace QuizVault.Servers.Storage;

/// <summary>
/// A PostgreSQL database that any number of server processes share. Writes are read-committed transactions
/// whose money changes first lock the player's row, so two processes serve the same player one after the
/// other; single-use rules (a claim, a play id, a device) are decided by conditional updates and unique keys.
/// A transaction that still loses a serialization or deadlock race runs again.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private const int Attempts = 5;
    // Any number; it only keeps two processes from creating the schema at the same moment.
    private const long SchemaLockKey = 0x5156_5343_4845_4D41;

    // Every write transaction commits synchronously: its money changes are on disk when it answers.
    private const string DurableCommit = "SET LOCAL synchronous_commit TO on";

    private readonly NpgsqlDataSource _source;
    private readonly DatabaseReplayGuard _replay;

    private PostgresDatabase(NpgsqlDataSource source, string describe)
    {
        _source = source;
        Describe = describe;
        ReplayGuard = _replay = new DatabaseReplayGuard(this);
    }

    public override string Backend => PostgresName;

    public override string Describe { get; }

    public override string RowLock => "FOR UPDATE";

    public override IReplayGuard ReplayGuard { get; }

    public static PostgresDatabase Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StorageSettingException($"server setting PostgresConnection is not a valid connection string ({e.Message})", e);
        }
        if (string.IsNullOrWhiteSpace(builder.Host)) throw new StorageSettingException("server setting PostgresConnection names no Host");
        string where = $"{builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        // The same few statements run all the time: prepared once per connection, the database skips planning them.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // A connection back from the pool is not reset: with prepared statements that reset is seven statements
        // on every open, twice a request, and the servers leave no session state behind (no session SET, no
        // temporary table, no LISTEN, only transaction-scoped advisory locks).
        builder.NoResetOnClose = true;
        // A used signature (the one write outside a transaction) need not wait for the disk: a crash of the
        // database could forget the last fraction of a second of them. Write transactions commit synchronously.
        builder.Options = ((builder.Options ?? "") + " -c synchronous_commit=off").Trim();
        var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        var db = new PostgresDatabase(source, "postgres " + where);
        try
        {
            db.CreateSchemaAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
        {
            db.Dispose();
            throw new StorageSettingException($"the PostgreSQL database of server setting PostgresConnection ({where}) cannot be used: {e.Message}", e);
        }
        return db;
    }

    private async Task CreateSchemaAsync()
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var scope = new Tx(c, tx, this);
        await scope.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", ("@key", SchemaLockKey)).ConfigureAwait(false);
        await scope.ExecuteAsync(Tables).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    // The request that the calling flow serves, if it began one (see BeginRequest).
    private static readonly AsyncLocal<RequestConnection?> CurrentRequest = new();

    public override IAsyncDisposable BeginRequest()
    {
        var request = new RequestConnection(this, CurrentRequest.Value);
        CurrentRequest.Value = request;
        return request;
    }

    /// <summary>
    /// The request's connection while nothing else of the request uses it, else one of its own; release the
    /// lease when done. Taking a connection from the pool is the costly part of a short statement under load,
    /// so a request takes one and keeps it.
    /// </summary>
    private async ValueTask<Lease> LeaseAsync()
    {
        if (CurrentRequest.Value is { Db: var db } request && db == this && !request.Busy)
        {
            request.Busy = true;
            try
            {
                request.Connection ??= await _source.OpenConnectionAsync().ConfigureAwait(false);
            }
            catch
            {
                request.Busy = false;
                throw;
            }
            return new Lease(request.Connection, request);
        }
        return new Lease(await _source.OpenConnectionAsync().ConfigureAwait(false), null);
    }

    private readonly struct Lease(NpgsqlConnection connection, RequestConnection? request) : IAsyncDisposable
    {
        public NpgsqlConnection Connection { get; } = connection;

        public ValueTask DisposeAsync()
        {
            if (request == null) return Connection.DisposeAsync();
            request.Busy = false;
            return ValueTask.CompletedTask;
        }
    }

    private sealed class RequestConnection(PostgresDatabase db, RequestConnection? outer) : IAsyncDisposable
    {
        public PostgresDatabase Db { get; } = db;
        public NpgsqlConnection? Connection { get; set; }
        public bool Busy { get; set; }

        public ValueTask DisposeAsync()
        {
            if (CurrentRequest.Value == this) CurrentRequest.Value = outer;
            return Connection?.DisposeAsync() ?? ValueTask.CompletedTask;
        }
    }

    public override async Task<T> ReadAsync<T>(Func<Tx, Task<T>> work)
    {
        await using var lease = await LeaseAsync().ConfigureAwait(false);
        return await work(new Tx(lease.Connection, null, this)).ConfigureAwait(false);
    }

    // The transaction is begun and ended by statements of its own batches rather than by an NpgsqlTransaction,
    // so that its last writes and the commit go in one round trip.
    private static readonly string[] Begin = ["BEGIN ISOLATION LEVEL READ COMMITTED", DurableCommit];
    private static readonly Statement[] Commit = [new("COMMIT", [])];

    public override async Task<T> WriteAsync<T>(Func<Tx, Task<T>> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var lease = await LeaseAsync().ConfigureAwait(false);
            var scope = new Tx(lease.Connection, null, this, prefix: Begin, commit: Commit);
            try
            {
                T result = await work(scope).ConfigureAwait(false);
                if (scope.Started && !scope.Committed)
                    await scope.ExecuteAsync(scope.NothingToKeep ? "ROLLBACK" : "COMMIT").ConfigureAwait(false);
                return result;
            }
            catch (Exception e) when (scope.Started && !scope.Committed && e is not OutOfMemoryException)
            {
                await RollBackAfterFailureAsync(scope).ConfigureAwait(false);
                // The transaction rolled back as a whole; the next attempt starts from what is committed.
                if (e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected } && attempt < Attempts) continue;
                throw;
            }
        }
    }

    /// <summary>
    /// Ends a failed transaction, so that its connection goes back to the pool clean; a connection that cannot
    /// take even that is broken, and the pool drops it (the database rolls back what it had).
    /// </summary>
    private static async Task RollBackAfterFailureAsync(Tx scope)
    {
        try
        {
            await scope.ExecuteAsync("ROLLBACK").ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException or InvalidOperationException)
        {
        }
    }

    public override bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exceptions
            || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
                or PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.InsufficientResources,
        // What is not the server's own error is the way there: a refused or broken connection, a time-out.
        NpgsqlException => true,
        SocketException or TimeoutException => true,
        _ => false,
    };

    public override void Dispose() => _source.Dispose();

    /// <summary>
    /// The signature's use and a read, in one round trip on the request's connection: the gate's two steps of
    /// every request.
    /// </summary>
    public override async Task<(bool Fresh, List<T> Rows)> UseSignatureThenReadAsync<T>(SignatureUse use, Statement query, Func<DbDataReader, T> map)
    {
        await using var lease = await LeaseAsync().ConfigureAwait(false);
        var tx = new Tx(lease.Connection, null, this);
        _replay.SweepNowAndThen(use.NowMs);
        var (inserted, rows) = await tx.ExecuteThenRowsAsync(DatabaseReplayGuard.Insert(use), query, map).ConfigureAwait(false);
        return inserted == 1 ? (true, rows) : (false, []);
    }

    /// <summary>Used signatures in a table every process sees; expired ones are swept now and then.</summary>
    private sealed class DatabaseReplayGuard(PostgresDatabase db) : IReplayGuard
    {
        private long _nextSweepMs;

        public static Statement Insert(SignatureUse use) => new(
            "INSERT INTO used_signatures (sig, expires_ms) VALUES (@sig, @exp) ON CONFLICT (sig) DO NOTHING",
            [("@sig", Security.ReplayGuard.Key(use.Signature)), ("@exp", use.ExpiresAtMs)]);

        /// <summary>
        /// Every ten seconds one request of the process starts removing what has expired, on a connection of its
        /// own beside the request, which does not wait for it.
        /// </summary>
        public void SweepNowAndThen(long nowMs)
        {
            long sweep = Interlocked.Read(ref _nextSweepMs);
            if (nowMs < sweep || Interlocked.CompareExchange(ref _nextSweepMs, nowMs + 10_000, sweep) != sweep) return;
            _ = db.SweepSignaturesAsync(nowMs);
        }

        public async ValueTask<bool> TryUseAsync(string signature, long expiresAtMs, long nowMs)
        {
            await using var lease = await db.LeaseAsync().ConfigureAwait(false);
            var tx = new Tx(lease.Connection, null, db);
            var use = new SignatureUse(signature, expiresAtMs, nowMs);
            SweepNowAndThen(nowMs);
            var insert = Insert(use);
            return await tx.ExecuteAsync(insert.Sql, insert.Args).ConfigureAwait(false) == 1;
        }
    }

    /// <summary>
    /// Removes the used signatures that have expired (through their index, not by reading the whole table). A
    /// failure is left to the next sweep: meanwhile expired signatures only take room.
    /// </summary>
    private async Task SweepSignaturesAsync(long nowMs)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await new Tx(connection, null, this).ExecuteAsync("DELETE FROM used_signatures WHERE expires_ms < @now", ("@now", nowMs)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private static readonly string Tables = Schema("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY") + """
        CREATE TABLE IF NOT EXISTS used_signatures (
            sig BIGINT PRIMARY KEY,
            expires_ms BIGINT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS used_signatures_by_expiry ON used_signatures (expires_ms);
        """;
}
