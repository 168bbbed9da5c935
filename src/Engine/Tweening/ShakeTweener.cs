using System.Numerics;

namespace QuizVault.Engine.Tweening;

/// <summary>
/// Shakes a 2D value around its start: <c>vibrato</c> direction changes per second, each within
/// <c>randomness</c> degrees of the opposite of the previous one, strength fading to zero when asked. It ends
/// exactly on the start value.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private Vector2 _origin;
    private Vector2[] _points = Array.Empty<Vector2>();

    internal ShakeTweener(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut, int seed)
    {
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0, 180);
        _fadeOut = fadeOut;
        _random = new Random(seed);
        DurationSeconds = Math.Max(0, duration);
        EaseType = Ease.Linear;
    }

    protected override void Startup()
    {
        _origin = _getter();
        int count = Math.Max(2, (int)MathF.Ceiling(_vibrato * DurationSeconds));
        _points = new Vector2[count + 1];
        float angle = (float)(_random.NextDouble() * 360.0);
        for (int i = 0; i < count; i++)
        {
            float fade = _fadeOut ? 1f - i / (float)count : 1f;
            float rad = angle * MathF.PI / 180f;
            _points[i] = new Vector2(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y) * fade;
            angle = angle + 180f + (float)((_random.NextDouble() * 2 - 1) * _randomness);
        }
        _points[count] = Vector2.Zero;
    }

    protected override void Apply(float easedT, int loop)
    {
        if (easedT >= 1f) { _setter(_origin); return; }
        float pos = easedT * (_points.Length - 1);
        int i = (int)pos;
        float f = pos - i;
        Vector2 a = i == 0 ? Vector2.Zero : _points[i - 1];
        Vector2 b = _points[i];
        _setter(_origin + a + (b - a) * f);
    }
}
