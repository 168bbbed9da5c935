using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace QuizVault.Bench;

/// <summary>
/// Runs in the benchmark process itself: the project's assembly name (QuizVault.Bench) differs from its project
/// file's, which the out-of-process toolchain cannot follow.
/// </summary>
public sealed class InProcessBenchConfig : ManualConfig
{
    public InProcessBenchConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
