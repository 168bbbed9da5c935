namespace QuizVault.Engine.Tasks;

/// <summary>
/// Resumes the task at the end of the current frame, after drawing. One shared instance serves every task.
/// </summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Resumes after <see cref="Seconds"/> of scaled game time, measured from the yield. An instance holds no
/// per-task state, so one may be cached and yielded by many tasks.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after <see cref="Seconds"/> of real time (the running clock), from the yield.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait that the task checks once per frame, after the updates; it resumes when <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYield
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes in the first frame in which the condition holds (checked after the updates, from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYield
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYield
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// A wait that another party ends: tasks that yield it wait while it is waiting and resume in the first frame
/// after <see cref="Finish"/>. <see cref="Waiting"/> arms it again for the next interruption.
/// </summary>
public class InterruptOperation : CustomYield
{
    public bool keepWaiting { get; private set; } = true;

    public override bool KeepWaiting => keepWaiting;

    /// <summary>Ends the wait: every task waiting on it resumes in the next task phase.</summary>
    public void Finish() => keepWaiting = false;

    /// <summary>Arms the wait again.</summary>
    public void Waiting() => keepWaiting = true;
}
