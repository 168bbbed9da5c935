namespace QuizVault.Servers.Logging;

/// <summary>
/// Every line the servers write. None carries a key, a signature, device data, a device secret, an e-mail or
/// feedback text: refusals name the reason and the path only.
/// </summary>
internal static partial class ServerLog
{
    [LoggerMessage(1, LogLevel.Information, "servers listening on {Address} (storage {Storage}, {TrackCount} tracks)")]
    public static partial void Listening(this ILogger log, string address, string storage, int trackCount);

    [LoggerMessage(3, LogLevel.Warning, "setting {Name} is not of its kind (a number, true or false); its default is used")]
    public static partial void UnreadableSetting(this ILogger log, string name);

    [LoggerMessage(2, LogLevel.Information, "{Method} {Path}{Query} -> {Status} in {ElapsedMs} ms")]
    public static partial void Request(this ILogger log, string method, string path, string query, int status, long elapsedMs);

    [LoggerMessage(10, LogLevel.Warning, "game request refused ({Reason}): {Method} {Path}")]
    public static partial void GameRefused(this ILogger log, string reason, string method, string path);

    [LoggerMessage(11, LogLevel.Warning, "game request without a readable device: {Method} {Path}")]
    public static partial void NoDevice(this ILogger log, string method, string path);

    [LoggerMessage(12, LogLevel.Warning, "game request with a missing or wrong device secret: {Method} {Path}")]
    public static partial void WrongDeviceSecret(this ILogger log, string method, string path);

    [LoggerMessage(13, LogLevel.Error, "game request failed: {Method} {Path}")]
    public static partial void GameFailed(this ILogger log, Exception exception, string method, string path);

    [LoggerMessage(14, LogLevel.Warning, "game request with a bad body: {Reason}")]
    public static partial void BadBody(this ILogger log, string reason);

    [LoggerMessage(20, LogLevel.Warning, "track lookup refused ({Reason})")]
    public static partial void TrackRefused(this ILogger log, string reason);

    [LoggerMessage(21, LogLevel.Warning, "track lookup with unreadable conditions or device")]
    public static partial void TrackUnreadable(this ILogger log);

    [LoggerMessage(22, LogLevel.Warning, "track lookup for unknown track {TrackId}")]
    public static partial void TrackUnknown(this ILogger log, long trackId);

    [LoggerMessage(23, LogLevel.Error, "track file unreadable: {File}")]
    public static partial void TrackFileUnreadable(this ILogger log, Exception exception, string file);

    [LoggerMessage(30, LogLevel.Warning, "track catalogue not found under {Folder}; every track lookup will fail")]
    public static partial void TrackCatalogueMissing(this ILogger log, string folder);

    [LoggerMessage(31, LogLevel.Warning, "track catalogue entry skipped: {Entry}")]
    public static partial void TrackEntrySkipped(this ILogger log, string entry);

    [LoggerMessage(32, LogLevel.Warning, "track {TrackId}: file '{File}' is outside the tracks folder or missing; skipped")]
    public static partial void TrackFileOutside(this ILogger log, long trackId, string file);

    [LoggerMessage(33, LogLevel.Warning, "track {TrackId} listed twice; the first entry is kept")]
    public static partial void TrackTwice(this ILogger log, long trackId);

    [LoggerMessage(34, LogLevel.Error, "track catalogue {File} unreadable; every track lookup will fail")]
    public static partial void TrackCatalogueUnreadable(this ILogger log, Exception exception, string file);

    [LoggerMessage(40, LogLevel.Error, "lottery catalogue {File} unusable, the built-in one is used")]
    public static partial void LotteryCatalogueUnusable(this ILogger log, Exception exception, string file);

    [LoggerMessage(60, LogLevel.Warning, "storage unavailable ({Failure}): {Method} {Path}")]
    public static partial void StorageUnavailable(this ILogger log, string failure, string method, string path);

    [LoggerMessage(70, LogLevel.Debug, "runtime {Totals}")]
    public static partial void RuntimeTotals(this ILogger log, string totals);

    [LoggerMessage(50, LogLevel.Warning, "feedback refused: wrong product, category or description")]
    public static partial void FeedbackRefused(this ILogger log);
}
