namespace QuizVault.Engine.Storage;

/// <summary>
/// The persistent key-value preferences: string keys, string values. A write is durable when the call returns.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>A plain integer value (legacy keys); absent or unparsable reads <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
}
