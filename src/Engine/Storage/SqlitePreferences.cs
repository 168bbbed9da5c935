using System.Globalization;
using Microsoft.Data.Sqlite;
using QuizVault.Engine.Core;

namespace QuizVault.Engine.Storage;

/// <summary>
/// The persistent preferences on an SQLite file in the data folder. Every write is its own transaction in WAL
/// mode with synchronous=NORMAL: a commit has reached the operating system when the call returns, so killing the
/// process at any moment loses no write that returned, and the WAL keeps the file consistent across a power cut
/// (at worst the last commits before the cut are missing). One process owns a data folder at a time: an exclusive
/// lock file refuses a second one with <see cref="DataFolderInUseException"/>.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.db";
    public const string LockFileName = ".lock";

    private readonly object _gate = new();
    private readonly FileStream _lock;
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _exists;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private bool _disposed;

    public string DatabasePath { get; }

    private SqlitePreferences(FileStream lockFile, SqliteConnection db, string path)
    {
        _lock = lockFile;
        _db = db;
        DatabasePath = path;
        _select = Prepare("SELECT value FROM prefs WHERE key = $k", withValue: false);
        _exists = Prepare("SELECT 1 FROM prefs WHERE key = $k", withValue: false);
        _upsert = Prepare("INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", withValue: true);
        _delete = Prepare("DELETE FROM prefs WHERE key = $k", withValue: false);
        _deleteAll = _db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// <summary>Opens (creating when needed) the store in the data folder, by default <see cref="AppPaths.PersistentDataPath"/>.</summary>
    /// <exception cref="DataFolderInUseException">another process holds the folder.</exception>
    public static SqlitePreferences Open(string? dataFolder = null)
    {
        string folder = Path.GetFullPath(dataFolder ?? AppPaths.PersistentDataPath);
        Directory.CreateDirectory(folder);
        FileStream lockFile;
        try
        {
            // FileShare.None takes an exclusive advisory lock; the OS drops it when the process dies.
            lockFile = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(folder, e);
        }

        string path = Path.Combine(folder, FileName);
        try
        {
            SqliteConnection db = OpenDatabase(path);
            return new SqlitePreferences(lockFile, db, path);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenDatabase(string path)
    {
        try
        {
            return OpenAndCheck(path);
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            // A damaged file must not stop the game: keep it aside for inspection and start an empty store.
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"preferences file {path} is damaged ({e.Message}); moved to {aside}, starting an empty store");
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            foreach (string extra in new[] { path + "-wal", path + "-shm" })
                if (File.Exists(extra)) File.Move(extra, aside + extra[path.Length..]);
            return OpenAndCheck(path);
        }
    }

    private static SqliteConnection OpenAndCheck(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var db = new SqliteConnection(builder.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
                if (result != "ok") throw new SqliteException("quick_check: " + result, 11);
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static bool IsDamaged(SqliteException e) => e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, bool withValue)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$k", SqliteType.Text);
        if (withValue) cmd.Parameters.Add("$v", SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _exists.Parameters[0].Value = key;
            return _exists.ExecuteScalar() != null;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _select.Parameters[0].Value = key;
            return _select.ExecuteScalar() is string s ? s : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = value;
            _upsert.ExecuteNonQuery();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        string text = GetString(key, "");
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _deleteAll.ExecuteNonQuery();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _select.Dispose();
            _exists.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _db.Dispose();
            _lock.Dispose();
        }
    }
}
