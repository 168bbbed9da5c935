using System.Numerics;
using QuizVault.Engine.Scenes;

namespace QuizVault.Engine.Tweening;

/// <summary>Something with a tint colour (images, labels).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity (fade groups).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>Making tweens and sequences. A tween made here plays by itself; a sequence too.</summary>
public static class Tweens
{
    private static int _shakeSeed = 12345;

    private static TweenManager Manager =>
        TweenManager.Current ?? throw new InvalidOperationException("tweens need a running engine");

    private static T Play<T>(T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        Manager.Add(tween);
        return tween;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Play(new Tweener<float>(getter, setter, to, duration, Lerps.Float), target);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target = null) =>
        Play(new Tweener<Vector2>(getter, setter, to, duration, Lerps.Vec2), target);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null) =>
        Play(new Tweener<Vector3>(getter, setter, to, duration, Lerps.Vec3), target);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null) =>
        Play(new Tweener<Color>(getter, setter, to, duration, Lerps.Colour), target);

    /// <summary>A shake of a 2D value around its start (see <see cref="ShakeTweener"/>).</summary>
    public static ShakeTweener Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90, bool fadeOut = true, object? target = null) =>
        Play(new ShakeTweener(getter, setter, duration, strength, vibrato, randomness, fadeOut, _shakeSeed++), target);

    public static Sequence Sequence() => Play(new Sequence(), null);

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their ends first.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current?.Kill(target, complete) ?? 0;

    /// <summary>Tweens playing now (sequence steps count as part of their sequence).</summary>
    public static int PlayingCount => TweenManager.Current?.ActiveCount ?? 0;

    // ---- nodes ----

    public static Tweener<Vector3> TweenMove(this Node n, Vector3 to, float duration) =>
        To(() => n.Position, v => n.Position = v, to, duration, n);

    public static Tweener<Vector3> TweenLocalMove(this Node n, Vector3 to, float duration) =>
        To(() => n.LocalPosition, v => n.LocalPosition = v, to, duration, n);

    public static Tweener<Vector2> TweenAnchorPos(this Node n, Vector2 to, float duration) =>
        To(() => n.AnchoredPosition, v => n.AnchoredPosition = v, to, duration, n);

    public static Tweener<float> TweenAnchorPosX(this Node n, float to, float duration) =>
        To(() => n.AnchoredPosition.X, x => n.AnchoredPosition = n.AnchoredPosition with { X = x }, to, duration, n);

    public static Tweener<float> TweenAnchorPosY(this Node n, float to, float duration) =>
        To(() => n.AnchoredPosition.Y, y => n.AnchoredPosition = n.AnchoredPosition with { Y = y }, to, duration, n);

    public static Tweener<Vector3> TweenScale(this Node n, Vector3 to, float duration) =>
        To(() => n.LocalScale, v => n.LocalScale = v, to, duration, n);

    public static Tweener<Vector3> TweenScale(this Node n, float to, float duration) =>
        n.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Turns to the given angles in degrees; values beyond 360 turn further (no wrapping).</summary>
    public static Tweener<Vector3> TweenRotate(this Node n, Vector3 toEuler, float duration) =>
        To(() => n.LocalEulerAngles, v => n.LocalEulerAngles = v, toEuler, duration, n);

    public static Tweener<Vector2> TweenSize(this Node n, Vector2 toSizeDelta, float duration) =>
        To(() => n.SizeDelta, v => n.SizeDelta = v, toSizeDelta, duration, n);

    public static ShakeTweener TweenShakeAnchorPos(this Node n, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90, bool fadeOut = true) =>
        Shake(() => n.AnchoredPosition, v => n.AnchoredPosition = v, duration, strength, vibrato, randomness, fadeOut, n);

    /// <summary>Kills every tween whose target is this node.</summary>
    public static int KillTweens(this Node n, bool complete = false) => Kill(n, complete);

    // ---- colours and opacity ----

    public static Tweener<Color> TweenColor<T>(this T g, Color to, float duration) where T : IHasColor =>
        To(() => g.Color, c => g.Color = c, to, duration, g);

    /// <summary>Fades the tint's alpha.</summary>
    public static Tweener<float> TweenFade<T>(this T g, float to, float duration) where T : IHasColor =>
        To(() => g.Color.A, a => g.Color = g.Color with { A = a }, to, duration, g);

    public static Tweener<float> TweenAlpha<T>(this T g, float to, float duration) where T : IHasAlpha =>
        To(() => g.Alpha, a => g.Alpha = a, to, duration, g);
}
