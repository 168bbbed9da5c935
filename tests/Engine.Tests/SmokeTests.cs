namespace QuizVault.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineHasAName() => Assert.False(string.IsNullOrEmpty(Core.AppPaths.PersistentDataPath));
}
