using System.Data.Common;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Lottery;

/// <summary>
/// The tables of the verifiable draws: each player's seed per server day (secret until the day has turned) with
/// the number of draws decided by it, and every plain draw by its client seed, so that a request sent again
/// after a time-out finds its first answer instead of drawing and crediting twice.
/// </summary>
internal static class DrawLedger
{
    // Plain SQL both backends accept.
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS draw_seeds (
            did TEXT NOT NULL, day TEXT NOT NULL, seed TEXT NOT NULL, draws BIGINT NOT NULL DEFAULT 0, created_ms BIGINT NOT NULL,
            PRIMARY KEY (did, day)
        );
        CREATE TABLE IF NOT EXISTS draws (
            did TEXT NOT NULL, client_seed TEXT NOT NULL, day TEXT NOT NULL, number BIGINT NOT NULL, lottery_id BIGINT NOT NULL,
            code INTEGER NOT NULL, answer TEXT NOT NULL, at_ms BIGINT NOT NULL,
            PRIMARY KEY (did, client_seed)
        );
        """;

    public static Task EnsureSchemaAsync(Database db) => db.EnsureTablesAsync(Schema);

    /// <summary>The player's seed of <paramref name="day"/>, made on first use and never changed.</summary>
    public static async Task<byte[]> SeedAsync(Tx tx, string did, string day, long nowMs)
    {
        var sets = await tx.RowSetsAsync(EnsureSeed(did, day, NewSeedText(), nowMs), Seed(did, day)).ConfigureAwait(false);
        return (((byte[] Seed, long Draws))sets[1][0]).Seed;
    }

    /// <summary>
    /// Makes the player's seed of the day unless it exists (a row when this made it), for a batch. A draw makes
    /// <paramref name="seed"/> (<see cref="NewSeedText"/>) before its write, where it costs no writer time.
    /// </summary>
    public static (Statement Query, Func<DbDataReader, object> Map) EnsureSeed(string did, string day, string seed, long nowMs) => (
        new("INSERT INTO draw_seeds (did, day, seed, draws, created_ms) VALUES (@did, @day, @seed, 0, @now) ON CONFLICT (did, day) DO NOTHING RETURNING draws",
            [("@did", did), ("@day", day), ("@seed", seed), ("@now", nowMs)]),
        r => r.GetInt64(0));

    /// <summary>A new secret seed as stored: 32 random bytes in lowercase hex.</summary>
    public static string NewSeedText() => Convert.ToHexStringLower(VerifiableDraw.NewSeed());

    /// <summary>The day's seed and the draws it has decided, for a batch after <see cref="EnsureSeed"/>.</summary>
    public static (Statement Query, Func<DbDataReader, object> Map) Seed(string did, string day) => (
        new("SELECT seed, draws FROM draw_seeds WHERE did = @did AND day = @day", [("@did", did), ("@day", day)]),
        r => (Convert.FromHexString(r.GetString(0)), r.GetInt64(1)));

    /// <summary>Counts one draw decided by the day's seed; its row answers the new count.</summary>
    public static Statement CountDraw(string did, string day) =>
        new("UPDATE draw_seeds SET draws = draws + 1 WHERE did = @did AND day = @day RETURNING draws", [("@did", did), ("@day", day)]);

    public sealed record StoredDraw(long LotteryId, int Code, string Answer);

    /// <summary>A row when the client seed has drawn before, for a batch.</summary>
    public static (Statement Query, Func<DbDataReader, object> Map) Find(string did, string clientSeed) => (
        new("SELECT lottery_id, code, answer FROM draws WHERE did = @did AND client_seed = @cs", [("@did", did), ("@cs", clientSeed)]),
        r => new StoredDraw(r.GetInt64(0), r.GetInt32(1), r.GetString(2)));

    public static Statement Insert(string did, string clientSeed, string day, long number, long lotteryId, int code, string answer, long nowMs) =>
        new("INSERT INTO draws (did, client_seed, day, number, lottery_id, code, answer, at_ms) VALUES (@did, @cs, @day, @n, @id, @code, @answer, @now)",
            [("@did", did), ("@cs", clientSeed), ("@day", day), ("@n", number), ("@id", lotteryId), ("@code", code), ("@answer", answer), ("@now", nowMs)]);

    public sealed record Reveal(string Day, string Seed, long Draws);

    /// <summary>The player's seeds of days before <paramref name="today"/>, newest first: those days are over, so they are revealed.</summary>
    public static Task<List<Reveal>> RevealedAsync(Tx tx, string did, string today, int limit) =>
        tx.RowsAsync("SELECT day, seed, draws FROM draw_seeds WHERE did = @did AND day < @today ORDER BY day DESC LIMIT @limit",
            r => new Reveal(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("@did", did), ("@today", today), ("@limit", limit));
}
