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
        var (_, seed) = await tx.ExecuteThenRowsAsync(
            new Statement("INSERT INTO draw_seeds (did, day, seed, draws, created_ms) VALUES (@did, @day, @seed, 0, @now) ON CONFLICT (did, day) DO NOTHING",
                [("@did", did), ("@day", day), ("@seed", Convert.ToHexStringLower(VerifiableDraw.NewSeed())), ("@now", nowMs)]),
            new Statement("SELECT seed FROM draw_seeds WHERE did = @did AND day = @day", [("@did", did), ("@day", day)]),
            r => r.GetString(0)).ConfigureAwait(false);
        return Convert.FromHexString(seed[0]);
    }

    /// <summary>
    /// The day's seed (made on first use) and the number of the draw being made (1 for the first), counted: one
    /// round trip. The caller holds the player's row and has decided to draw.
    /// </summary>
    public static async Task<(byte[] Seed, long Number)> NextDrawAsync(Tx tx, string did, string day, long nowMs)
    {
        var (_, rows) = await tx.ExecuteThenRowsAsync(
            new Statement("INSERT INTO draw_seeds (did, day, seed, draws, created_ms) VALUES (@did, @day, @seed, 0, @now) ON CONFLICT (did, day) DO NOTHING",
                [("@did", did), ("@day", day), ("@seed", Convert.ToHexStringLower(VerifiableDraw.NewSeed())), ("@now", nowMs)]),
            new Statement("UPDATE draw_seeds SET draws = draws + 1 WHERE did = @did AND day = @day RETURNING seed, draws", [("@did", did), ("@day", day)]),
            r => (Seed: r.GetString(0), Number: r.GetInt64(1))).ConfigureAwait(false);
        return (Convert.FromHexString(rows[0].Seed), rows[0].Number);
    }

    public sealed record StoredDraw(long LotteryId, int Code, string Answer);

    public static async Task<StoredDraw?> FindAsync(Tx tx, string did, string clientSeed)
    {
        var (query, map) = Find(did, clientSeed);
        return (StoredDraw?)(await tx.RowsAsync(query.Sql, map, query.Args).ConfigureAwait(false)).FirstOrDefault();
    }

    /// <summary>The query of <see cref="FindAsync"/>, for a batch: a row when the client seed has drawn before.</summary>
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
