/*
 * Parses the command line, answers help and analytics itself, and hands a run without a command to
 * GameApp.Run, whose exit code it returns.
 */
using QuizVault.App;
using QuizVault.Engine.Core;

var cmd = CommandLine.Parse(args);
if (cmd.Command == "help")
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
foreach (var p in cmd.Problems) Console.Error.WriteLine(p);
if (cmd.Command == "analytics") return QuizVault.Host.AnalyticsReport.Run(Console.Out, cmd.DataFolder ?? AppPaths.PersistentDataPath);
if (cmd.Command != null) { Console.Error.WriteLine($"unknown command '{cmd.Command}'\n{CommandLine.Usage}"); return 2; }
try
{
    return GameApp.Run(cmd);
}
catch (Exception e)
{
    // Run itself never returns 1, so that code marks an exception that escaped it.
    Log.Error("the game stopped on an unexpected error", e);
    Console.Error.WriteLine("QuizVault stopped on an unexpected error; the log file in the data folder has the details.");
    return 1;
}
