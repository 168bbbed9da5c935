using System.Globalization;
using Microsoft.Data.Sqlite;
using QuizVault.Engine.Core;

namespace QuizVault.Host;

/// <summary>One stored analytics call.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Kind, string Operation, string Entrance, string Tab, string Remark);

/// <summary>
/// Every analytics call of the game, with its time, in an SQLite file in the data folder. The first open
/// records the install time, from which the report counts install days.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";
    public const string KindEvent = "103", KindAttribution = "af";

    private readonly SqliteConnection _db;

    public AnalyticsStore(string dataFolder, DateTime? nowUtc = null)
    {
        Directory.CreateDirectory(dataFolder);
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path }.ToString());
        _db.Open();
        Exec("""
            CREATE TABLE IF NOT EXISTS events (
              id INTEGER PRIMARY KEY AUTOINCREMENT,
              time TEXT NOT NULL,
              kind TEXT NOT NULL,
              operation TEXT NOT NULL,
              statistics TEXT NOT NULL DEFAULT '',
              entrance TEXT NOT NULL DEFAULT '',
              tab TEXT NOT NULL DEFAULT '',
              remark TEXT NOT NULL DEFAULT '');
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            """);
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO meta(key, value) VALUES ('install_time', $t)";
        cmd.Parameters.AddWithValue("$t", Stamp(nowUtc ?? DateTime.UtcNow));
        cmd.ExecuteNonQuery();
    }

    public string Path { get; }

    public DateTime InstallTimeUtc
    {
        get
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT value FROM meta WHERE key = 'install_time'";
            return cmd.ExecuteScalar() is string s ? Parse(s) : DateTime.UtcNow;
        }
    }

    public void Add(DateTime timeUtc, string kind, string operation, string statistics, string entrance, string tab, string remark)
    {
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO events(time, kind, operation, statistics, entrance, tab, remark) VALUES ($time, $kind, $op, $st, $en, $tab, $re)";
            cmd.Parameters.AddWithValue("$time", Stamp(timeUtc));
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$op", operation);
            cmd.Parameters.AddWithValue("$st", statistics);
            cmd.Parameters.AddWithValue("$en", entrance);
            cmd.Parameters.AddWithValue("$tab", tab);
            cmd.Parameters.AddWithValue("$re", remark);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"analytics event {operation} not stored: {e.Message}");
        }
    }

    public List<AnalyticsEvent> ReadAll()
    {
        var list = new List<AnalyticsEvent>();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT time, kind, operation, entrance, tab, remark FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new AnalyticsEvent(Parse(r.GetString(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));
        return list;
    }

    public int Count
    {
        get
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM events";
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private static DateTime Parse(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;

    public void Dispose()
    {
        _db.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
