namespace QuizVault.Audio;

/// <summary>Where the effects' mute switch is stored ("_IsMute", 1 or 0).</summary>
public interface IAudioSettingsStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
}

/// <summary>One row of the audio table: the sound id and the resource path of its clip.</summary>
public readonly record struct AudioRow(int Key, string Path);

/// <summary>The audio table as the effects player reads it.</summary>
public interface IAudioTable
{
    AudioRow? Find(int key);
}

/// <summary>
/// The audio subsystem's links to the player store and the configuration tables. The defaults keep the switch
/// in memory and use the built-in rows; start-up points them at the real store and table.
/// </summary>
public static class AudioServices
{
    public static IAudioSettingsStore Store { get; set; } = new MemoryAudioSettingsStore();
    public static IAudioTable Table { get; set; } = new BuiltInAudioTable();

    internal static void Reset()
    {
        Store = new MemoryAudioSettingsStore();
        Table = new BuiltInAudioTable();
    }
}

public sealed class MemoryAudioSettingsStore : IAudioSettingsStore
{
    private readonly Dictionary<string, int> _values = new();
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
}

/// <summary>The rows the game plays, with the clips under "Audio/".</summary>
public sealed class BuiltInAudioTable : IAudioTable
{
    private static readonly Dictionary<int, string> Rows = new()
    {
        [1] = "Audio/click",
        [2] = "Audio/correct",
        [3] = "Audio/wrong",
        [4] = "Audio/coin",
        [5] = "Audio/cash_win",
        [6] = "Audio/spin",
        [7] = "Audio/scratch",
        [8] = "Audio/chest_open",
        [9] = "Audio/tick",
    };

    public AudioRow? Find(int key) => Rows.TryGetValue(key, out var path) ? new AudioRow(key, path) : null;
}
