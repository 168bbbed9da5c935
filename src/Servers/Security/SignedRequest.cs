namespace QuizVault.Servers.Security;

/// <summary>A request whose key, signature, time stamp and freshness have been checked.</summary>
internal sealed class SignedRequest
{
    public required string Method { get; init; }
    public required string Path { get; init; }
    public required string RawQuery { get; init; }
    /// <summary>Query pairs as sent (the client does not escape them); the first of a repeated key wins.</summary>
    public required IReadOnlyDictionary<string, string> Query { get; init; }
    public required string Body { get; init; }
    public required long TimestampMs { get; init; }

    public string? Get(string key) => Query.GetValueOrDefault(key);
}
