namespace QuizVault.Content.ContentBuild;

public enum FieldType { Int, Long, Float, Bool, String, IntArray }

/// <summary>One column of a table: its JSON member name, its type and whether every row must set it.</summary>
public sealed record FieldSpec(string Name, FieldType Type, bool Required = false);

/// <summary>The record type of a table: its fields in declaration order; the first is the key.</summary>
public sealed class TableSchema
{
    public TableSchema(string recordName, params FieldSpec[] fields)
    {
        RecordName = recordName;
        Fields = fields;
    }

    public string RecordName { get; }
    public IReadOnlyList<FieldSpec> Fields { get; }
    public FieldSpec KeyField => Fields[0];

    public FieldSpec? Find(string name) => Fields.FirstOrDefault(f => f.Name == name);

    private static FieldSpec I(string n, bool req = false) => new(n, FieldType.Int, req);
    private static FieldSpec S(string n, bool req = false) => new(n, FieldType.String, req);

    public static readonly TableSchema GlobalCfg = new("GlobalCfg",
        I("key", true), I("levelCDTime"), I("defaultCoin", true), I("defaultBoom", true), I("defaultPass", true),
        new("coinForLife", FieldType.IntArray, true), I("coinForBoom", true), I("coinForPass", true), I("lifeForVideo"),
        I("coinForVideo", true), I("coinForPassLevel"), I("coinForUnlock"), I("limit"), I("freeSpinTimes", true),
        S("testServer", true), S("officeServer", true), I("freeBattleTicket"), I("maxBattleTicket"), I("ticketRecoveryTime"),
        S("battleTestServer"), S("battleOfficeServer"), S("songTestServer"), S("songOfficeServer"));

    public static readonly TableSchema AudioCfg = new("AudioCfg",
        I("key", true), S("path", true), I("type"), new("loop", FieldType.Bool));

    public static readonly TableSchema WordCfg = new("WordCfg",
        I("key", true), S("en", true), S("ja"), S("ko"), S("cnt"), S("cn"), S("de"));

    public static readonly TableSchema LanguageLibCfg = new("LanguageLibCfg",
        I("key", true), I("index", true), I("language", true), S("icon", true), S("atlas"));

    public static readonly TableSchema MessageCfg = new("MessageCfg",
        S("key", true), S("message", true));

    public static readonly TableSchema DailyTaskCfg = new("DailyTaskCfg",
        I("key", true), I("type", true), I("condition", true), S("description", true), I("rewardPriority"), I("lotteryType", true));

    public static readonly TableSchema LevelCfg = new("LevelCfg",
        I("key", true), I("level"), I("type"), S("logoAtlas"), S("logoImage"), S("question", true), S("answer", true),
        S("options"), S("explaination"), S("audioId"));

    public static readonly TableSchema LotteryCfg = new("LotteryCfg",
        I("key", true), I("group"), I("lotteryId"), I("limitInDay"), I("limitTimes"), I("cash"), I("rewardType"), I("lotteryType"));

    /// <summary>The schema of a table by its name: a known table, or any "&lt;Name&gt;LevelCfg".</summary>
    public static TableSchema? ForTable(string tableName) => tableName switch
    {
        "GlobalCfg" => GlobalCfg,
        "AudioCfg" => AudioCfg,
        "WordCfg" => WordCfg,
        "LanguageLibCfg" => LanguageLibCfg,
        "MessageCfg" => MessageCfg,
        "DailyTaskCfg" => DailyTaskCfg,
        "LotteryCfg" => LotteryCfg,
        _ when tableName.EndsWith("LevelCfg", StringComparison.Ordinal) && tableName.Length > "LevelCfg".Length => LevelCfg,
        _ => null,
    };
}

/// <summary>The quiz categories by number (1..60); their names form the level-table names.</summary>
public static class QuizTypes
{
    public static readonly string[] Names =
    [
        "", "Logo", "WorldCup", "Wikipedia", "Animal", "Proverb", "Flower", "Film", "Music", "Science", "Sport", "Art",
        "Jp47History", "JpHistory", "JpKnowledge", "JpProverb", "JpIdiom", "JpLanguage", "JpCulture",
        "KrHistory", "KrKnowledge", "KrWorldHistory", "CNtLogo", "CNtLiterature", "CNtCommonSense", "CNtMusic",
        "CNtNatural", "CNtAstronomical", "CNtTechnology", "CNtSport", "CNtHistory", "CNtComputer",
        "CNtPhysical", "CNtChemistry", "CNtGeography", "CNtTravel", "Geography", "History", "DeAnimals",
        "DeMusic", "DeMovies", "DeKnowledge", "DeMythologie", "DeFood", "DeArt", "DeHistory", "DeLiterature",
        "DeSoccer", "DeSport", "DeGeography", "DePhysics", "DeSociety", "DeScience", "DeChemistry", "Disney",
        "Mythologie", "SongGuessing", "BrainTeasers", "Television", "Food", "WorldFlag",
    ];

    public static int NumberOf(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i > 0 ? i : 0;
    }
}
