using QuizVault.Engine.Tweening;

namespace QuizVault.Engine.Tests.Tweening;

public class EasingTests
{
    // Reference values at 0, 25, 50, 75, 100 % of the standard curves.
    public static TheoryData<Ease, float[]> Curves => new()
    {
        { Ease.Linear, [0f, 0.25f, 0.5f, 0.75f, 1f] },
        { Ease.InQuad, [0f, 0.0625f, 0.25f, 0.5625f, 1f] },
        { Ease.OutQuad, [0f, 0.4375f, 0.75f, 0.9375f, 1f] },
        { Ease.InOutQuad, [0f, 0.125f, 0.5f, 0.875f, 1f] },
        { Ease.InCubic, [0f, 0.015625f, 0.125f, 0.421875f, 1f] },
        { Ease.OutCubic, [0f, 0.578125f, 0.875f, 0.984375f, 1f] },
        { Ease.InQuart, [0f, 0.00390625f, 0.0625f, 0.31640625f, 1f] },
        { Ease.OutQuart, [0f, 0.68359375f, 0.9375f, 0.99609375f, 1f] },
        { Ease.InOutQuart, [0f, 0.03125f, 0.5f, 0.96875f, 1f] },
        { Ease.InQuint, [0f, 0.0009765625f, 0.03125f, 0.2373046875f, 1f] },
        { Ease.InSine, [0f, 0.0761205f, 0.2928932f, 0.6173166f, 1f] },
        { Ease.OutSine, [0f, 0.3826834f, 0.7071068f, 0.9238795f, 1f] },
        { Ease.InOutSine, [0f, 0.1464466f, 0.5f, 0.8535534f, 1f] },
        { Ease.InExpo, [0f, 0.0055243f, 0.03125f, 0.1767767f, 1f] },
        { Ease.OutExpo, [0f, 0.8232233f, 0.96875f, 0.9944757f, 1f] },
        { Ease.InCirc, [0f, 0.0317541f, 0.1339746f, 0.3385622f, 1f] },
        { Ease.OutCirc, [0f, 0.6614378f, 0.8660254f, 0.9682458f, 1f] },
        { Ease.InBack, [0f, -0.0641366f, -0.0876975f, 0.1825903f, 1f] },
        { Ease.OutBack, [0f, 0.8174097f, 1.0876975f, 1.0641366f, 1f] },
        { Ease.OutBounce, [0f, 0.4726563f, 0.765625f, 0.9726563f, 1f] },
        { Ease.InBounce, [0f, 0.0273438f, 0.234375f, 0.5273438f, 1f] },
        { Ease.OutElastic, [0f, 0.9116117f, 1.015625f, 1.0055243f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void CurveHitsReferencePoints(Ease ease, float[] expected)
    {
        for (int i = 0; i < 5; i++)
            Assert.Equal(expected[i], Easing.Evaluate(ease, i * 0.25f), 4);
    }

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.True(float.IsFinite(Easing.Evaluate(e, 0.37f)), e.ToString());
        }
    }
}
