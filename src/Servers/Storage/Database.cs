using System.Data.Common;
using QuizVault.Servers.Security;

namespace QuizVault.Servers.Storage;

/// <summary>
/// The database behind the servers: SQLite in the data folder (the default) or a PostgreSQL database that
/// several server processes share. Reads run on a pooled connection without a transaction; every write runs
/// as one transaction, so a check and the change it guards commit together, and the rules that guard money
/// hold through the database itself rather than through any lock in this process.
/// </summary>
internal abstract class Database : IDisposable
{
    public const string SqliteName = "sqlite";
    public const string PostgresName = "postgres";

    /// <summary>"sqlite" or "postgres".</summary>
    public abstract string Backend { get; }

    /// <summary>Where the data lives, for the start-up log line (never a password).</summary>
    public abstract string Describe { get; }

    /// <summary>Runs <paramref name="work"/> on a connection of its own, outside any write transaction.</summary>
    public abstract Task<T> ReadAsync<T>(Func<Tx, Task<T>> work);

    /// <summary>
    /// Runs <paramref name="work"/> inside one write transaction that commits only if work returns; the
    /// returned task completes after the commit. Work may run again after a serialization failure, so it
    /// must not change anything outside the database.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<Tx, Task<T>> work);

    /// <summary>
    /// The clause that makes a player's row the lock of every money change of that player ("FOR UPDATE"),
    /// or "" where the write transaction already excludes every other writer.
    /// </summary>
    public abstract string RowLock { get; }

    /// <summary>The guard against a signed request sent twice, valid for every process on this database.</summary>
    public abstract IReplayGuard ReplayGuard { get; }

    /// <summary>
    /// Marks the signature used (<see cref="ReplayGuard"/>) and, when it was fresh, runs the query outside any
    /// write transaction; no rows when it was a replay.
    /// </summary>
    public virtual async Task<(bool Fresh, List<T> Rows)> UseSignatureThenReadAsync<T>(SignatureUse use, Statement query, Func<DbDataReader, T> map)
    {
        if (!await ReplayGuard.TryUseAsync(use.Signature, use.ExpiresAtMs, use.NowMs).ConfigureAwait(false)) return (false, []);
        return (true, await ReadAsync(tx => tx.RowsAsync(query.Sql, map, query.Args)).ConfigureAwait(false));
    }

    /// <summary>
    /// Marks the start of one request in the calling flow; its reads and writes that follow share one
    /// connection, opened at the first of them and closed when the scope is disposed. Null where connections
    /// cost nothing to take (SQLite's own pool).
    /// </summary>
    public virtual IAsyncDisposable? BeginRequest() => null;

    // Any number; it only keeps processes that start at once on one database from creating tables side by side.
    private const long TablesLockKey = 0x5156_5441_424C_4553;

    /// <summary>Creates tables unless they exist; processes starting at once on one shared database take turns.</summary>
    public Task EnsureTablesAsync(string ddl) => WriteAsync(async tx =>
    {
        if (Backend == PostgresName) await tx.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", ("@key", TablesLockKey)).ConfigureAwait(false);
        await tx.ExecuteAsync(ddl).ConfigureAwait(false);
        return 0;
    });

    /// <summary>True for a failure that means "the database cannot be reached now" (answered 503), not a fault.</summary>
    public abstract bool IsUnavailable(Exception e);

    public abstract void Dispose();

    /// <summary>
    /// The tables, the same on both backends but for the type of 64-bit integers (<paramref name="integer"/>)
    /// and of a generated key (<paramref name="identity"/>).
    /// </summary>
    protected static string Schema(string integer, string identity) => $"""
        CREATE TABLE IF NOT EXISTS players (
            did TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            cash_cents {integer} NOT NULL DEFAULT 0 CHECK (cash_cents >= 0),
            points {integer} NOT NULL DEFAULT 0 CHECK (points >= 0),
            coins {integer} NOT NULL DEFAULT 0,
            nick_name TEXT, avatar TEXT, email TEXT, gender INTEGER, country TEXT,
            created_ms {integer} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS draw_counts (
            did TEXT NOT NULL, lottery_id {integer} NOT NULL, period TEXT NOT NULL, count {integer} NOT NULL,
            PRIMARY KEY (did, lottery_id, period)
        );
        CREATE TABLE IF NOT EXISTS plays (
            play_id {integer} PRIMARY KEY,
            did TEXT NOT NULL, grid_id {integer} NOT NULL, bar_id {integer} NOT NULL,
            cash_cents {integer} NOT NULL, claimed INTEGER NOT NULL DEFAULT 0, created_ms {integer} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS credits (
            id {identity},
            did TEXT NOT NULL, source TEXT NOT NULL, ref {integer} NOT NULL,
            cash_cents {integer} NOT NULL, points {integer} NOT NULL, at_ms {integer} NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS credits_claim_once ON credits (ref) WHERE source = 'claim';
        CREATE INDEX IF NOT EXISTS credits_by_player ON credits (did);
        CREATE TABLE IF NOT EXISTS redeems (
            id {identity},
            did TEXT NOT NULL, goods_id {integer} NOT NULL, cost_type INTEGER NOT NULL,
            cash_cents {integer} NOT NULL, points {integer} NOT NULL, redeem_day TEXT NOT NULL, redeem_ms {integer} NOT NULL,
            nick_name TEXT, avatar TEXT, country TEXT, goods_name TEXT, goods_image TEXT, goods_price_cents {integer} NOT NULL,
            remark TEXT
        );
        CREATE INDEX IF NOT EXISTS redeems_by_time ON redeems (redeem_ms);
        CREATE INDEX IF NOT EXISTS redeems_by_day ON redeems (did, redeem_day);
        CREATE TABLE IF NOT EXISTS feedback (
            id {identity},
            pid TEXT, contact TEXT, detail TEXT, versioncode TEXT, type INTEGER, versionname TEXT, devinfo TEXT,
            received_ms {integer} NOT NULL
        );
        """;

