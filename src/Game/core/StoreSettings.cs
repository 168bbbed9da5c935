namespace QuizVault.Core;

/// <summary>
/// The player store's AES key text (32 characters, its UTF-8 bytes are the key) and IV (Base64 of 16 bytes).
/// Every build that reads another build's stores must use the same pair. Development values are built in; a real
/// build sets QUIZVAULT_STORE_KEY / QUIZVAULT_STORE_IV (or the app assigns <see cref="Current"/> before the store
/// is first used). The values are never logged.
/// </summary>
public sealed class StoreSettings
{
    public const string KeyVariable = "QUIZVAULT_STORE_KEY";
    public const string IvVariable = "QUIZVAULT_STORE_IV";
    public const string DevelopmentKey = "QuizVault-dev-store-key-32-bytes";
    public const string DevelopmentIv = "UXVpelZhdWx0LmRldi5pdg==";

    public string KeyText { get; init; } = DevelopmentKey;
    public string IvText { get; init; } = DevelopmentIv;

    public static StoreSettings Current { get; set; } = FromEnvironment();

    public static StoreSettings FromEnvironment()
    {
        string? key = Environment.GetEnvironmentVariable(KeyVariable);
        string? iv = Environment.GetEnvironmentVariable(IvVariable);
        return new StoreSettings
        {
            KeyText = string.IsNullOrEmpty(key) ? DevelopmentKey : key,
            IvText = string.IsNullOrEmpty(iv) ? DevelopmentIv : iv,
        };
    }
}
