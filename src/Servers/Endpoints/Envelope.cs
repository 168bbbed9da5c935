using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuizVault.Servers.Endpoints;

/// <summary>The answer every game request gets: {"code", "data", "timestamp", "message"?}.</summary>
internal static class Envelope
{
    public static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Ok(ServerClock clock, int code, object? data, string? message = null) => Build(clock, 200, code, data, message);

    public static IResult Error(ServerClock clock, int status, string message) => Build(clock, status, status, null, message);

    private static IResult Build(ServerClock clock, int status, int code, object? data, string? message) =>
        Results.Json(new Body(code, data, clock.NowMs, string.IsNullOrEmpty(message) ? null : message), Json, "application/json", status);

    // "data" is written as what it holds at run time, as any object member is.
    private sealed record Body(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("data")] object? Data,
        [property: JsonPropertyName("timestamp")] long Timestamp,
        [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message);

    public static Task WriteAsync(HttpContext http, ServerClock clock, int status, string message) =>
        Error(clock, status, message).ExecuteAsync(http);
}