    /// <summary>Opens the backend the settings name; a setting that cannot work fails here with its name.</summary>
    public static Database Open(ServerOptions options, string dataFolder)
    {
        string backend = (options.Storage ?? "").Trim().ToLowerInvariant();
        return backend switch
        {
            "" or SqliteName => new SqliteDatabase(dataFolder),
            PostgresName => PostgresDatabase.Open(options.PostgresConnection),
            _ => throw new StorageSettingException($"server setting Storage must be \"{SqliteName}\" or \"{PostgresName}\", not \"{options.Storage}\""),
        };
    }
}

/// <summary>
/// One connection, and the transaction when it is a write: commands are made here. A connection that lives
/// long (SQLite's writer) passes a cache, so each statement is compiled once and then only bound and run.
/// </summary>
internal sealed class Tx(DbConnection connection, DbTransaction? transaction, Database db, Dictionary<string, DbCommand>? cache = null,
    string[]? prefix = null, Statement[]? commit = null)
{
    public Database Db { get; } = db;

    /// <summary>True once the first command went out (with the prefix, when there is one).</summary>
    public bool Started { get; private set; }

    /// <summary>True once the work's last step committed the transaction along with its statements.</summary>
    public bool Committed { get; private set; }

    /// <summary>
    /// Set by work whose answer needs nothing it wrote kept (a limit reached, a repeat): PostgreSQL then rolls
    /// back instead of committing, which would wait for the disk for the row lock alone. SQLite commits anyway.
    /// </summary>
    public bool NothingToKeep { get; set; }

    // Sent with the first command, in the same round trip (the transaction's BEGIN and SET LOCAL).
    private string[]? _prefix = prefix;

    private string First(string sql)
    {
        Started = true;
        if (_prefix == null) return sql;
        sql = string.Join("; ", _prefix) + "; " + sql;
        _prefix = null;
        return sql;
    }

    private DbCommand Rent(string sql, (string Name, object? Value)[] args)
    {
        DbCommand? cmd = null;
        if (cache != null && cache.TryGetValue(sql, out cmd))
        {
            cmd.Transaction = transaction;
            // the same statement binds the same names in the same order: only the values change
            if (TryRebind(cmd.Parameters, args)) return cmd;
            cmd.Parameters.Clear();
        }
        if (cmd == null)
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = cache == null ? First(sql) : sql;
            cache?.Add(sql, cmd);
        }
        cmd.Transaction = transaction;
        Bind(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    private static bool TryRebind(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal)) return false;
        for (int i = 0; i < args.Length; i++) parameters[i].Value = args[i].Value ?? DBNull.Value;
        return true;
    }

    private static void Bind(DbParameterCollection parameters, Func<DbParameter> create, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = create();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            parameters.Add(p);
        }
    }

    /// <summary>
    /// Runs the statements in order, as one round trip where the connection can batch them (PostgreSQL); one
    /// after the other on a connection in this process (SQLite), where a round trip costs nothing.
    /// </summary>
    public async Task ExecuteAllAsync(params Statement[] statements)
    {
        if (!connection.CanCreateBatch || statements.Length <= 1)
        {
            foreach (var s in statements) await ExecuteAsync(s.Sql, s.Args).ConfigureAwait(false);
            return;
        }
        await using var batch = Batch(statements);
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private DbBatch Batch(params Statement[] statements)
    {
        var batch = connection.CreateBatch();
        batch.Transaction = transaction;
        if (_prefix != null) statements = [.. _prefix.Select(p => new Statement(p, [])), .. statements];
        _prefix = null;
        Started = true;
        foreach (var s in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = s.Sql;
            Bind(cmd.Parameters, cmd.CreateParameter, s.Args);
            batch.BatchCommands.Add(cmd);
        }
        return batch;
    }

    /// <summary>
    /// Runs the queries in order, as one round trip where the connection can batch them (each still sees what
    /// the ones before it did and waited for, as separate statements do); the rows of each, read by its map.
    /// </summary>
    public async Task<List<object>[]> RowSetsAsync(params (Statement Query, Func<DbDataReader, object> Map)[] queries)
    {
        var sets = new List<object>[queries.Length];
        if (!connection.CanCreateBatch)
        {
            for (int i = 0; i < queries.Length; i++)
                sets[i] = await RowsAsync(queries[i].Query.Sql, queries[i].Map, queries[i].Query.Args).ConfigureAwait(false);
            return sets;
        }
        await using var batch = Batch([.. queries.Select(q => q.Query)]);
        await using var r = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        for (int i = 0; i < queries.Length; i++)
        {
            if (i > 0 && !await r.NextResultAsync().ConfigureAwait(false)) throw new InvalidOperationException("a query of the batch gave no rows");
            sets[i] = [];
            while (await r.ReadAsync().ConfigureAwait(false)) sets[i].Add(queries[i].Map(r));
        }
        return sets;
    }

    /// <summary>
    /// Runs <paramref name="first"/>, then the query, as one round trip where the connection can batch them; the
    /// rows <paramref name="first"/> changed and the rows of the query.
    /// </summary>
    public Task<(int Affected, List<T> Rows)> ExecuteThenRowsAsync<T>(Statement first, Statement query, Func<DbDataReader, T> map) =>
        ExecuteThenRowsAsync([first], query, map);

    /// <summary>As above with several statements first; the rows the last of them changed.</summary>
    public async Task<(int Affected, List<T> Rows)> ExecuteThenRowsAsync<T>(Statement[] first, Statement query, Func<DbDataReader, T> map)
    {
        if (!connection.CanCreateBatch)
        {
            int affected = 0;
            foreach (var s in first) affected = await ExecuteAsync(s.Sql, s.Args).ConfigureAwait(false);
            return (affected, await RowsAsync(query.Sql, map, query.Args).ConfigureAwait(false));
        }
        await using var batch = Batch([.. first, query]);
        var rows = new List<T>();
        await using (var r = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(map(r));
        }
        return (first.Length == 0 ? 0 : batch.BatchCommands[^2].RecordsAffected, rows);
    }

    /// <summary>
    /// As <see cref="ExecuteThenRowsAsync{T}(Statement[], Statement, Func{DbDataReader, T})"/>, as the last step of
    /// the work: where the transaction ends by statements (PostgreSQL) they go in the same round trip, and the
    /// answer comes back only once the commit did. Elsewhere the commit follows the work as usual.
    /// </summary>
    public async Task<(int Affected, List<T> Rows)> ExecuteThenRowsThenCommitAsync<T>(Statement[] first, Statement query, Func<DbDataReader, T> map)
    {
        if (commit == null || !connection.CanCreateBatch) return await ExecuteThenRowsAsync(first, query, map).ConfigureAwait(false);
        await using var batch = Batch([.. first, query, .. commit]);
        var rows = new List<T>();
        await using (var r = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(map(r));
            // the rest of the batch, the commit included, raises its error here
            while (await r.NextResultAsync().ConfigureAwait(false)) { }
        }
        Committed = true;
        return (first.Length == 0 ? 0 : batch.BatchCommands[^(2 + commit.Length)].RecordsAffected, rows);
    }

    /// <summary>As <see cref="ExecuteAllAsync"/>, as the last step of the work, with the commit where it can go along.</summary>
    public async Task ExecuteAllThenCommitAsync(params Statement[] statements)
    {
        if (commit == null || !connection.CanCreateBatch)
        {
            await ExecuteAllAsync(statements).ConfigureAwait(false);
            return;
        }
        await using var batch = Batch([.. statements, .. commit]);
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        Committed = true;
    }

    private ValueTask Return(DbCommand cmd) => cache == null ? cmd.DisposeAsync() : ValueTask.CompletedTask;

    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Rent(sql, args);
        try { return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false); }
        finally { await Return(cmd).ConfigureAwait(false); }
    }

    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Rent(sql, args);
        try
        {
            var value = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
            return value is DBNull ? null : value;
        }
        finally { await Return(cmd).ConfigureAwait(false); }
    }

    /// <summary>Every row read by <paramref name="map"/>.</summary>
    public async Task<List<T>> RowsAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var cmd = Rent(sql, args);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            var rows = new List<T>();
            while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(map(r));
            return rows;
        }
        finally { await Return(cmd).ConfigureAwait(false); }
    }
}

/// <summary>One statement and its parameters, for <see cref="Tx.ExecuteAllAsync"/>.</summary>
internal readonly record struct Statement(string Sql, (string Name, object? Value)[] Args);

/// <summary>A storage setting that cannot work; the message names the setting.</summary>
internal sealed class StorageSettingException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
