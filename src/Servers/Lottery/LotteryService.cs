using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using QuizVault.Servers.Endpoints;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Lottery;

/// <summary>
/// Draws lotteries for a player: checks the per-player daily and lifetime limits on the server's own day,
/// picks the award, counts the draw and credits cash and points (at once, or at claim for scratch cards),
/// all inside one write transaction that holds the player's row.
/// </summary>
internal sealed partial class LotteryService(LotteryCatalogue catalogue, GameStore store, ServerClock clock)
{
    public LotteryCatalogue Catalogue { get; } = catalogue;

    public sealed record Result(int Code, object? Data);

    /// <summary>Parses "3,12": decimal ids joined by commas. Null when any part is not a number.</summary>
    public static List<long>? ParseIds(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var ids = new List<long>();
        foreach (var part in text.Split(','))
        {
            if (!long.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id)) return null;
            ids.Add(id);
        }
        return ids;
    }

    /// <param name="clientSeed">
    /// The client's part of a plain draw and the key of its record: the same seed sent again answers the first
    /// answer and credits nothing. Null: the server picks one (the draw is still recorded and verifiable).
    /// </param>
    public async Task<Result> DrawAsync(string did, IReadOnlyList<long> ids, string? clientSeed = null)
    {
        if (ids.Count == 1 && Catalogue.Find(ids[0]) is { Kind: LotteryKind.Single } single)
            return await DrawSingleAsync(did, single, clientSeed).ConfigureAwait(false);
        if (ids.Count == 2 && Catalogue.FindScratchPair(ids[0], ids[1]) is { } pair)
            return await DrawScratchAsync(did, pair.Grid, pair.Bar).ConfigureAwait(false);
        return new Result(NetCode.LotteryForbidden, null);
    }

    private async Task<Result> DrawSingleAsync(string did, LotteryDef lottery, string? clientSeed)
    {
        long now = clock.NowMs;
        if (await RefuseFromReadAsync(did, lottery, clientSeed, now).ConfigureAwait(false) is { } refused) return refused;
        string seedText = clientSeed ?? VerifiableDraw.NewClientSeed();
        // the day's seed, in case this is the player's first draw of the day, made here rather than on the writer
        string newSeed = DrawLedger.NewSeedText();
        // Nearly every draw goes on to pay, so there is no read ahead of the transaction: one that turns out to
        // change nothing (a repeat, a limit reached) ends without a commit.
        return await store.Db.WriteAsync(async tx =>
        {
            string day = clock.DayKey();
            // the player's row first, then what it guards and the day's seed: one round trip
            var sets = await tx.RowSetsAsync(GameStore.LockPlayer(tx.Db, did), DrawLedger.Find(did, seedText), GameStore.DrawCounts(did, lottery.Id, day),
                DrawLedger.EnsureSeed(did, day, newSeed, now), DrawLedger.Seed(did, day)).ConfigureAwait(false);
            tx.NothingToKeep = true;
            if (sets[0].Count == 0) return new Result(NetCode.NoSyncUserData, null);
            // The same request sent again (or a copy that got here first) is answered from its record.
            if (sets[1].FirstOrDefault() is DrawLedger.StoredDraw earlier) return Repeat(earlier, lottery);
            if (lottery.EndsAtMs > 0 && now > lottery.EndsAtMs) return new Result(NetCode.ActivityPassTime, null);
            if (Reached(lottery, GameStore.Counts(sets[2], day))) return AtLimit(did, lottery, day);
            tx.NothingToKeep = false;
            // the row lock keeps the day's count of draws where this read left it until the commit
            var (seed, drawn) = ((byte[], long))sets[4][0];
            long number = drawn + 1;
            var award = VerifiableDraw.Pick(lottery, VerifiableDraw.Roll(seed, seedText, number));
            var draw = new { day, number, client_seed = seedText, seed_hash = VerifiableDraw.Commitment(seed), lottery_id = lottery.Id, award_id = award?.Id ?? 0 };
            int code = award == null ? NetCode.LotteryNoReward : NetCode.LotteryReward;
            object data = award == null ? new { awards = Array.Empty<object>(), draw } : new { awards = new[] { AwardJson(lottery, award) }, draw };
            // the count, the credit, the record of the answer, the draw's number and the commit: one round trip
            var (_, counted) = await tx.ExecuteThenRowsThenCommitAsync([GameStore.AddDraw(did, lottery.Id, day),
                .. award == null ? [] : GameStore.Credit(did, "draw", lottery.Id, award.CashCents, award.Points, now),
                DrawLedger.Insert(did, seedText, day, number, lottery.Id, code, JsonSerializer.Serialize(data, Envelope.Json), now)],
                DrawLedger.CountDraw(did, day), r => r.GetInt64(0)).ConfigureAwait(false);
            // a draw numbered twice would break its proof: the whole transaction goes back
            if (counted is not [var n] || n != number) throw new InvalidOperationException($"draw {number} of the day counted as {string.Join(",", counted)}");
            return new Result(code, data);
        }).ConfigureAwait(false);
    }

    /// <summary>The first answer of a draw sent again; the same client seed for another lottery is refused.</summary>
    private static Result Repeat(DrawLedger.StoredDraw earlier, LotteryDef lottery) =>
        earlier.LotteryId == lottery.Id
            ? new Result(earlier.Code, JsonNode.Parse(earlier.Answer))
            : new Result(NetCode.LotteryForbidden, null);

    /// <summary>
    /// Today's commitment (made now if this is the player's first request of the day), the prize tables the day's
    /// draws are decided on, and the seeds of the player's past days, which are over and so revealed.
    /// </summary>
    public Task<Result> CommitmentAsync(string did) => store.Db.WriteAsync(async tx =>
    {
        string day = clock.DayKey();
        byte[] seed = await DrawLedger.SeedAsync(tx, did, day, clock.NowMs).ConfigureAwait(false);
        var revealed = await DrawLedger.RevealedAsync(tx, did, day, RevealDays).ConfigureAwait(false);
        return new Result(NetCode.Normal, new
        {
            day,
            seed_hash = VerifiableDraw.Commitment(seed),
            day_ends_ms = clock.DayEndsMs(),
            tables = Catalogue.All.Where(l => l.Kind == LotteryKind.Single).OrderBy(l => l.Id).Select(l => new
            {
                lottery_id = l.Id,
                no_reward_weight = Math.Max(0, l.NoRewardWeight),
                awards = l.Awards.Select(a => new { id = a.Id, type = a.Type, content = a.Content, weight = Math.Max(0, a.Weight) }).ToArray(),
            }).ToArray(),
            revealed = revealed.Select(r => new { day = r.Day, seed = r.Seed, seed_hash = VerifiableDraw.Commitment(Convert.FromHexString(r.Seed)), draws = r.Draws }).ToArray(),
        });
    });

    /// <summary>How many past days of seeds a commitment answer reveals.</summary>
    public const int RevealDays = 14;

    private async Task<Result> DrawScratchAsync(string did, LotteryDef grid, LotteryDef bar)
    {
        long now = clock.NowMs;
        if ((grid.EndsAtMs > 0 && now > grid.EndsAtMs) || (bar.EndsAtMs > 0 && now > bar.EndsAtMs))
            return new Result(NetCode.ActivityPassTime, null);
        if (await RefuseFromReadAsync(did, grid, null, now).ConfigureAwait(false) is { } refused) return refused;
        // The card is picked before the write, which then only decides whether the player may have it.
        var gridAward = Pick(grid);
        // The client keeps the previous play's bar when the bar has no award, so the bar always wins something.
        var barAward = Pick(bar) ?? bar.Awards.FirstOrDefault();
        var awards = new List<object>();
        long cash = 0;
        if (gridAward != null) { awards.Add(AwardJson(grid, gridAward)); cash += gridAward.CashCents; }
        if (barAward != null) { awards.Add(AwardJson(bar, barAward)); cash += barAward.CashCents; }
        long firstPlayId = NewPlayId();
        return await store.Db.WriteAsync(async tx =>
        {
            // The card's plays are counted on its grid lottery; the bar rides along.
            string day = clock.DayKey();
            var sets = await tx.RowSetsAsync(GameStore.LockPlayer(tx.Db, did), GameStore.DrawCounts(did, grid.Id, day)).ConfigureAwait(false);
            tx.NothingToKeep = sets[0].Count == 0 || Reached(grid, GameStore.Counts(sets[1], day));
            if (sets[0].Count == 0) return new Result(NetCode.NoSyncUserData, null);
            if (tx.NothingToKeep) return AtLimit(did, grid, day);
            // the count and the play: one round trip; an id already taken (next to never) draws another
            long playId = firstPlayId;
            var (_, inserted) = await tx.ExecuteThenRowsAsync(GameStore.AddDraw(did, grid.Id, day),
                GameStore.InsertPlay(playId, did, grid.Id, bar.Id, cash, now), r => r.GetInt64(0)).ConfigureAwait(false);
            if (inserted.Count == 0)
            {
                do playId = NewPlayId();
                while (!await GameStore.InsertPlayAsync(tx, playId, did, grid.Id, bar.Id, cash, now).ConfigureAwait(false));
            }
            return new Result(NetCode.LotteryReward, new { play_id = playId, awards });
        });
    }

    /// <summary>Claims a scratch play once; the answer carries the balance after the claim.</summary>
    public async Task<Result> ClaimAsync(string did, long playId)
    {
        return await store.Db.WriteAsync(async tx =>
        {
            var (outcome, player) = await GameStore.ClaimAsync(tx, did, playId, clock.NowMs).ConfigureAwait(false);
            if (player == null) return new Result(NetCode.NoSyncUserData, null);
            return outcome switch
            {
                GameStore.ClaimOutcome.Claimed => new Result(NetCode.Normal, new { cash = player.Cash }),
                GameStore.ClaimOutcome.AlreadyClaimed => new Result(NetCode.DuplicateClaim, new { cash = player.Cash }),
                _ => new Result(NetCode.LotteryForbidden, null),
            };
        }).ConfigureAwait(false);
    }

    // Players this process saw at a lottery's limit, with the server day it was: their next draws of it on that
    // day are refused from a read that still sees the limit reached, without a write transaction (the counts of a
    // period only grow, so such a refusal is final). Only a shortcut: every draw that may pay is decided inside
    // its write transaction, whatever this holds; it is emptied when full.
    private readonly ConcurrentDictionary<(string Did, long LotteryId), string> _atLimit = new();
    private const int MaxAtLimit = 100_000;

    private Result AtLimit(string did, LotteryDef lottery, string day)
    {
        if (_atLimit.Count >= MaxAtLimit) _atLimit.Clear();
        _atLimit[(did, lottery.Id)] = day;
        return new Result(NetCode.LotteryBeyondTimes, null);
    }

    /// <summary>
    /// For a player seen at the lottery's limit today: the answer a read gives (its first answer for a client seed
    /// that drew before, the end of the lottery, the limit still reached); null when the draw goes on to its write.
    /// </summary>
    private async Task<Result?> RefuseFromReadAsync(string did, LotteryDef lottery, string? clientSeed, long now)
    {
        string day = clock.DayKey();
        if (!_atLimit.TryGetValue((did, lottery.Id), out var seenOn) || seenOn != day) return null;
        var sets = await store.Db.ReadAsync(tx => clientSeed == null
            ? tx.RowSetsAsync(GameStore.DrawCounts(did, lottery.Id, day))
            : tx.RowSetsAsync(GameStore.DrawCounts(did, lottery.Id, day), DrawLedger.Find(did, clientSeed))).ConfigureAwait(false);
        if (sets.Length > 1 && sets[1].FirstOrDefault() is DrawLedger.StoredDraw earlier) return Repeat(earlier, lottery);
        if (lottery.EndsAtMs > 0 && now > lottery.EndsAtMs) return new Result(NetCode.ActivityPassTime, null);
        if (Reached(lottery, GameStore.Counts(sets[0], day))) return new Result(NetCode.LotteryBeyondTimes, null);
        _atLimit.TryRemove((did, lottery.Id), out _);
        return null;
    }

    private static bool Reached(LotteryDef lottery, (long Total, long Day) counts) =>
        (lottery.LimitTimes >= 0 && counts.Total >= lottery.LimitTimes) || (lottery.LimitInDay >= 0 && counts.Day >= lottery.LimitInDay);

    /// <summary>A weighted pick among the awards and "nothing"; null for nothing.</summary>
    private static AwardDef? Pick(LotteryDef lottery)
    {
        int total = lottery.NoRewardWeight + lottery.Awards.Sum(a => a.Weight);
        if (total <= 0) return null;
        int r = RandomNumberGenerator.GetInt32(total);
        foreach (var award in lottery.Awards)
        {
            if (r < award.Weight) return award;
            r -= award.Weight;
        }
        return null;
    }

    // Play ids stay below 2^53 so that every JSON reader keeps them exact.
    private static long NewPlayId() => RandomNumberGenerator.GetInt32(1, 1 << 21) * (1L << 31) + RandomNumberGenerator.GetInt32(int.MaxValue);

    private static object AwardJson(LotteryDef lottery, AwardDef a) => new
    {
        id = a.Id,
        lottery_id = lottery.Id,
        type = a.Type,
        name = a.Name,
        content = a.Content,
        extra = a.Extra,
        image = a.Image,
    };

    /// <summary>The activity list: every lottery with a group, with its listed awards.</summary>
    public object ActivityList() => Catalogue.All
        .Where(l => l.Group != null)
        .OrderBy(l => l.Group).ThenBy(l => l.Sequence)
        .Select(l => new
        {
            id = l.Id,
            group = l.Group,
            sequence = l.Sequence,
            awards = l.Awards.Where(a => a.Listed).Select(a => AwardJson(l, a)).ToArray(),
        }).ToArray();
}
