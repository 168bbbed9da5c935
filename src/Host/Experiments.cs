/*
 * Merges the shipped experiments, the lottery list and the override file into one JSON object and
 * hands out its members as JSON text. The constructor calls Reload, which builds that object anew
 * from disk; the getters read only the merged result and touch no file. DesktopHost calls
 * CheckForChanges after the override was touched, and a true answer is its cue to tell the game. A
 * member found in no source reads as empty text, or as 0 for the quiz type.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using QuizVault.Engine.Core;

namespace QuizVault.Host;

/// <summary>
/// The A/B texts the host answers: the shipped experiments file, with each top-level member replaceable by
/// the same member of an override file in the data folder. The lottery event list comes from the shipped
/// lottery file unless the experiments give "event". A file that cannot be read is logged and left out.
/// <code>
/// { "ab": { "881": {...}, "904": {...}, "905": {...} }, "box": {...}, "chest": {...},
///   "levelReward": {...}, "event": [...], "quizType": 0 }
/// </code>
/// </summary>
public sealed class Experiments
{
    public const string OverrideFileName = "experiments.json";

    private readonly string? _shippedPath;
    private readonly string? _lotteryPath;
    private readonly string _overridePath;
    private JsonObject _merged = new();
    /// <summary>
    /// Override text as of the last reload, empty when the file was missing or unreadable;
    /// CheckForChanges compares against it.
    /// </summary>
    private string _lastOverrideText = "";

    public Experiments(string? shippedPath, string? lotteryPath, string dataFolder)
    {
        _shippedPath = shippedPath;
        _lotteryPath = lotteryPath;
        _overridePath = Path.Combine(dataFolder, OverrideFileName);
        Reload();
    }

    public string OverridePath => _overridePath;

    /// <summary>Reads the files again.</summary>
    public void Reload()
    {
        var merged = ReadObject(_shippedPath, "shipped experiments") ?? new JsonObject();
        // An "event" member counts as given even when its value is null, and then the lottery file
        // is not read.
        if (!merged.ContainsKey("event"))
        {
            var lottery = ReadNode(_lotteryPath, "lottery list");
            if (lottery is JsonArray) merged["event"] = lottery;
        }
        // Remembered before parsing, so CheckForChanges does not reload a malformed override again
        // until its text changes.
        _lastOverrideText = ReadText(_overridePath) ?? "";
        var over = _lastOverrideText.Length == 0 ? null : ParseObject(_lastOverrideText, _overridePath);
        if (over != null)
            foreach (var (key, value) in over.ToArray())
            {
                // Entries under "ab" merge by id: shipped 881 and 904 with an override of only 904
                // keep 881 and take 904 whole from the override. If either side is not an object,
                // the member is replaced like the others.
                if (key == "ab" && value is JsonObject ab && merged["ab"] is JsonObject baseAb)
                {
                    foreach (var (id, rec) in ab.ToArray()) baseAb[id] = rec?.DeepClone();
                    continue;
                }
                // Cloned because a JsonNode can have only one parent and this one still belongs to
                // the override's tree.
                merged[key] = value?.DeepClone();
            }
        _merged = merged;
    }

    /// <summary>Reloads when the override file's text changed; answers whether it did.</summary>
    public bool CheckForChanges()
    {
        string now = ReadText(_overridePath) ?? "";
        // Compares content, not timestamps: saving the same text reloads nothing, while deleting a
        // non-empty override does.
        if (now == _lastOverrideText) return false;
        Reload();
        Log.Info($"experiments override changed: {_overridePath}");
        return true;
    }

    public string AbById(int id) => Text(_merged["ab"]?[id.ToString(CultureInfo.InvariantCulture)]);
    public string Box => Text(_merged["box"]);
    public string Chest => Text(_merged["chest"]);
    public string LevelReward => Text(_merged["levelReward"]);
    public string Event => Text(_merged["event"]);

    public int QuizType
    {
        get
        {
            var n = _merged["quizType"];
            if (n == null) return 0;
            // A number such as 2 passes; 2.5 or the string "2" is no int and ends in the logged 0.
            if (n is JsonValue v && v.TryGetValue(out int i)) return i;
            Log.Error($"experiments: quizType '{n.ToJsonString()}' is not an integer; 0 used");
            return 0;
        }
    }

    private static string Text(JsonNode? n) => n?.ToJsonString() ?? "";

    private static JsonObject? ReadObject(string? path, string what)
    {
        var n = ReadNode(path, what);
        if (n == null || n is JsonObject) return n as JsonObject;
        Log.Error($"{what} {path}: not a JSON object");
        return null;
    }

    private static JsonNode? ReadNode(string? path, string what)
    {
        if (path == null) return null;
        string? text = ReadText(path);
        if (text == null) { Log.Warning($"{what} {path} not found"); return null; }
        try { return JsonNode.Parse(text); }
        catch (JsonException e) { Log.Error($"{what} {path} cannot be read: {e.Message}"); return null; }
    }

    private static JsonObject? ParseObject(string text, string path)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
            Log.Error($"experiments override {path}: not a JSON object; ignored");
        }
        catch (JsonException e) { Log.Error($"experiments override {path} cannot be read, ignored: {e.Message}"); }
        return null;
    }

    private static string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException e) { Log.Warning($"{path} cannot be read: {e.Message}"); return null; }
    }
}
