using System.Globalization;
using System.Net.Http.Json;
using QuizVault.Servers.Endpoints;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Payouts;

/// <summary>
/// The operators' payout commands, run against the data folder of a running or stopped server (a running
/// SQLite server owns its database, so the command goes through its admin endpoint):
/// <c>payouts list [status] | approve ID | pay ID | refuse ID "reason" | history ID | credit DEVICE DOLLARS</c>.
/// </summary>
internal static class PayoutCommands
{
    public const string Usage =
        "usage: payouts list [submitted|in_review|paid|refused] | players | approve ID | pay ID | refuse ID \"reason\" | history ID | credit DEVICE DOLLARS  [--data FOLDER]";

    public static readonly IReadOnlySet<string> Verbs = new HashSet<string>(StringComparer.Ordinal) { "list", "players", "approve", "pay", "refuse", "history", "credit" };

    /// <summary>Runs one command; 0 on success, 1 when the payout or player cannot be moved, 2 for a malformed command.</summary>
    /// <param name="open">The database to work on; null opens the one the settings name (and closes it after).</param>
    public static async Task<int> RunAsync(string[] args, ServerOptions options, TextWriter output, TimeProvider clock, Database? open = null)
    {
        var words = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (words.Length == 0) return UsageError(output);
        if (open == null && IsSqlite(options) && SqliteDatabase.InUse(options.ResolveDataFolder()))
            return await SendToServerAsync(words, options, output).ConfigureAwait(false);
        Database? owned;
        try
        {
            owned = open == null ? Database.Open(options, options.ResolveDataFolder()) : null;
        }
        catch (DataFolderInUseException)
        {
            // a server took the folder between the look above and the open
            return await SendToServerAsync(words, options, output).ConfigureAwait(false);
        }
        using var _ = owned;
        var db = open ?? owned!;
        var payouts = new PayoutStore(db);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        switch (words[0])
        {
            case "list" when words.Length <= 2:
                string? status = words.Length == 2 ? words[1] : null;
                if (status != null && !PayoutStatus.All.Contains(status)) return UsageError(output);
                foreach (var r in await payouts.AllAsync(status).ConfigureAwait(false)) output.WriteLine(Line(r));
                return 0;
            case "players" when words.Length == 1:
                foreach (var p in await PlayersAsync(db).ConfigureAwait(false))
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{p.Did}  ${p.CashCents / 100m:0.00}  {p.Points} points  {p.NickName}"));
                return 0;
            case "approve" when words.Length == 2:
                return await MoveAsync(payouts, words[1], PayoutStatus.InReview, null, now, output).ConfigureAwait(false);
            case "pay" when words.Length == 2:
                return await MoveAsync(payouts, words[1], PayoutStatus.Paid, null, now, output).ConfigureAwait(false);
            case "refuse" when words.Length == 3:
                string? reason = PlainText.Clean(words[2], PayoutStore.MaxReason);
                if (reason == null) return Fail(output, $"a refusal needs a reason of 1-{PayoutStore.MaxReason} characters");
                return await MoveAsync(payouts, words[1], PayoutStatus.Refused, reason, now, output).ConfigureAwait(false);
            case "history" when words.Length == 2 && TryId(words[1], out long id):
                var moves = await payouts.MovesAsync(id).ConfigureAwait(false);
                if (moves.Count == 0) return Fail(output, $"no payout {id}");
                foreach (var m in moves)
                    output.WriteLine($"{Time(m.AtMs)}  {m.From ?? "-"} -> {m.To}  by {m.Actor}{(m.Reason == null ? "" : "  reason: " + m.Reason)}");
                return 0;
            case "credit" when words.Length == 3:
                return await CreditAsync(db, words[1], words[2], now, output).ConfigureAwait(false);
            default:
                return UsageError(output);
        }
    }

    private static bool IsSqlite(ServerOptions options) =>
        (options.Storage ?? "").Trim().ToLowerInvariant() is "" or Database.SqliteName;

