using System.Text;
using System.Text.RegularExpressions;

namespace QuizVault.Servers.Endpoints;

/// <summary>
/// Player-written text is stored as typed and cleaned where it is shown to others: the client renders the
/// ticker as rich text, so angle-bracket tags would restyle it.
/// </summary>
internal static partial class PlainText
{
    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Tag();

    /// <summary>The text without rich-text tags or stray angle brackets.</summary>
    public static string? ForDisplay(string? text)
    {
        if (text == null) return null;
        string stripped = Tag().Replace(text, "");
        return stripped.Replace("<", "").Replace(">", "");
    }

    /// <summary>Trimmed, without control characters, or null when empty or longer than <paramref name="max"/>.</summary>
    public static string? Clean(string? text, int max)
    {
        if (text == null) return null;
        var sb = new StringBuilder(text.Length);
        foreach (char c in text.Trim())
            if (!char.IsControl(c)) sb.Append(c);
        string s = sb.ToString();
        return s.Length == 0 || s.Length > max ? null : s;
    }
}
