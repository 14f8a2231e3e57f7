using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class TweenEaseTests
{
    // Value at a quarter of the way: distinguishes in, out and in-out shapes (and the back overshoot).
    public static TheoryData<Ease, float> QuarterValues => new()
    {
        { Ease.Linear, 0.25f },
        { Ease.InSine, 0.0761205f },
        { Ease.OutSine, 0.3826834f },
        { Ease.InOutSine, 0.1464466f },
        { Ease.InQuad, 0.0625f },
        { Ease.OutQuad, 0.4375f },
        { Ease.InOutQuad, 0.125f },
        { Ease.InCubic, 0.015625f },
        { Ease.OutCubic, 0.578125f },
        { Ease.InOutCubic, 0.0625f },
        { Ease.InBack, -0.0641366f },
        { Ease.OutBack, 0.8174097f },
        { Ease.InOutBack, -0.0996818f },
        { Ease.Unset, 0.4375f },
    };

    [Theory]
    [MemberData(nameof(QuarterValues))]
    public void EaseEndsAreExactAndQuarterValueMatches(Ease ease, float quarter)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.Equal(quarter, EaseCurves.Evaluate(ease, 0.25f), 5);
        // In-out curves meet halfway; the others should be continuous there (no jump between halves).
        float a = EaseCurves.Evaluate(ease, 0.4999f), b = EaseCurves.Evaluate(ease, 0.5001f);
        Assert.True(MathF.Abs(b - a) < 0.01f, $"{ease} jumps at the middle");
    }

    [Fact]
    public void OutOfRangeProgressIsClamped()
    {
        Assert.Equal(0f, EaseCurves.Evaluate(Ease.OutBack, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.InBack, 1.5f));
        Assert.Equal(0f, EaseCurves.Evaluate(Ease.Linear, float.NaN));
    }
}
