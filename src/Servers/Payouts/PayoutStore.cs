using System.Data.Common;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Payouts;

/// <summary>One redeem as its player and the operators see it.</summary>
internal sealed record PayoutRow(
    long Id, string Did, string? NickName, string? Email, int GoodsId, string? GoodsName, string? GoodsImage, long PriceCents,
    int CostType, long CashCents, long Points, long RedeemMs, string Status, string? Reason, long UpdatedMs);

/// <summary>One recorded status move.</summary>
internal sealed record PayoutMove(long RedeemId, string? From, string To, string? Reason, string Actor, long AtMs);

internal enum MoveOutcome { Moved, Unknown, NotAllowed }

/// <summary>
/// Payout statuses and their moves, all parameterised SQL on the game database. A move, its log line and (for
/// a refusal) the refund commit together; the move is a conditional update of the status row, so of two
/// operators moving one payout at once only one succeeds and a refusal is refunded once.
/// </summary>
internal sealed class PayoutStore
{
    public const int MaxReason = 200;

    private const string RowSelect =
        "SELECT r.id, r.did, p.nick_name, p.email, r.goods_id, r.goods_name, r.goods_image, r.goods_price_cents, r.cost_type, " +
        "r.cash_cents, r.points, r.redeem_ms, COALESCE(s.status, 'submitted'), s.reason, COALESCE(s.updated_ms, r.redeem_ms) " +
        "FROM redeems r LEFT JOIN payouts s ON s.redeem_id = r.id LEFT JOIN players p ON p.did = r.did ";

    public PayoutStore(Database db)
    {
        Db = db;
        db.EnsureTablesAsync(PayoutSchema.Sql).GetAwaiter().GetResult();
    }

    public Database Db { get; }

    /// <summary>
    /// Gives the player's redeem just inserted in this transaction its submitted status. The player's row is
    /// locked by the redeem, so the player's newest redeem is this one.
    /// </summary>
    public static async Task<long> SubmitLastAsync(Tx tx, string did, long nowMs)
    {
        long id = Convert.ToInt64(await tx.ScalarAsync("SELECT MAX(id) FROM redeems WHERE did = @did", ("@did", did)).ConfigureAwait(false));
        await tx.ExecuteAsync("INSERT INTO payouts (redeem_id, status, reason, updated_ms) VALUES (@id, @status, NULL, @now)",
            ("@id", id), ("@status", PayoutStatus.Submitted), ("@now", nowMs)).ConfigureAwait(false);
        await RecordAsync(tx, id, null, PayoutStatus.Submitted, null, "player", nowMs).ConfigureAwait(false);
        return id;
    }

    /// <summary>Moves a payout to <paramref name="to"/> if its current status allows it; a refusal refunds its amount.</summary>
    public Task<MoveOutcome> MoveAsync(long redeemId, string to, string? reason, string actor, long nowMs) =>
        Db.WriteAsync(async tx =>
        {
            var row = await FindAsync(tx, redeemId).ConfigureAwait(false);
            if (row == null) return MoveOutcome.Unknown;
            if (!PayoutStatus.CanMove(row.Status, to)) return MoveOutcome.NotAllowed;
            await tx.ExecuteAsync("INSERT INTO payouts (redeem_id, status, reason, updated_ms) VALUES (@id, @status, NULL, @now) ON CONFLICT (redeem_id) DO NOTHING",
                ("@id", redeemId), ("@status", PayoutStatus.Submitted), ("@now", row.RedeemMs)).ConfigureAwait(false);
            int moved = await tx.ExecuteAsync(
                "UPDATE payouts SET status = @to, reason = @reason, updated_ms = @now WHERE redeem_id = @id AND status = @from",
                ("@to", to), ("@reason", reason), ("@now", nowMs), ("@id", redeemId), ("@from", row.Status)).ConfigureAwait(false);
            if (moved != 1) return MoveOutcome.NotAllowed;
            await RecordAsync(tx, redeemId, row.Status, to, reason, actor, nowMs).ConfigureAwait(false);
            if (to == PayoutStatus.Refused)
                await GameStore.CreditAsync(tx, row.Did, "refund", redeemId, row.CashCents, row.Points, nowMs).ConfigureAwait(false);
            return MoveOutcome.Moved;
        });

    public Task<PayoutRow?> FindAsync(long redeemId) => Db.ReadAsync(tx => FindAsync(tx, redeemId));

    /// <summary>The player's own redeems, newest first.</summary>
    public Task<List<PayoutRow>> ForPlayerAsync(string did, int limit) => Db.ReadAsync(tx =>
        tx.RowsAsync(RowSelect + "WHERE r.did = @did ORDER BY r.redeem_ms DESC, r.id DESC LIMIT @limit", Map, ("@did", did), ("@limit", limit)));

    /// <summary>Every redeem, oldest first, optionally only those in one status.</summary>
    public Task<List<PayoutRow>> AllAsync(string? status) => Db.ReadAsync(tx => status == null
        ? tx.RowsAsync(RowSelect + "ORDER BY r.id", Map)
        : tx.RowsAsync(RowSelect + "WHERE COALESCE(s.status, 'submitted') = @status ORDER BY r.id", Map, ("@status", status)));

    public Task<List<PayoutMove>> MovesAsync(long redeemId) => Db.ReadAsync(tx =>
        tx.RowsAsync("SELECT redeem_id, from_status, to_status, reason, actor, at_ms FROM payout_moves WHERE redeem_id = @id ORDER BY seq",
            r => new PayoutMove(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4), r.GetInt64(5)),
            ("@id", redeemId)));

    private static async Task<PayoutRow?> FindAsync(Tx tx, long redeemId) =>
        (await tx.RowsAsync(RowSelect + "WHERE r.id = @id", Map, ("@id", redeemId)).ConfigureAwait(false)).FirstOrDefault();

    private static PayoutRow Map(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
        Convert.ToInt32(r.GetValue(4)), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7),
        Convert.ToInt32(r.GetValue(8)), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetString(12), r.IsDBNull(13) ? null : r.GetString(13), r.GetInt64(14));

    // moves of one payout are numbered in order; the status row's conditional update keeps two moves from racing
    private static Task<int> RecordAsync(Tx tx, long redeemId, string? from, string to, string? reason, string actor, long nowMs) =>
        tx.ExecuteAsync(
            "INSERT INTO payout_moves (redeem_id, seq, from_status, to_status, reason, actor, at_ms) " +
            "VALUES (@id, (SELECT COALESCE(MAX(seq), 0) + 1 FROM payout_moves WHERE redeem_id = @id), @from, @to, @reason, @actor, @now)",
            ("@id", redeemId), ("@from", from), ("@to", to), ("@reason", reason), ("@actor", actor), ("@now", nowMs));
}
