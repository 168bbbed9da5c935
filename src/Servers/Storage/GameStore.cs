using Microsoft.Data.Sqlite;

namespace QuizVault.Servers.Storage;

/// <summary>
/// The game server's SQL, all parameterised. Methods that take a connection and a transaction run inside
/// a caller's <see cref="Database.WriteAsync{T}"/>, so a check and the change it guards commit together.
/// </summary>
internal sealed class GameStore(Database db)
{
    public Database Db { get; } = db;

    private const string PlayerColumns = "did, secret_hash, cash_cents, points, coins, nick_name, avatar, email, gender, country";

    public PlayerRecord? FindPlayer(string did) => Db.Read(c => FindPlayer(c, null, did));

    public static PlayerRecord? FindPlayer(SqliteConnection c, SqliteTransaction? tx, string did)
    {
        using var cmd = Database.Command(c, tx, $"SELECT {PlayerColumns} FROM players WHERE did = $did", ("$did", did));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new PlayerRecord(
            r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6),
            r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetInt32(8),
            r.IsDBNull(9) ? null : r.GetString(9));
    }

    /// <summary>Creates the player unless it exists; returns whether it was created and the stored record.</summary>
    public Task<(bool Created, PlayerRecord Player)> CreateIfAbsentAsync(string did, string secretHash, long coins, long nowMs) =>
        Db.WriteAsync((c, tx) =>
        {
            var existing = FindPlayer(c, tx, did);
            if (existing != null) return (false, existing);
            using (var cmd = Database.Command(c, tx,
                "INSERT INTO players (did, secret_hash, cash_cents, points, coins, created_ms) VALUES ($did, $hash, 0, 0, $coins, $now)",
                ("$did", did), ("$hash", secretHash), ("$coins", coins), ("$now", nowMs)))
                cmd.ExecuteNonQuery();
            return (true, FindPlayer(c, tx, did)!);
        });

    public Task<PlayerRecord?> SetCoinsAsync(string did, long coins) =>
        Db.WriteAsync((c, tx) =>
        {
            using (var cmd = Database.Command(c, tx, "UPDATE players SET coins = $coins WHERE did = $did", ("$coins", coins), ("$did", did)))
                cmd.ExecuteNonQuery();
            return FindPlayer(c, tx, did);
        });

    public Task<PlayerRecord?> SetProfileAsync(string did, string nickName, string? avatar, string email, int gender, string country) =>
        Db.WriteAsync((c, tx) =>
        {
            using (var cmd = Database.Command(c, tx,
                "UPDATE players SET nick_name = $nick, avatar = $avatar, email = $email, gender = $gender, country = $country WHERE did = $did",
                ("$nick", nickName), ("$avatar", avatar), ("$email", email), ("$gender", gender), ("$country", country), ("$did", did)))
                cmd.ExecuteNonQuery();
            return FindPlayer(c, tx, did);
        });

    public static long GetCount(SqliteConnection c, SqliteTransaction tx, string did, long lotteryId, string period)
    {
        using var cmd = Database.Command(c, tx, "SELECT count FROM draw_counts WHERE did = $did AND lottery_id = $id AND period = $p",
            ("$did", did), ("$id", lotteryId), ("$p", period));
        return cmd.ExecuteScalar() is long n ? n : 0;
    }

    public static void AddCount(SqliteConnection c, SqliteTransaction tx, string did, long lotteryId, string period)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT INTO draw_counts (did, lottery_id, period, count) VALUES ($did, $id, $p, 1) " +
            "ON CONFLICT (did, lottery_id, period) DO UPDATE SET count = count + 1",
            ("$did", did), ("$id", lotteryId), ("$p", period));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Adds to the balances and writes the ledger line that explains it.</summary>
    public static void Credit(SqliteConnection c, SqliteTransaction tx, string did, string source, long reference, long cashCents, long points, long nowMs)
    {
        if (cashCents == 0 && points == 0) return;
        using (var cmd = Database.Command(c, tx,
            "UPDATE players SET cash_cents = cash_cents + $cash, points = points + $points WHERE did = $did",
            ("$cash", cashCents), ("$points", points), ("$did", did)))
            cmd.ExecuteNonQuery();
        using (var cmd = Database.Command(c, tx,
            "INSERT INTO credits (did, source, ref, cash_cents, points, at_ms) VALUES ($did, $source, $ref, $cash, $points, $now)",
            ("$did", did), ("$source", source), ("$ref", reference), ("$cash", cashCents), ("$points", points), ("$now", nowMs)))
            cmd.ExecuteNonQuery();
    }

    /// <summary>Inserts a scratch play; false when the id is already taken (the caller draws another).</summary>
    public static bool InsertPlay(SqliteConnection c, SqliteTransaction tx, long playId, string did, long gridId, long barId, long cashCents, long nowMs)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT OR IGNORE INTO plays (play_id, did, grid_id, bar_id, cash_cents, claimed, created_ms) VALUES ($id, $did, $grid, $bar, $cash, 0, $now)",
            ("$id", playId), ("$did", did), ("$grid", gridId), ("$bar", barId), ("$cash", cashCents), ("$now", nowMs));
        return cmd.ExecuteNonQuery() == 1;
    }

    public enum ClaimOutcome { Claimed, AlreadyClaimed, Unknown }

    /// <summary>Marks the player's play claimed and credits its cash, once.</summary>
    public static ClaimOutcome Claim(SqliteConnection c, SqliteTransaction tx, string did, long playId, long nowMs)
    {
        long cash;
        using (var cmd = Database.Command(c, tx, "SELECT cash_cents, claimed FROM plays WHERE play_id = $id AND did = $did", ("$id", playId), ("$did", did)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return ClaimOutcome.Unknown;
            if (r.GetInt64(1) != 0) return ClaimOutcome.AlreadyClaimed;
            cash = r.GetInt64(0);
        }
        using (var cmd = Database.Command(c, tx, "UPDATE plays SET claimed = 1 WHERE play_id = $id AND claimed = 0", ("$id", playId)))
            if (cmd.ExecuteNonQuery() != 1) return ClaimOutcome.AlreadyClaimed;
        Credit(c, tx, did, "claim", playId, cash, 0, nowMs);
        return ClaimOutcome.Claimed;
    }

    public static long RedeemsOnDay(SqliteConnection c, SqliteTransaction tx, string did, string day)
    {
        using var cmd = Database.Command(c, tx, "SELECT COUNT(*) FROM redeems WHERE did = $did AND redeem_day = $day", ("$did", did), ("$day", day));
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Takes the price off the balance only if it is there; false when it is not.</summary>
    public static bool TryDebit(SqliteConnection c, SqliteTransaction tx, string did, long cashCents, long points)
    {
        using var cmd = Database.Command(c, tx,
            "UPDATE players SET cash_cents = cash_cents - $cash, points = points - $points " +
            "WHERE did = $did AND cash_cents >= $cash AND points >= $points",
            ("$cash", cashCents), ("$points", points), ("$did", did));
        return cmd.ExecuteNonQuery() == 1;
    }

    public static void InsertRedeem(SqliteConnection c, SqliteTransaction tx, PlayerRecord p, int goodsId, int costType, long cashCents, long points,
        string day, long nowMs, string goodsName, string? goodsImage, long priceCents, string? remark)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT INTO redeems (did, goods_id, cost_type, cash_cents, points, redeem_day, redeem_ms, nick_name, avatar, country, goods_name, goods_image, goods_price_cents, remark) " +
            "VALUES ($did, $goods, $cost, $cash, $points, $day, $now, $nick, $avatar, $country, $gname, $gimage, $price, $remark)",
            ("$did", p.Did), ("$goods", goodsId), ("$cost", costType), ("$cash", cashCents), ("$points", points), ("$day", day), ("$now", nowMs),
            ("$nick", p.NickName), ("$avatar", p.Avatar), ("$country", p.Country), ("$gname", goodsName), ("$gimage", goodsImage),
            ("$price", priceCents), ("$remark", remark));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The newest redeems older than <paramref name="beforeMs"/>.</summary>
    public List<RedeemFeedRow> RedeemFeed(long beforeMs, int limit) => Db.Read(c =>
    {
        using var cmd = Database.Command(c, null,
            "SELECT nick_name, avatar, country, goods_name, goods_image, goods_price_cents, redeem_ms FROM redeems " +
            "WHERE redeem_ms < $before ORDER BY redeem_ms DESC, id DESC LIMIT $limit",
            ("$before", beforeMs), ("$limit", limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<RedeemFeedRow>();
        while (r.Read())
            rows.Add(new RedeemFeedRow(
                r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
                r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6)));
        return rows;
    });

    /// <summary>Sum of the ledger for one player (for consistency checks).</summary>
    public (long CashCents, long Points) LedgerTotal(string did) => Db.Read(c =>
    {
        using var cmd = Database.Command(c, null, "SELECT COALESCE(SUM(cash_cents), 0), COALESCE(SUM(points), 0) FROM credits WHERE did = $did", ("$did", did));
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    });
}
