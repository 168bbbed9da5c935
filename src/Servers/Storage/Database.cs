using Microsoft.Data.Sqlite;

namespace QuizVault.Servers.Storage;

/// <summary>
/// The SQLite file behind the servers. Readers run concurrently (WAL); every write transaction takes the one
/// write gate first, so concurrent claims and redeems queue up instead of failing on a busy database.
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public Database(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "quizvault-server.db");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, Schema);
    }

    public string FilePath { get; }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Execute(c, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>Runs <paramref name="work"/> inside one write transaction; it commits only if work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction(deferred: false);
            T result = work(c, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var c = Open();
        return work(c);
    }

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _writeGate.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            did TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            cash_cents INTEGER NOT NULL DEFAULT 0,
            points INTEGER NOT NULL DEFAULT 0,
            coins INTEGER NOT NULL DEFAULT 0,
            nick_name TEXT, avatar TEXT, email TEXT, gender INTEGER, country TEXT,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS draw_counts (
            did TEXT NOT NULL, lottery_id INTEGER NOT NULL, period TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (did, lottery_id, period)
        );
        CREATE TABLE IF NOT EXISTS plays (
            play_id INTEGER PRIMARY KEY,
            did TEXT NOT NULL, grid_id INTEGER NOT NULL, bar_id INTEGER NOT NULL,
            cash_cents INTEGER NOT NULL, claimed INTEGER NOT NULL DEFAULT 0, created_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS credits (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            did TEXT NOT NULL, source TEXT NOT NULL, ref INTEGER NOT NULL,
            cash_cents INTEGER NOT NULL, points INTEGER NOT NULL, at_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS redeems (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            did TEXT NOT NULL, goods_id INTEGER NOT NULL, cost_type INTEGER NOT NULL,
            cash_cents INTEGER NOT NULL, points INTEGER NOT NULL, redeem_day TEXT NOT NULL, redeem_ms INTEGER NOT NULL,
            nick_name TEXT, avatar TEXT, country TEXT, goods_name TEXT, goods_image TEXT, goods_price_cents INTEGER NOT NULL,
            remark TEXT
        );
        CREATE INDEX IF NOT EXISTS redeems_by_time ON redeems (redeem_ms);
        CREATE INDEX IF NOT EXISTS redeems_by_day ON redeems (did, redeem_day);
        CREATE TABLE IF NOT EXISTS feedback (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            pid TEXT, contact TEXT, detail TEXT, versioncode TEXT, type INTEGER, versionname TEXT, devinfo TEXT,
            received_ms INTEGER NOT NULL
        );
        """;
}
