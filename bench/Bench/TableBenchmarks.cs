using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using QuizVault.Engine.Core;

namespace QuizVault.Bench;

/// <summary>
/// Parsing a 5,000-question level table the way the game does (UTF-8 bytes, trim, unscramble, records by field
/// name including private fields, OnComplete, index by key) against plain System.Text.Json deserialisation of the
/// same unscrambled JSON into an equivalent class with public fields. Target: ≤ 1.3x the baseline.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessBenchConfig))]
public class TableBenchmarks
{
    private const string Key = "qzvmtkrb";
    private string _json = "";
    private byte[] _scrambledBytes = [];
    private byte[] _utf8 = [];
    private ConfigMgr _config = null!;
    private static readonly JsonSerializerOptions PlainOptions = new() { IncludeFields = true };

    public sealed class PlainLevel
    {
        public int key;
        public int level;
        public int type;
        public string logoAtlas = "";
        public string logoImage = "";
        public string question = "";
        public string answer = "";
        public string options = "";
        public string explaination = "";
        public string audioId = "";
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        var sb = new StringBuilder("[");
        for (int i = 1; i <= 5000; i++)
        {
            if (i > 1) sb.Append(',');
            string n = i.ToString(CultureInfo.InvariantCulture);
            sb.Append("{\"key\":").Append(n).Append(",\"level\":").Append((i - 1) / 20 + 1).Append(",\"type\":1")
              .Append(",\"logoAtlas\":\"Logo\",\"logoImage\":\"logo_").Append(n).Append('"')
              .Append(",\"question\":\"Which brand does this logo belong to? (question ").Append(n).Append(")\"")
              .Append(",\"answer\":\"Brand ").Append(n).Append("\",\"options\":\"Other A^Other B^Other C\"")
              .Append(",\"explaination\":\"").Append(i % 3 == 0 ? "Founded in 19" + (i % 100).ToString("D2", CultureInfo.InvariantCulture) : "").Append("\"}");
        }
        sb.Append(']');
        _json = sb.ToString();
        _utf8 = Encoding.UTF8.GetBytes(_json);
        _scrambledBytes = Encoding.UTF8.GetBytes(new string(ConfigMgr.TextDecrypt(_json, Key)));
        _config = new ConfigMgr(_ => "", Key);
        if (_config.LoadConfig<LevelCfg>("LogoLevelCfg", _scrambledBytes).Count != 5000) throw new InvalidOperationException("parse failed");
    }

    // Each benchmark keeps its result until the next call, as a loaded table is kept: the garbage collector's cost of
    // a surviving table is part of loading one.
#pragma warning disable IDE0052 // written to keep the table alive, never read
    private object? _kept;
#pragma warning restore IDE0052

    [Benchmark(Baseline = true)]
    public int PlainSystemTextJson()
    {
        var list = JsonSerializer.Deserialize<List<PlainLevel>>(_json, PlainOptions)!;
        _kept = list;
        return list.Count;
    }

    [Benchmark]
    public int PlainSystemTextJsonFromUtf8()
    {
        var list = JsonSerializer.Deserialize<List<PlainLevel>>(_utf8, PlainOptions)!;
        _kept = list;
        return list.Count;
    }

    [Benchmark]
    public int ConfigMgrLoadConfig()
    {
        ConfigTable table = _config.LoadConfig<LevelCfg>("LogoLevelCfg", _scrambledBytes);
        _kept = table;
        return table.Count;
    }
}
