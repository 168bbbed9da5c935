using System.Numerics;

namespace QuizVault.Engine.Tweening;

/// <summary>A tween of one value from its start (read when the tween begins) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = to;
        DurationSeconds = Math.Max(0, duration);
    }

    public T EndValue { get; private set; }
    public T StartValue => _from;

    /// <summary>Starts from <paramref name="from"/> instead of the value read when the tween begins; it is written at once.</summary>
    public Tweener<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        if (TargetAlive()) _setter(from);
        return this;
    }

    /// <summary>Changes the end value; a running tween heads for it from its own start.</summary>
    public Tweener<T> ChangeEndValue(T to) { EndValue = to; return this; }

    protected override void Startup()
    {
        if (!_hasFrom) _from = _getter();
    }

    protected override void Apply(float easedT, int loop) => _setter(_lerp(_from, EndValue, easedT));
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) => Color.Lerp(a, b, t);
}
