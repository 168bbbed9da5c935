namespace QuizVault.Engine.Core;

/// <summary>
/// The folders the game reads and writes. The persistent data folder is the user's data folder for the app
/// ($XDG_DATA_HOME/QuizVault or ~/.local/share/QuizVault) unless the setting QUIZVAULT_DATA (or
/// <see cref="Configure"/>) names another one; tests give every run its own.
/// </summary>
public static class AppPaths
{
    private static string? _persistent;
    private static string? _resources;
    private static string? _streaming;

    public const string DataFolderVariable = "QUIZVAULT_DATA";

    /// <summary>Where player data, caches and logs live. Created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistent == null)
            {
                string? env = Environment.GetEnvironmentVariable(DataFolderVariable);
                _persistent = string.IsNullOrWhiteSpace(env) ? DefaultDataFolder() : Path.GetFullPath(env);
            }
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    /// <summary>The built-in resources folder ("assets/Resources" next to the executable, or in the source tree).</summary>
    public static string ResourcesPath => _resources ??= FindAssets("Resources");

    /// <summary>The read-only streaming folder ("assets/StreamingAssets").</summary>
    public static string StreamingAssetsPath => _streaming ??= FindAssets("StreamingAssets");

    /// <summary>Overrides the folders; a null argument keeps the current choice.</summary>
    public static void Configure(string? persistent = null, string? resources = null, string? streaming = null)
    {
        if (persistent != null) _persistent = Path.GetFullPath(persistent);
        if (resources != null) _resources = Path.GetFullPath(resources);
        if (streaming != null) _streaming = Path.GetFullPath(streaming);
    }

    private static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "QuizVault");
    }

    /// <summary>Looks for assets/&lt;name&gt; beside the executable, then upwards (running from the source tree).</summary>
    private static string FindAssets(string name)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null)
        {
            string candidate = Path.Combine(dir, "assets", name);
            if (Directory.Exists(candidate)) return candidate;
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }
        return Path.Combine(AppContext.BaseDirectory, "assets", name);
    }
}
