using QuizVault.Content.ContentBuild;

// Builds the shipped tables from content/tables and checks them against the shipped game.
// Usage: ContentBuild [--root <repo>] [--check] [--report]
string? root = null;
bool check = false, report = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--check": check = true; break;
        case "--report": report = true; break;
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: ContentBuild [--root <repo>] [--check] [--report]");
            return 1;
    }
}
root ??= ContentTables.FindRoot(Directory.GetCurrentDirectory()) ?? ContentTables.FindRoot(AppContext.BaseDirectory);
if (root == null || !File.Exists(Path.Combine(root, "QuizVault.slnx")))
{
    Console.Error.WriteLine("repository root not found (a folder holding QuizVault.slnx); pass --root");
    return 1;
}
return ContentTables.Run(Path.GetFullPath(root), check, Console.Out, Console.Error, report);
