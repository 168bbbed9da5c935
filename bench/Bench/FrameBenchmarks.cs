using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuizVault.Engine.Core;
using QuizVault.Engine.Hosting;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tasks;
using QuizVault.Engine.Tweening;

namespace QuizVault.Bench;

/// <summary>One frame of the engine in steady state: 10,000 running tweens and 1,000 running tasks.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class TaskHost : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        _host = new HeadlessHost();
        var root = new Node("root") { SizeDelta = new Vector2(1080, 1920) };
        var taskHost = root.AddComponent<TaskHost>();
        var shortWait = new WaitForSeconds(0.05f);
        for (int i = 0; i < 10_000; i++)
        {
            var n = new Node("n" + i, root);
            switch (i % 4)
            {
                case 0: n.TweenAnchorPos(new Vector2(100, 200), 1f + i % 7).SetLoops(-1, LoopType.Yoyo); break;
                case 1: n.TweenScale(1.3f, 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 2: n.TweenRotate(new Vector3(0, 0, 360), 5f).SetEase(Ease.Linear).SetLoops(-1); break;
                default:
                    float v = 0;
                    Tweens.To(() => v, x => v = x, 1f, 2f, n).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
                    break;
            }
        }
        for (int i = 0; i < 1_000; i++)
            taskHost.StartTask(i % 2 == 0 ? EveryFrame() : Waiting(shortWait));
        _host.RunFrames(120); // past start-up allocations
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Waiting(WaitForSeconds wait)
    {
        while (true) yield return wait;
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
