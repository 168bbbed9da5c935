namespace QuizVault.Config;

/// <summary>One loaded table: its records in file order, indexed by key.</summary>
public sealed class ConfigTable
{
    private readonly List<IConfig> _ordered = [];
    private readonly Dictionary<int, IConfig> _byKey = [];

    public ConfigTable(string name) => Name = name;

    public string Name { get; }
    public int Count => _ordered.Count;
    public IReadOnlyList<IConfig> Records => _ordered;

    public bool ContainsKey(int key) => _byKey.ContainsKey(key);

    public IConfig? Get(int key) => _byKey.GetValueOrDefault(key);

    internal bool TryAdd(IConfig record)
    {
        if (!_byKey.TryAdd(record.Key, record)) return false;
        _ordered.Add(record);
        return true;
    }
}
