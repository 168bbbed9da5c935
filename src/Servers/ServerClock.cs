using QuizVault.Engine.Core;

namespace QuizVault.Servers;

/// <summary>The server's own clock: every daily rule follows it, never the device's.</summary>
internal sealed class ServerClock(ITimeSource time, int dayZoneOffsetHours)
{
    private readonly TimeSpan _offset = TimeSpan.FromHours(dayZoneOffsetHours);

    public DateTime UtcNow => time.UtcNow;

    public long NowMs => new DateTimeOffset(DateTime.SpecifyKind(time.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    /// <summary>yyyymmdd of the calendar day in the server's day zone (draw limits).</summary>
    public string DayKey() => (UtcNow + _offset).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The redeem day, which turns at 00:05 in the day zone (the client shows that reopening time).</summary>
    public string RedeemDayKey() => (UtcNow + _offset - TimeSpan.FromMinutes(5)).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
}
