namespace QuenEngine.Core.Tests.Boot;

/// <summary>
/// Launch-screen values from scripts outside 0..1 (or not numbers at all): the bar stays within
/// its range and the percentage always says what the bar shows.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class OutOfRangeValueTests
{
    public static TheoryData<float, float, string> Cases => new()
    {
        // start fill, target, text after the frames
        { 0.98f, 2f, "100%" },               // the fast step overshoots 1: once read "103%"
        { 0.98f, float.MaxValue, "100%" },
        { 0.98f, int.MaxValue, "100%" },
        { 0f, -1f, "0%" },                   // the creep stops 0.1 past a negative target: once read "-90%"
        { 0f, float.MinValue, "0%" },
        { 0f, float.NegativeInfinity, "0%" },
        { 0.5f, float.NaN, "99%" },          // no target to reach: the bar creeps to its limit
        { -5f, 0.3f, "40%" },                // a fill below 0 starts from 0 and creeps past the target as usual
        { float.NaN, 0.3f, "40%" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bar_and_percentage_stay_within_0_and_100(float startFill, float target, string expectedText)
    {
        using var launch = new LaunchViewFixture();
        launch.View.SetLoadingPercent(startFill);
        launch.View.SetProgress(target);
        for (int frame = 0; frame < 60; frame++)
        {
            launch.Frame(0.1f);
            float fill = launch.Bar.fillAmount;
            Assert.InRange(fill, 0f, 1f);
            Assert.Equal($"{(int)(fill * 100)}%", launch.Percent);
        }
        Assert.Equal(expectedText, launch.Percent);
    }
}
