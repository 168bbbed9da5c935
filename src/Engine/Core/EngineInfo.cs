namespace QuizVault.Engine.Core;

/// <summary>Version and naming facts about the engine layer.</summary>
public static class EngineInfo
{
    public const string Name = "QuizVault Engine";
}
