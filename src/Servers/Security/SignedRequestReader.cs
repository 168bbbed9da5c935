using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace QuizVault.Servers.Security;

/// <summary>
/// Reads a signed request and checks it: body within the size limit, the API key, the HMAC over the raw
/// request target as received (never a re-built URL), the time stamp within the freshness window, and no
/// replay of a signature already accepted.
/// </summary>
internal sealed class SignedRequestReader(int maxBodyBytes, int windowSeconds, ServerClock clock, IReplayGuard replay)
{
    public sealed record Failure(int Status, string Message);

    public async Task<(SignedRequest? Request, Failure? Failure)> ReadAsync(HttpContext http, string apiKey, string secret, string signatureHeader)
    {
        var (request, failure, _) = await ReadAsync<bool>(http, apiKey, secret, signatureHeader,
            async (_, use) => (await replay.TryUseAsync(use.Signature, use.ExpiresAtMs, use.NowMs).ConfigureAwait(false), false)).ConfigureAwait(false);
        return (request, failure);
    }

    /// <summary>
    /// As <see cref="ReadAsync(HttpContext, string, string, string)"/>, with the last step, the signature's use, left
    /// to <paramref name="use"/>, which marks it used and may read what the request needs on the same way to the
    /// database; false from it is a replay.
    /// </summary>
    public async Task<(SignedRequest? Request, Failure? Failure, T? Value)> ReadAsync<T>(HttpContext http, string apiKey, string secret, string signatureHeader,
        Func<SignedRequest, SignatureUse, Task<(bool Fresh, T Value)>> use)
    {
        var (bodyBytes, tooLarge) = await ReadBodyAsync(http, maxBodyBytes).ConfigureAwait(false);
        if (tooLarge) return (null, new Failure(413, "request body too large"), default);
        string body;
        try
        {
            body = new UTF8Encoding(false, true).GetString(bodyBytes);
        }
        catch (DecoderFallbackException)
        {
            return (null, new Failure(400, "body is not UTF-8"), default);
        }

        string target = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (http.Request.Path + http.Request.QueryString);
        SplitTarget(target, out string path, out string query);
        var pairs = ParseQuery(query);

        if (!pairs.TryGetValue("api_key", out var key) || !RequestSignature.Matches(apiKey, key))
            return (null, new Failure(401, "unknown api key"), default);
        string expected = RequestSignature.Compute(secret, http.Request.Method, path, query, body);
        string? signature = http.Request.Headers[signatureHeader];
        if (!RequestSignature.Matches(expected, signature))
            return (null, new Failure(401, "bad signature"), default);
        if (!pairs.TryGetValue("timestamp", out var ts) || !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
            return (null, new Failure(401, "missing timestamp"), default);
        long now = clock.NowMs;
        long window = windowSeconds * 1000L;
        if (Math.Abs(now - timestamp) > window) return (null, new Failure(401, "stale request"), default);

        var request = new SignedRequest
        {
            Method = http.Request.Method,
            Path = path,
            RawQuery = query,
            Query = pairs,
            Body = body,
            TimestampMs = timestamp,
        };
        var (fresh, value) = await use(request, new SignatureUse(expected, timestamp + window, now)).ConfigureAwait(false);
        return fresh ? (request, null, value) : (null, new Failure(401, "replayed request"), default);
    }

    /// <summary>Path and query of a raw target; an absolute form keeps the part from the first "/" after "//".</summary>
    public static void SplitTarget(string target, out string path, out string query)
    {
        int q = target.IndexOf('?');
        string left = q < 0 ? target : target[..q];
        query = q < 0 ? "" : target[(q + 1)..];
        int scheme = left.IndexOf("//", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            int slash = left.IndexOf('/', scheme + 2);
            left = slash < 0 ? "/" : left[slash..];
        }
        path = left;
    }

    public static Dictionary<string, string> ParseQuery(string query)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (query.Length == 0) return pairs;
        foreach (var part in query.Split('&'))
        {
            int eq = part.IndexOf('=');
            string k = eq < 0 ? part : part[..eq];
            string v = eq < 0 ? "" : part[(eq + 1)..];
            pairs.TryAdd(k, v);
        }
        return pairs;
    }

    /// <summary>The body, or "too large" once more than <paramref name="limit"/> bytes arrive or are announced.</summary>
    public static async Task<(byte[] Bytes, bool TooLarge)> ReadBodyAsync(HttpContext http, int limit)
    {
        long? announced = http.Request.ContentLength;
        if (announced > limit) return ([], true);
        if (announced == 0 || http.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == false) return ([], false);
        // One array of the announced size; a body of unannounced length grows its array as it arrives.
        var buffer = new byte[announced is long n0 ? (int)n0 : 1024];
        int length = 0;
        try
        {
            while (length != announced)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) return ([], true);
                    Array.Resize(ref buffer, Math.Min(limit + 1, length * 2 + 1));
                }
                int n = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                if (length > limit) return ([], true);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ([], true);
        }
        if (length < buffer.Length) Array.Resize(ref buffer, length);
        return (buffer, false);
    }
}
