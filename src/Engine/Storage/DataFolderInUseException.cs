namespace QuizVault.Engine.Storage;

/// <summary>
/// Another game process already holds the player store in this data folder. Two processes writing one store
/// would interleave their balances, so the second one is refused; the message is fit to show to the user.
/// </summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string dataFolder, Exception? inner = null)
        : base($"QuizVault is already running with the data folder \"{dataFolder}\". Close the other window first, " +
               $"or start this one with another data folder (set {Core.AppPaths.DataFolderVariable}).", inner)
    {
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }
}
