using System.Text;
using QuizVault.Engine.Core;
using QuizVault.Engine.Resources;

namespace QuizVault.Config;

/// <summary>
/// The shipped configuration tables. A table is the resource "Data/" + name: scrambled JSON, loaded on first use,
/// indexed by key and kept for the process. Level tables are parsed on the loading worker while the main thread
/// reads others, so the table map is locked; parsing itself runs outside the lock.
/// </summary>
public sealed class ConfigMgr
{
    public const string DataFolder = "Data/";

    private static ConfigMgr? _instance;
    private static readonly object InstanceGate = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, ConfigTable> m_AllCfgMapping = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageCfg> m_MessageMapping = new(StringComparer.Ordinal);
    private readonly Func<string, string?> _loadText;
    private readonly string _key;

    public static ConfigMgr Instance
    {
        get
        {
            if (_instance != null) return _instance;
            lock (InstanceGate) return _instance ??= new ConfigMgr();
        }
    }

    private ConfigMgr() : this(ResourceFiles.LoadText, TableSettings.ScrambleKey)
    {
    }

    /// <summary>A manager reading tables through <paramref name="loadText"/> (resource path → text, null when missing).</summary>
    internal ConfigMgr(Func<string, string?> loadText, string scrambleKey)
    {
        _loadText = loadText;
        _key = scrambleKey;
        LoadMessages();
    }

    /// <summary>Forgets the shared instance (tests, and a host that swaps the resource folder).</summary>
    internal static void ResetInstance()
    {
        lock (InstanceGate) _instance = null;
    }

    public GlobalCfg? Global => GetConfig<GlobalCfg>(1);

    public T? GetConfig<T>(int key) where T : class, IConfig
    {
        ConfigTable table = GetTable<T>(typeof(T).Name);
        if (table.Get(key) is T record) return record;
        Log.Warning(string.Format("表{0}上没有此数据{1}", typeof(T).Name, key));
        return null;
    }

    public T? GetConfigByTable<T>(string tableName, int key) where T : class, IConfig
    {
        ConfigTable table = GetTable<T>(tableName);
        if (table.Get(key) is T record) return record;
        Log.Warning(string.Format("表{0}上没有此数据{1}", tableName, key));
        return null;
    }

    public T[] GetAllConfig<T>(string? tableName = null, ConfigFilterDelegate? filter = null) where T : class, IConfig =>
        Select<T>(GetTable<T>(tableName ?? typeof(T).Name), filter);

    /// <summary>As <see cref="GetAllConfig{T}(string?, ConfigFilterDelegate?)"/>, parsing <paramref name="data"/> when the table is not loaded yet.</summary>
    public T[] GetAllConfig<T>(byte[] data, string? tableName, ConfigFilterDelegate? filter) where T : class, IConfig
    {
        string name = tableName ?? typeof(T).Name;
        ConfigTable? table;
        lock (_gate) m_AllCfgMapping.TryGetValue(name, out table);
        table ??= LoadConfig<T>(name, data);
        return Select<T>(table, filter);
    }

    private static T[] Select<T>(ConfigTable table, ConfigFilterDelegate? filter) where T : class, IConfig
    {
        var result = new List<T>(table.Count);
        foreach (IConfig record in table.Records)
            if (record is T typed && (filter == null || filter(record))) result.Add(typed);
        return result.ToArray();
    }

    private ConfigTable GetTable<T>(string tableName) where T : class, IConfig
    {
        lock (_gate)
            if (m_AllCfgMapping.TryGetValue(tableName, out ConfigTable? table)) return table;
        ConfigTable loaded = Parse<T>(tableName, LoadFile(tableName) ?? "");
        lock (_gate)
        {
            // another thread may have loaded it meanwhile; the first one stored stays
            if (m_AllCfgMapping.TryGetValue(tableName, out ConfigTable? table)) return table;
            m_AllCfgMapping[tableName] = loaded;
            return loaded;
        }
    }

    /// <summary>Reads the resource and parses it (the table is stored, replacing an older one).</summary>
    public ConfigTable LoadConfig<T>(string? tableName = null) where T : class, IConfig
    {
        string name = tableName ?? typeof(T).Name;
        return Store(Parse<T>(name, LoadFile(name) ?? ""));
    }

    /// <summary>Parses the given bytes of a table file and stores the table under <paramref name="tableName"/>.</summary>
    public ConfigTable LoadConfig<T>(string tableName, byte[] bytes) where T : class, IConfig =>
        Store(Parse<T>(tableName, Encoding.UTF8.GetString(bytes)));

    private ConfigTable Store(ConfigTable table)
    {
        lock (_gate) m_AllCfgMapping[table.Name] = table;
        return table;
    }

    private ConfigTable Parse<T>(string tableName, string fileText) where T : class, IConfig
    {
        var table = new ConfigTable(tableName);
        string trimmed = fileText.Trim();
        if (trimmed.Length == 0) return table;
        char[] json = TextDecrypt(trimmed, _key);
        foreach (T record in TableJson.ParseArray<T>(json, tableName))
        {
            record.OnComplete();
            if (!table.TryAdd(record))
                Log.Warning(string.Format("{0}.json中，id={1}，有重复", tableName, record.Key));
        }
        return table;
    }

    /// <summary>The text resource "Data/" + <paramref name="tableName"/>, or null (logged) when there is none.</summary>
    public string? LoadFile(string tableName)
    {
        string path = DataFolder + tableName;
        string? text = _loadText(path);
        if (text == null)
            Log.Error(string.Format("load json config file fail! path={0}", Path.Combine(AppPaths.ResourcesPath, path)));
        return text;
    }

    /// <summary>The XOR step of the table format: code unit i is XORed with key[i % key length].</summary>
    public static char[] TextDecrypt(ReadOnlySpan<char> msg, string secretKey)
    {
        var result = new char[msg.Length];
        if (secretKey.Length == 0)
        {
            msg.CopyTo(result);
            return result;
        }
        int k = 0;
        for (int i = 0; i < msg.Length; i++)
        {
            result[i] = (char)(msg[i] ^ secretKey[k]);
            if (++k == secretKey.Length) k = 0;
        }
        return result;
    }

    public static char[] TextDecrypt(string msg, string secretKey) => TextDecrypt(msg.AsSpan(), secretKey);

    private void LoadMessages()
    {
        const string name = nameof(MessageCfg);
        string trimmed = (LoadFile(name) ?? "").Trim();
        if (trimmed.Length == 0) return;
        foreach (MessageCfg record in TableJson.ParseArray<MessageCfg>(TextDecrypt(trimmed, _key), name))
        {
            if (!m_MessageMapping.TryAdd(record.Key, record))
                Log.Warning(string.Format("MessageCfg.json中，key={0}，有重复", record.Key));
        }
    }

    public string GetMessage(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (m_MessageMapping.TryGetValue(key, out MessageCfg? cfg)) return cfg.Message;
        Log.Warning(string.Format("MessageCfg.json中，key={0}，不存在", key));
        return "";
    }

    public string GetMessage(int key) => GetMessage(key.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Every message key, for checks that all keys the game uses are present.</summary>
    public IReadOnlyCollection<string> MessageKeys => m_MessageMapping.Keys;
}
