using System.Data.Common;
using QuizVault.Servers.Security;

namespace QuizVault.Servers.Storage;

/// <summary>
/// The game server's SQL, all parameterised, the same text on both backends. Methods that take a
/// <see cref="Tx"/> run inside a caller's <see cref="Database.WriteAsync{T}"/>; a money change first takes
/// its player's row (<see cref="LockPlayerAsync"/>), so the checks that follow see every earlier change of
/// that player, in this process or any other.
/// </summary>
internal sealed class GameStore(Database db)
{
    public Database Db { get; } = db;

    private const string PlayerColumns = "did, secret_hash, cash_cents, points, coins, nick_name, avatar, email, gender, country";

    public Task<PlayerRecord?> FindPlayerAsync(string did) => Db.ReadAsync(tx => FindPlayerAsync(tx, did));

    private const string FindPlayerSql = $"SELECT {PlayerColumns} FROM players WHERE did = @did";

    public static async Task<PlayerRecord?> FindPlayerAsync(Tx tx, string did, bool forUpdate = false)
    {
        string sql = forUpdate ? FindPlayerSql + " " + tx.Db.RowLock : FindPlayerSql;
        var rows = await tx.RowsAsync(sql, ReadPlayer, ("@did", did)).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// The gate's two steps of a request: the signature marked used, then the device's player (null when it has
    /// none), in one round trip where the database keeps the signatures. Fresh is false for a replay.
    /// </summary>
    public async Task<(bool Fresh, PlayerRecord? Player)> AdmitAsync(SignatureUse use, string did)
    {
        var (fresh, rows) = await Db.UseSignatureThenReadAsync(use, new Statement(FindPlayerSql, [("@did", did)]), ReadPlayer).ConfigureAwait(false);
        return (fresh, rows.Count == 0 ? null : rows[0]);
    }

    /// <summary>The player's row, locked until the transaction ends; null when there is no such player.</summary>
    public static Task<PlayerRecord?> LockPlayerAsync(Tx tx, string did) => FindPlayerAsync(tx, did, forUpdate: true);

    private static PlayerRecord ReadPlayer(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4),
        r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6),
        r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetInt32(8),
        r.IsDBNull(9) ? null : r.GetString(9));

    /// <summary>Creates the player unless it exists; returns whether it was created and the stored record.</summary>
    public Task<(bool Created, PlayerRecord Player)> CreateIfAbsentAsync(string did, string secretHash, long coins, long nowMs) =>
        Db.WriteAsync(async tx =>
        {
            // The key decides between two processes creating the same device at once: one insert wins.
            int inserted = await tx.ExecuteAsync(
                "INSERT INTO players (did, secret_hash, cash_cents, points, coins, created_ms) VALUES (@did, @hash, 0, 0, @coins, @now) " +
                "ON CONFLICT (did) DO NOTHING",
                ("@did", did), ("@hash", secretHash), ("@coins", coins), ("@now", nowMs)).ConfigureAwait(false);
            return (inserted == 1, (await FindPlayerAsync(tx, did).ConfigureAwait(false))!);
        });

    public Task<PlayerRecord?> SetCoinsAsync(string did, long coins) =>
        Db.WriteAsync(async tx =>
        {
            await tx.ExecuteAsync("UPDATE players SET coins = @coins WHERE did = @did", ("@coins", coins), ("@did", did)).ConfigureAwait(false);
            return await FindPlayerAsync(tx, did).ConfigureAwait(false);
        });

    public Task<PlayerRecord?> SetProfileAsync(string did, string nickName, string? avatar, string email, int gender, string country) =>
        Db.WriteAsync(async tx =>
        {
            await tx.ExecuteAsync(
                "UPDATE players SET nick_name = @nick, avatar = @avatar, email = @email, gender = @gender, country = @country WHERE did = @did",
                ("@nick", nickName), ("@avatar", avatar), ("@email", email), ("@gender", gender), ("@country", country), ("@did", did)).ConfigureAwait(false);
            return await FindPlayerAsync(tx, did).ConfigureAwait(false);
        });

    /// <summary>The player's draws of a lottery in all and on <paramref name="day"/>, for a batch; its rows go to <see cref="Counts"/>.</summary>
    /// <remarks>Two lookups of the key rather than "period IN (...)", for which SQLite builds a temporary table each time.</remarks>
    public static (Statement Query, Func<DbDataReader, object> Map) DrawCounts(string did, long lotteryId, string day) => (
        new("SELECT period, count FROM draw_counts WHERE did = @did AND lottery_id = @id AND period = 'total' " +
            "UNION ALL SELECT period, count FROM draw_counts WHERE did = @did AND lottery_id = @id AND period = @day",
            [("@did", did), ("@id", lotteryId), ("@day", day)]),
        r => (r.GetString(0), r.GetInt64(1)));

    public static (long Total, long Day) Counts(IEnumerable<object> rows, string day)
    {
        long total = 0, today = 0;
        foreach ((string Period, long Count) row in rows)
        {
            if (row.Period == "total") total = row.Count;
            else if (row.Period == day) today = row.Count;
        }
        return (total, today);
    }

    /// <summary>The query that takes the player's row until the transaction ends (a row when the player exists).</summary>
    public static (Statement Query, Func<DbDataReader, object> Map) LockPlayer(Database db, string did) => (
        new("SELECT did FROM players WHERE did = @did " + db.RowLock, [("@did", did)]),
        r => r.GetString(0));

    /// <summary>Counts one draw in all and on <paramref name="day"/>.</summary>
    public static Statement AddDraw(string did, long lotteryId, string day) => new(
        "INSERT INTO draw_counts (did, lottery_id, period, count) VALUES (@did, @id, 'total', 1), (@did, @id, @day, 1) " +
        "ON CONFLICT (did, lottery_id, period) DO UPDATE SET count = draw_counts.count + 1",
        [("@did", did), ("@id", lotteryId), ("@day", day)]);

    /// <summary>Adds to the balances and writes the ledger line that explains it (nothing for a zero credit).</summary>
    public static Statement[] Credit(string did, string source, long reference, long cashCents, long points, long nowMs) =>
        cashCents == 0 && points == 0 ? [] :
        [
            new("UPDATE players SET cash_cents = cash_cents + @cash, points = points + @points WHERE did = @did",
                [("@cash", cashCents), ("@points", points), ("@did", did)]),
            new("INSERT INTO credits (did, source, ref, cash_cents, points, at_ms) VALUES (@did, @source, @ref, @cash, @points, @now)",
                [("@did", did), ("@source", source), ("@ref", reference), ("@cash", cashCents), ("@points", points), ("@now", nowMs)]),
        ];

    public static Task CreditAsync(Tx tx, string did, string source, long reference, long cashCents, long points, long nowMs) =>
        tx.ExecuteAllAsync(Credit(did, source, reference, cashCents, points, nowMs));

    /// <summary>Inserts a scratch play; false when the id is already taken (the caller draws another).</summary>
    public static async Task<bool> InsertPlayAsync(Tx tx, long playId, string did, long gridId, long barId, long cashCents, long nowMs)
    {
        var insert = InsertPlay(playId, did, gridId, barId, cashCents, nowMs);
        return await tx.ExecuteAsync(insert.Sql, insert.Args).ConfigureAwait(false) == 1;
    }

    /// <summary>The insert of <see cref="InsertPlayAsync"/>; it answers the id as a row when it was free.</summary>
    public static Statement InsertPlay(long playId, string did, long gridId, long barId, long cashCents, long nowMs) => new(
        "INSERT INTO plays (play_id, did, grid_id, bar_id, cash_cents, claimed, created_ms) VALUES (@id, @did, @grid, @bar, @cash, 0, @now) " +
        "ON CONFLICT (play_id) DO NOTHING RETURNING play_id",
        [("@id", playId), ("@did", did), ("@grid", gridId), ("@bar", barId), ("@cash", cashCents), ("@now", nowMs)]);

    public enum ClaimOutcome { Claimed, AlreadyClaimed, Unknown }

    /// <summary>
    /// Marks the player's play claimed and credits its cash, once: the conditional update decides. Also the
    /// player as the claim leaves it (null when there is none).
    /// </summary>
    public static async Task<(ClaimOutcome Outcome, PlayerRecord? Player)> ClaimAsync(Tx tx, string did, long playId, long nowMs)
    {
        var cash = await tx.RowsAsync("UPDATE plays SET claimed = 1 WHERE play_id = @id AND did = @did AND claimed = 0 RETURNING cash_cents",
            r => r.GetInt64(0), ("@id", playId), ("@did", did)).ConfigureAwait(false);
        var player = new Statement(FindPlayerSql, [("@did", did)]);
        if (cash.Count == 1)
        {
            // the credit, the balance it leaves and the commit: one round trip (a zero credit writes nothing)
            var (_, players) = await tx.ExecuteThenRowsThenCommitAsync(Credit(did, "claim", playId, cash[0], 0, nowMs), player, ReadPlayer).ConfigureAwait(false);
            return (ClaimOutcome.Claimed, players.FirstOrDefault());
        }
        // nothing was updated, so nothing needs to reach the disk
        tx.NothingToKeep = true;
        var (known, found) = await PlayAndPlayerAsync(tx, did, playId).ConfigureAwait(false);
        return (known == null ? ClaimOutcome.Unknown : ClaimOutcome.AlreadyClaimed, found);
    }

    /// <summary>Whether the play is the player's and claimed (null: no such play of the player), and the player.</summary>
    public static async Task<(bool? Claimed, PlayerRecord? Player)> PlayAndPlayerAsync(Tx tx, string did, long playId)
    {
        var sets = await tx.RowSetsAsync(
            (new("SELECT claimed FROM plays WHERE play_id = @id AND did = @did", [("@id", playId), ("@did", did)]), r => Convert.ToInt64(r.GetValue(0)) != 0),
            (new(FindPlayerSql, [("@did", did)]), ReadPlayer)).ConfigureAwait(false);
        return (sets[0].Count == 0 ? null : (bool)sets[0][0], (PlayerRecord?)sets[1].FirstOrDefault());
    }

    public static async Task<long> RedeemsOnDayAsync(Tx tx, string did, string day) =>
        Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM redeems WHERE did = @did AND redeem_day = @day", ("@did", did), ("@day", day)).ConfigureAwait(false));

    /// <summary>Takes the price off the balance only if it is there; false when it is not.</summary>
    public static async Task<bool> TryDebitAsync(Tx tx, string did, long cashCents, long points) =>
        await tx.ExecuteAsync(
            "UPDATE players SET cash_cents = cash_cents - @cash, points = points - @points " +
            "WHERE did = @did AND cash_cents >= @cash AND points >= @points",
            ("@cash", cashCents), ("@points", points), ("@did", did)).ConfigureAwait(false) == 1;

    public static Task InsertRedeemAsync(Tx tx, PlayerRecord p, int goodsId, int costType, long cashCents, long points,
        string day, long nowMs, string goodsName, string? goodsImage, long priceCents, string? remark) =>
        tx.ExecuteAsync(
            "INSERT INTO redeems (did, goods_id, cost_type, cash_cents, points, redeem_day, redeem_ms, nick_name, avatar, country, goods_name, goods_image, goods_price_cents, remark) " +
            "VALUES (@did, @goods, @cost, @cash, @points, @day, @now, @nick, @avatar, @country, @gname, @gimage, @price, @remark)",
            ("@did", p.Did), ("@goods", goodsId), ("@cost", costType), ("@cash", cashCents), ("@points", points), ("@day", day), ("@now", nowMs),
            ("@nick", p.NickName), ("@avatar", p.Avatar), ("@country", p.Country), ("@gname", goodsName), ("@gimage", goodsImage),
            ("@price", priceCents), ("@remark", remark));

    /// <summary>The newest redeems older than <paramref name="beforeMs"/>.</summary>
    public Task<List<RedeemFeedRow>> RedeemFeedAsync(long beforeMs, int limit) => Db.ReadAsync(tx =>
        tx.RowsAsync(
            "SELECT nick_name, avatar, country, goods_name, goods_image, goods_price_cents, redeem_ms FROM redeems " +
            "WHERE redeem_ms < @before ORDER BY redeem_ms DESC, id DESC LIMIT @limit",
            r => new RedeemFeedRow(
                r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
                r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6)),
            ("@before", beforeMs), ("@limit", limit)));

    public Task AddFeedbackAsync(string pid, string contact, string detail, string versionCode, int type, string versionName, string devInfo, long nowMs) =>
        Db.WriteAsync(tx => tx.ExecuteAsync(
            "INSERT INTO feedback (pid, contact, detail, versioncode, type, versionname, devinfo, received_ms) " +
            "VALUES (@pid, @contact, @detail, @vc, @type, @vn, @dev, @now)",
            ("@pid", pid), ("@contact", contact), ("@detail", detail), ("@vc", versionCode),
            ("@type", type), ("@vn", versionName), ("@dev", devInfo), ("@now", nowMs)));

    /// <summary>Sum of the ledger for one player (for consistency checks).</summary>
    public Task<(long CashCents, long Points)> LedgerTotalAsync(string did) => Db.ReadAsync(async tx =>
    {
        var rows = await tx.RowsAsync(
            "SELECT CAST(COALESCE(SUM(cash_cents), 0) AS BIGINT), CAST(COALESCE(SUM(points), 0) AS BIGINT) FROM credits WHERE did = @did",
            r => (r.GetInt64(0), r.GetInt64(1)), ("@did", did)).ConfigureAwait(false);
        return rows[0];
    });
}
