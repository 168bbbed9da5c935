// Waiting for loopback answers in headless tests, shared by the test projects that talk HTTP.
using QuizVault.Engine.Hosting;

namespace QuizVault.Tests.Support;

public static class NetworkPump
{
    /// <summary>
    /// Steps zero-length frames (about 1 ms apart in real time) until <paramref name="done"/> holds, so only the
    /// network moves while the game clock stands; bounded in steps. False when the limit came first.
    /// </summary>
    public static bool Pump(this HeadlessHost host, Func<bool> done, int steps = 5000)
    {
        for (int i = 0; i < steps; i++)
        {
            if (done()) return true;
            host.Step(0f);
            Thread.Sleep(1);
        }
        return done();
    }
}
