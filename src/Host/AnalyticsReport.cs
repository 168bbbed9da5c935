using System.Globalization;
using System.Text;

namespace QuizVault.Host;

/// <summary>
/// The readable report of the stored analytics: a funnel of the main player steps, then every event and
/// entrance counted per install day, then the attribution milestones. Run by "QuizVault analytics".
/// </summary>
public static class AnalyticsReport
{
    /// <summary>The funnel steps: a title, the event, and the entrance and tab it must have (null: any).</summary>
    internal static readonly (string title, string operation, string? entrance, string? tab)[] Funnel =
    {
        ("login started", "wm_get_status", "Login", "start"),
        ("login succeeded", "wm_get_status", "Login", "succeed"),
        ("question answered right", "wm_level_play", null, null),
        ("new level completed", "wm_level_completed", null, null),
        ("rewarded video asked", "wm_video_clear", null, null),
        ("scratch card claimed", "wm_scratcher_claim", null, null),
        ("redeem view shown", "wm_tab_show", "redeem", null),
    };

    /// <summary>Prints the report of the store in <paramref name="dataFolder"/>; answers the process exit code.</summary>
    public static int Run(TextWriter output, string dataFolder)
    {
        string file = Path.Combine(dataFolder, AnalyticsStore.FileName);
        if (!File.Exists(file))
        {
            output.WriteLine($"No analytics stored yet ({file} does not exist). Play a while, then run this again.");
            return 0;
        }
        using var store = new AnalyticsStore(dataFolder);
        output.Write(Build(store.ReadAll(), store.InstallTimeUtc, TimeZoneInfo.Local, file));
        return 0;
    }

    /// <summary>Day label of an event: whole calendar days since the install day, "day8+" after a week.</summary>
    public static string DayLabel(DateTime eventUtc, DateTime installUtc, TimeZoneInfo zone)
    {
        int days = (TimeZoneInfo.ConvertTimeFromUtc(eventUtc, zone).Date - TimeZoneInfo.ConvertTimeFromUtc(installUtc, zone).Date).Days;
        if (days < 0) days = 0;
        return days > 7 ? "day8+" : "day" + days.ToString(CultureInfo.InvariantCulture);
    }

    public static string Build(IReadOnlyList<AnalyticsEvent> events, DateTime installUtc, TimeZoneInfo zone, string source)
    {
        var sb = new StringBuilder();
        string Local(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        sb.AppendLine("QuizVault analytics");
        sb.AppendLine($"source     {source}");
        sb.AppendLine($"installed  {Local(installUtc)}");
        if (events.Count == 0)
        {
            sb.AppendLine("no events stored yet");
            return sb.ToString();
        }
        sb.AppendLine($"events     {events.Count}, from {Local(events.Min(e => e.TimeUtc))} to {Local(events.Max(e => e.TimeUtc))}");
        sb.AppendLine();

        var plain = events.Where(e => e.Kind == AnalyticsStore.KindEvent).ToList();
        sb.AppendLine("Funnel");
        int? first = null;
        for (int i = 0; i < Funnel.Length; i++)
        {
            var (title, op, entrance, tab) = Funnel[i];
            int n = plain.Count(e => e.Operation == op && (entrance == null || e.Entrance == entrance) && (tab == null || e.Tab == tab));
            first ??= n;
            string share = first > 0 ? (100.0 * n / first.Value).ToString("0", CultureInfo.InvariantCulture) + "%" : "-";
            sb.AppendLine($"  {i + 1}. {title,-26} {op + (entrance != null ? " " + entrance : "") + (tab != null ? " " + tab : ""),-34} {n,7} {share,6}");
        }
        sb.AppendLine();

        var labels = plain.Select(e => DayLabel(e.TimeUtc, installUtc, zone)).Distinct().OrderBy(DayOrder).ToList();
        sb.AppendLine("Events by install day");
        int w = Math.Max(34, plain.Select(e => e.Operation.Length).DefaultIfEmpty(0).Max() + 2);
        var header = new StringBuilder("  " + "event / entrance".PadRight(w));
        foreach (var l in labels) header.Append(l.PadLeft(7));
        header.Append("total".PadLeft(8));
        sb.AppendLine(header.ToString());
        foreach (var byOp in plain.GroupBy(e => e.Operation).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.AppendLine(Row("  " + byOp.Key, w + 2, byOp, labels, installUtc, zone));
            var entrances = byOp.GroupBy(e => e.Entrance).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
            if (entrances.Count == 1 && entrances[0].Key.Length == 0) continue;
            foreach (var byEntrance in entrances)
            {
                string name = byEntrance.Key.Length == 0 ? "(none)" : byEntrance.Key;
                if (name.Length > w - 6) name = name[..(w - 7)] + "…";
                sb.AppendLine(Row("      " + name, w + 2, byEntrance, labels, installUtc, zone));
            }
        }
        sb.AppendLine();

        var af = events.Where(e => e.Kind == AnalyticsStore.KindAttribution).ToList();
        sb.AppendLine("Attribution milestones");
        if (af.Count == 0) sb.AppendLine("  none yet");
        foreach (var e in af) sb.AppendLine($"  {e.Operation,-8} {Local(e.TimeUtc)}  ({DayLabel(e.TimeUtc, installUtc, zone)})");
        return sb.ToString();
    }

    private static string Row(string title, int width, IEnumerable<AnalyticsEvent> items, List<string> labels, DateTime installUtc, TimeZoneInfo zone)
    {
        var counts = items.GroupBy(e => DayLabel(e.TimeUtc, installUtc, zone)).ToDictionary(g => g.Key, g => g.Count());
        var sb = new StringBuilder(title.PadRight(width));
        foreach (var l in labels) sb.Append((counts.TryGetValue(l, out int c) ? c.ToString(CultureInfo.InvariantCulture) : "·").PadLeft(7));
        sb.Append(counts.Values.Sum().ToString(CultureInfo.InvariantCulture).PadLeft(8));
        return sb.ToString();
    }

    private static int DayOrder(string label) => label == "day8+" ? 8 : int.Parse(label.AsSpan(3), CultureInfo.InvariantCulture);
}
