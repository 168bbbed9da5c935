using QuizVault.Servers.Endpoints;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Lottery;

/// <summary>
/// A question's first-solve reward: a draw on one of the game-reward lotteries that names the category and the
/// question. Each player is paid once per question; a second request for the same question is refused and pays
/// nothing, whatever the client says.
/// </summary>
internal sealed partial class LotteryService
{
    public const int MaxQuizType = 60;

    private const string SolveSchema = """
        CREATE TABLE IF NOT EXISTS quiz_solves (
            did TEXT NOT NULL, quiz_type INTEGER NOT NULL, quiz_key INTEGER NOT NULL, lottery_id BIGINT NOT NULL, at_ms BIGINT NOT NULL,
            PRIMARY KEY (did, quiz_type, quiz_key)
        );
        """;

    private int _solveSchemaReady;

    /// <summary>Creates the table of paid questions once per process (its own schema, beside the store's).</summary>
    private async Task EnsureSolveSchemaAsync()
    {
        if (Volatile.Read(ref _solveSchemaReady) == 1) return;
        await store.Db.WriteAsync(tx => tx.ExecuteAsync(SolveSchema)).ConfigureAwait(false);
        Volatile.Write(ref _solveSchemaReady, 1);
    }

    public async Task<Result> DrawQuizAsync(string did, long lotteryId, int quizType, int quizKey)
    {
        if (quizType is < 1 or > MaxQuizType || quizKey < 1
            || Catalogue.Find(lotteryId) is not { Kind: LotteryKind.Single, HostLotteryType: 0 } lottery)
            return new Result(NetCode.LotteryForbidden, null);
        long now = clock.NowMs;
        if (lottery.EndsAtMs > 0 && now > lottery.EndsAtMs) return new Result(NetCode.ActivityPassTime, null);
        await EnsureSolveSchemaAsync().ConfigureAwait(false);
        return await store.Db.WriteAsync(async tx =>
        {
            string day = clock.DayKey();
            // the player's row first, then what it guards: one round trip; the checks and the marks that follow
            // cannot interleave with another request of the player
            var sets = await tx.RowSetsAsync(GameStore.LockPlayer(tx.Db, did),
                (new("SELECT 1 FROM quiz_solves WHERE did = @did AND quiz_type = @t AND quiz_key = @k", [("@did", did), ("@t", quizType), ("@k", quizKey)]), r => r.GetValue(0)),
                GameStore.DrawCounts(did, lottery.Id, day)).ConfigureAwait(false);
            tx.NothingToKeep = true;
            if (sets[0].Count == 0) return new Result(NetCode.NoSyncUserData, null);
            if (sets[1].Count > 0) return new Result(NetCode.DuplicateClaim, null);
            if (Reached(lottery, GameStore.Counts(sets[2], day))) return new Result(NetCode.LotteryBeyondTimes, null);
            tx.NothingToKeep = false;
            var award = Pick(lottery);
            // the count, the mark, the credit and the commit: one round trip
            await tx.ExecuteAllThenCommitAsync([GameStore.AddDraw(did, lottery.Id, day),
                new("INSERT INTO quiz_solves (did, quiz_type, quiz_key, lottery_id, at_ms) VALUES (@did, @t, @k, @l, @now)",
                    [("@did", did), ("@t", quizType), ("@k", quizKey), ("@l", lottery.Id), ("@now", now)]),
                .. award == null ? [] : GameStore.Credit(did, "quiz", lottery.Id, award.CashCents, award.Points, now)]).ConfigureAwait(false);
            if (award == null) return new Result(NetCode.LotteryNoReward, null);
            return new Result(NetCode.LotteryReward, new { awards = new[] { AwardJson(lottery, award) } });
        }).ConfigureAwait(false);
    }
}