    /// <summary>
    /// The folder's server is running and owns the database: the command goes to its admin endpoint, which runs
    /// it there and answers the same lines and exit code.
    /// </summary>
    private static async Task<int> SendToServerAsync(string[] words, ServerOptions options, TextWriter output)
    {
        string folder = options.ResolveDataFolder();
        if (await AdminPortAsync(folder).ConfigureAwait(false) is not { } port)
        {
            if (AdminEndpoint.IsOff(folder))
                return Fail(output, $"the server of {folder} is running without an admin endpoint (its setting AdminKey is empty); set AdminKey and restart it, or stop it");
            if (!SqliteDatabase.InUse(folder)) return Fail(output, $"the server of {folder} stopped while the command looked for it; run the command again");
            return Fail(output, $"the server of {folder} is running but named no admin endpoint within {StartingServerWait.TotalSeconds:F0} s; run the command again once it has started");
        }
        if (string.IsNullOrEmpty(options.AdminKey)) return Fail(output, "the server of this folder is running; the command needs the setting AdminKey to reach it");
        // straight to loopback: a proxy from the environment must never see the admin key
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}{AdminEndpoint.Path}")
        {
            Content = JsonContent.Create(new { words }),
        };
        request.Headers.Add(AdminEndpoint.KeyHeader, options.AdminKey);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return Fail(output, $"the server of {folder} is running but its admin endpoint on port {port} did not answer ({e.GetType().Name})");
        }
        using (response)
        {
            if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized)
                return Fail(output, "the running server refused the admin key (setting AdminKey)");
            if (!response.IsSuccessStatusCode) return Fail(output, $"the running server answered HTTP {(int)response.StatusCode}");
            try
            {
                var answer = await response.Content.ReadFromJsonAsync<AdminAnswer>().ConfigureAwait(false);
                if (answer?.Output == null) return Fail(output, "the running server's answer was empty");
                output.Write(answer.Output);
                return answer.Exit;
            }
            catch (System.Text.Json.JsonException)
            {
                return Fail(output, "the running server's answer was not readable");
            }
        }
    }

    /// <summary>How long a command waits for a server that is starting to name its admin port.</summary>
    private static readonly TimeSpan StartingServerWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The admin port of the folder's server. A server that has just taken the folder writes it once its
    /// endpoints listen, so while the folder stays in use the command waits a little for it.
    /// </summary>
    private static async Task<int?> AdminPortAsync(string folder)
    {
        long until = Environment.TickCount64 + (long)StartingServerWait.TotalMilliseconds;
        while (true)
        {
            if (AdminEndpoint.ReadPort(folder) is { } port) return port;
            if (AdminEndpoint.IsOff(folder) || Environment.TickCount64 >= until || !SqliteDatabase.InUse(folder)) return null;
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    private sealed record AdminAnswer(
        [property: System.Text.Json.Serialization.JsonPropertyName("exit")] int Exit,
        [property: System.Text.Json.Serialization.JsonPropertyName("output")] string? Output);

    private static async Task<int> MoveAsync(PayoutStore payouts, string idText, string to, string? reason, long now, TextWriter output)
    {
        if (!TryId(idText, out long id)) return UsageError(output);
        var outcome = await payouts.MoveAsync(id, to, reason, "operator", now).ConfigureAwait(false);
        switch (outcome)
        {
            case MoveOutcome.Moved:
                output.WriteLine(Line((await payouts.FindAsync(id).ConfigureAwait(false))!));
                return 0;
            case MoveOutcome.Unknown:
                return Fail(output, $"no payout {id}");
            default:
                return Fail(output, $"payout {id} is {(await payouts.FindAsync(id).ConfigureAwait(false))!.Status}; it cannot become {to}");
        }
    }

    /// <summary>Puts cash on a player's balance with a ledger line (goodwill, tests of the payout flow).</summary>
    private static async Task<int> CreditAsync(Database db, string did, string dollarsText, long now, TextWriter output)
    {
        if (!decimal.TryParse(dollarsText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal dollars)
            || dollars <= 0 || dollars > 10_000 || decimal.Round(dollars, 2) != dollars)
            return Fail(output, "the amount is dollars with at most two decimals, above 0 and at most 10000");
        long cents = (long)(dollars * 100);
        long? balance = await db.WriteAsync(async tx =>
        {
            if (await GameStore.LockPlayerAsync(tx, did).ConfigureAwait(false) == null) return (long?)null;
            await GameStore.CreditAsync(tx, did, "operator", 0, cents, 0, now).ConfigureAwait(false);
            return (await GameStore.FindPlayerAsync(tx, did).ConfigureAwait(false))!.CashCents;
        }).ConfigureAwait(false);
        if (balance == null) return Fail(output, "no such player");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"credited ${dollars:0.00}; balance ${balance.Value / 100m:0.00}"));
        return 0;
    }

    private static Task<List<PlayerRecord>> PlayersAsync(Database db) => db.ReadAsync(async tx =>
    {
        var dids = await tx.RowsAsync("SELECT did FROM players ORDER BY created_ms", r => r.GetString(0)).ConfigureAwait(false);
        var players = new List<PlayerRecord>();
        foreach (string d in dids) players.Add((await GameStore.FindPlayerAsync(tx, d).ConfigureAwait(false))!);
        return players;
    });

    private static string Line(PayoutRow r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Id}  {r.Status,-9}  {Time(r.RedeemMs)}  {r.GoodsName}  ${r.PriceCents / 100m:0.00}  {(r.CostType == 1 ? "cash" : "points")}  " +
        $"{r.NickName} <{r.Email}>{(r.Reason == null ? "" : "  reason: " + r.Reason)}");

    private static string Time(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private static bool TryId(string text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine(message);
        return 1;
    }

    private static int UsageError(TextWriter output)
    {
        output.WriteLine(Usage);
        return 2;
    }
}
