using System.Text.Json;

namespace QuizVault.Servers.Endpoints;

/// <summary>Tolerant readers for body members.</summary>
internal static class Json
{
    public static long? Int(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out n)) return n;
        return null;
    }

    /// <summary>The member's text; "present" is false when the member is missing or not a string or null.</summary>
    public static (bool Present, string? Value) Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return (false, null);
        return v.ValueKind switch
        {
            JsonValueKind.String => (true, v.GetString()),
            JsonValueKind.Null => (true, null),
            _ => (false, null),
        };
    }
}
