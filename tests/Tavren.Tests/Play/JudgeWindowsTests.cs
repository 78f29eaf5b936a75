using Tavren.Play;

namespace Tavren.Tests.Play;

public class JudgeWindowsTests
{
    [Theory]
    [InlineData(false, 0f, JudgeLevel.Exact)]
    [InlineData(false, 0.035f, JudgeLevel.Exact)]
    [InlineData(false, -0.035f, JudgeLevel.Exact)]
    [InlineData(false, 0.0351f, JudgeLevel.Perfect)]
    [InlineData(false, 0.07f, JudgeLevel.Perfect)]
    [InlineData(false, -0.14f, JudgeLevel.Good)]
    [InlineData(false, 0.155f, JudgeLevel.Bad)]
    [InlineData(false, 0.156f, JudgeLevel.Miss)]
    [InlineData(true, 0.0245f, JudgeLevel.Exact)]
    [InlineData(true, 0.035f, JudgeLevel.Perfect)]
    [InlineData(true, 0.098f, JudgeLevel.Good)]
    [InlineData(true, 0.1085f, JudgeLevel.Bad)]
    [InlineData(true, -0.11f, JudgeLevel.Miss)] // still touchable: acceptance is not narrowed
    public void LevelIsTheTightestWindowHoldingTheError(bool strict, float error, JudgeLevel expected)
    {
        Assert.Equal(expected, JudgeWindows.For(strict).Level(error));
    }

    [Fact]
    public void StrictWindowsAreTheNormalOnesNarrowedInSinglePrecision()
    {
        JudgeWindows s = JudgeWindows.Strict;
        Assert.Equal((0.0245f, 0.049f, 0.098f, 0.1085f), (s.ExactArea, s.PerfectArea, s.GoodArea, s.BadArea));
        Assert.Throws<ArgumentOutOfRangeException>("level", () => s.UpperEdge(JudgeLevel.Miss));
    }
}
